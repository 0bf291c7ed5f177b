// Utility helpers over components: layers, particle objects, texts, combined meshes, animations, timelines, canvases,
// list scrolls, content sizes and the UI elements under a touch.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.CoreTools;

public sealed class SceneUiComponentTests : IDisposable
{
    private readonly ScratchDir m_Dir = new();
    private readonly HeadlessHost m_Host;
    private readonly LogCapture m_Log;

    public SceneUiComponentTests()
    {
        m_Host = new HeadlessHost(new HostOptions { DataRoot = m_Dir.Path });
        m_Log = new LogCapture();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
        m_Dir.Dispose();
    }

    [Fact]
    public void SetObjLayer_sets_the_named_layer_on_the_whole_subtree()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root);
        var leaf = new SceneObject("Leaf", child);
        var inactive = new SceneObject("Off", root);
        inactive.SetActive(false);
        Util.SetObjLayer(root.Transform, "UI");
        Assert.All(new[] { root, child, leaf, inactive }, o => Assert.Equal(5, o.Layer));
        Util.SetObjLayer(null, "UI");
        Assert.ThrowsAny<Exception>(() => Util.SetObjLayer(root.Transform, "No Such Layer"));
        Assert.Equal(5, leaf.Layer);
    }

    [Fact]
    public void SetParticleSystemNotActiveSelf_flips_each_system_object_and_twice_restores_them()
    {
        var root = new SceneObject("Root");
        var on = new SceneObject("On", root);
        on.AddComponent<ParticleSystem>();
        var off = new SceneObject("Off", root);
        off.AddComponent<ParticleSystem>();
        off.SetActive(false);
        var two = new SceneObject("Two", root);
        two.AddComponent<ParticleSystem>();
        two.AddComponent<ParticleSystem>();
        var plain = new SceneObject("Plain", root);

        Util.SetParticleSystemNotActiveSelf(root);
        Assert.Equal((false, true, true, true), (on.ActiveSelf, off.ActiveSelf, two.ActiveSelf, plain.ActiveSelf));
        Util.SetParticleSystemNotActiveSelf(root);
        Assert.Equal((true, false, true, true), (on.ActiveSelf, off.ActiveSelf, two.ActiveSelf, plain.ActiveSelf));
    }

    [Fact]
    public void Texts_are_set_and_exchanged_and_an_object_without_text_raises()
    {
        var label = new SceneObject("Label", asRect: true).AddComponent<Text>();
        Util.TranSetText(label.Transform, "a-b-a");
        Util.TextExchange(label, "a", "xy");
        Assert.Equal("xy-b-xy", label.Value);
        Assert.ThrowsAny<Exception>(() => Util.TranSetText(new SceneObject("Bare").Transform, "t"));
    }

    [Fact]
    public void CombineObject_merges_the_meshes_onto_the_skeletons_bones_with_the_first_material()
    {
        var skeleton = new SceneObject("Skeleton");
        var hips = new SceneObject("Hips", skeleton);
        var spine = new SceneObject("Spine", hips);
        new SceneObject("Hidden", skeleton).SetActive(false);
        var old = skeleton.AddComponent<SkinnedMeshRenderer>();

        var parts = new SceneObject("Parts");
        Transform Bone(string name) => new SceneObject(name, parts).Transform;
        var body = Renderer(parts, "Body", vertices: 3, subMeshes: 2, "m1", "m2");
        body.Bones = [Bone("Hips"), Bone("Missing"), Bone("Spine")];
        var head = Renderer(parts, "Head", vertices: 4, subMeshes: 1, "m3");
        head.Bones = [Bone("Hidden"), Bone("Spine")];

        var combined = Util.CombineObject(skeleton, [body, head]);

        Assert.True(old.IsDestroyed);
        Assert.Same(combined, skeleton.GetComponent<SkinnedMeshRenderer>());
        Assert.Equal(1, combined.SharedMesh!.SubMeshCount);
        Assert.Equal(3 + 3 + 4, combined.SharedMesh.Vertices.Length); // one copy of the vertices per sub-mesh entry
        Assert.Equal(3 * 3, combined.SharedMesh.GetTriangles(0).Length);
        Assert.Equal(new[] { hips.Transform, spine.Transform, spine.Transform }, combined.Bones);
        Assert.Equal("m1", Assert.Single(combined.SharedMaterials).Name);
    }

    [Fact]
    public void CombineObject_without_any_material_raises_and_keeps_the_renderer()
    {
        var skeleton = new SceneObject("Skeleton");
        var old = skeleton.AddComponent<SkinnedMeshRenderer>();
        var bare = Renderer(new SceneObject("Parts"), "Bare", vertices: 3, subMeshes: 1);
        Assert.ThrowsAny<Exception>(() => Util.CombineObject(skeleton, [bare]));
        Assert.Same(old, skeleton.GetComponent<SkinnedMeshRenderer>());
    }

    [Fact]
    public void Animation_helpers_read_states_lengths_and_the_open_and_close_names()
    {
        var panel = new SceneObject("Panel");
        var animation = panel.AddComponent<Animation>();
        animation.AddClip(new AnimationClip("FadeIn", 0.5f), "FadeIn");
        animation.AddClip(new AnimationClip("UI_FadeIn", 0.75f), "UI_FadeIn");
        animation.AddClip(new AnimationClip("UI_FadeOut", 1.25f), "UI_FadeOut");

        Assert.Equal("UI_FadeIn", Util.GetOpenAnimationName(panel));
        Assert.Equal("UI_FadeOut", Util.GetCloseAnimationName(panel));
        Assert.Equal(1.25f, Util.GetAnimationLength(panel, "UI_FadeOut"));
        Util.SetAnimationSpeed(panel.Transform, "UI_FadeIn", 2f);
        Assert.Equal(2f, animation["UI_FadeIn"]!.Speed);

        var bare = new SceneObject("Bare");
        Assert.Equal(0f, Util.GetAnimationLength(bare, "UI_FadeIn"));
        Assert.Null(Util.GetOpenAnimationName(bare));
        Assert.ThrowsAny<Exception>(() => Util.GetAnimationLength(panel, "NoSuchState"));
        Assert.ThrowsAny<Exception>(() => Util.SetAnimationSpeed(bare.Transform, "UI_FadeIn", 1f));

        var fadeOnly = new SceneObject("FadeOnly").AddComponent<Animation>();
        fadeOnly.AddClip(new AnimationClip("FadeOut", 1f), "FadeOut");
        Assert.Null(Util.GetCloseAnimationName(fadeOnly.SceneObject)); // "FadeOut" at the very start does not count
    }

    [Fact]
    public void GetCurrentAnimatorLength_is_the_length_of_the_state_on_layer_0()
    {
        var animator = new SceneObject("Hero").AddComponent<Animator>();
        animator.AddState("Idle", new AnimationClip("Idle", 1.5f), loop: true);
        animator.AddState("Run", new AnimationClip("Run", 0.8f), loop: true);
        animator.Play("Run");
        Assert.Equal(0.8f, Util.GetCurrentAnimatorLength(animator));
    }

    [Fact]
    public void SetPlayAbleTrack_binds_the_first_output_of_the_name_and_refuses_an_unknown_one()
    {
        var asset = TimelineAsset.FromJson("""{"duration": 2, "tracks": [{"name": "Hero"}, {"name": "Camera"}, {"name": "Camera"}]}""");
        var director = new SceneObject("Director").AddComponent<TimelineDirector>();
        director.PlayableAsset = asset;
        var camera = new SceneObject("Cam");
        Util.SetPlayAbleTrack(director, "Camera", camera);
        Assert.Same(camera, director.GetGenericBinding(asset.Tracks[1]));
        Assert.Null(director.GetGenericBinding(asset.Tracks[2]));
        Assert.ThrowsAny<Exception>(() => Util.SetPlayAbleTrack(director, "Nobody", camera));
    }

    [Fact]
    public void Panels_get_a_ray_caster_and_canvases_all_shader_channels()
    {
        var panel = new SceneObject("Panel", asRect: true);
        var canvas = Util.AddUICompToPanel(panel);
        Assert.NotNull(panel.GetComponent<GraphicRaycaster>());
        Util.SetCanvasAllShaderChannels(panel);
        Assert.Equal(31, canvas.AdditionalShaderChannels);
        Assert.ThrowsAny<Exception>(() => Util.SetCanvasAllShaderChannels(new SceneObject("Bare")));
    }

    [Theory]
    [InlineData(true, 5, 0f, 240f)]
    [InlineData(false, 5, -300f, 0f)]
    [InlineData(false, 9, -590f, 0f)]
    public void List_scrolls_tween_the_list_to_the_element_quartic_in_and_out(bool vertical, int index, float x, float y)
    {
        var layout = GridList(10);
        layout.Transform.LocalPosition = new Vector3(40, -20, 7);
        var from = layout.Transform.LocalPosition;
        var target = new Vector3(x, y, 0);
        m_Host.Clock.FrameDelta = 0.5;
        if (vertical) Util.ScrollListToIndex_V(layout, index, 2, null);
        else Util.ScrollListToIndex_U(layout, index, 2, null);

        m_Host.RunFrames(1); // a quarter of the time: 8 * 0.25^4 of the way
        Near(Vector3.Lerp(from, target, 0.03125f), layout.Transform.LocalPosition);
        m_Host.RunFrames(1);
        Near(Vector3.Lerp(from, target, 0.5f), layout.Transform.LocalPosition);
        m_Host.RunFrames(2);
        Near(target, layout.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 11)]
    [InlineData(false, 11)]
    public void List_scrolls_to_an_index_outside_the_list_only_log(bool vertical, int index)
    {
        var layout = GridList(10);
        var before = layout.Transform.LocalPosition;
        if (vertical) Util.ScrollListToIndex_V(layout, index, 1, null);
        else Util.ScrollListToIndex_U(layout, index, 1, null);
        m_Host.RunFrames(100);
        Assert.Equal(before, layout.Transform.LocalPosition);
        Assert.Contains("index error " + index, m_Log.Errors);
    }

    [Fact]
    public void GetContentSize_measures_minimum_or_preferred_per_axis_at_once()
    {
        var canvas = new SceneObject("Canvas", asRect: true);
        canvas.AddComponent<Canvas>();
        var box = new SceneObject("Box", canvas, asRect: true);
        var fitter = box.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentFitMode.MinSize;
        fitter.VerticalFit = ContentFitMode.PreferredSize;
        var element = box.AddComponent<LayoutElement>();
        element.MinWidth = 40;
        element.PreferredWidth = 120;
        element.MinHeight = 10;
        element.PreferredHeight = 30;
        Assert.Equal(new Vector2(40, 30), Util.GetContentSize(box));
        element.MinWidth = 55; // changed in the same frame: measured at once
        Assert.Equal(new Vector2(55, 30), Util.GetContentSize(box));
        Assert.Single(box.GetComponents<ContentImmediate>());
        Assert.Equal(new Vector2(55, 30), box.RectTransform!.SizeDelta);

        Assert.ThrowsAny<Exception>(() => Util.GetContentSize(new SceneObject("Bare", canvas, asRect: true)));
    }

    [Fact]
    public void GetTouchUINode_lists_the_elements_under_the_position_topmost_first()
    {
        Assert.ThrowsAny<Exception>(() => Util.GetTouchUINode(Vector2.Zero)); // no event system yet
        var canvas = new SceneObject("Canvas", asRect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var back = Ui.UiCanvas.Add(canvas, "Back", new Vector2(500, 500), new Vector2(400, 400));
        var front = Ui.UiCanvas.Add(back, "Front", new Vector2(200, 200), new Vector2(100, 100));
        m_Host.RunFrames(1);

        Assert.Equal(new[] { front, back }, Util.GetTouchUINode(new Vector2(500, 500)));
        Assert.Equal(new[] { back }, Util.GetTouchUINode(new Vector2(650, 650)));
        Assert.Empty(Util.GetTouchUINode(new Vector2(1500, 50)));
    }

    private static SkinnedMeshRenderer Renderer(SceneObject parent, string name, int vertices, int subMeshes, params string[] materials)
    {
        var smr = new SceneObject(name, parent).AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh { Vertices = new Vector3[vertices] };
        for (int i = 0; i < subMeshes; i++) mesh.SetTriangles([0, 1, 2], i);
        smr.SharedMesh = mesh;
        smr.SharedMaterials = materials.Select(m => new Material(Shader.Find("UI/Default")!) { Name = m }).ToArray();
        return smr;
    }

    // A grid list of n cells 100 x 100, 10 apart, in a layout 1090 x 1090 inside a viewport 500 x 500.
    private static SceneObject GridList(int n)
    {
        var viewport = new SceneObject("Viewport", asRect: true);
        viewport.RectTransform!.SizeDelta = new Vector2(500, 500);
        var layout = new SceneObject("Layout", viewport, asRect: true);
        layout.RectTransform!.SizeDelta = new Vector2(1090, 1090);
        var grid = layout.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        for (int i = 0; i < n; i++) new SceneObject("Cell" + i, layout, asRect: true);
        return layout;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
