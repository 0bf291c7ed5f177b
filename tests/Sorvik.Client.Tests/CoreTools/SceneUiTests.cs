// Scene-object helpers of the utility library: reparenting with unique names, placing, moving, panels, screen sizes.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.CoreTools;

public sealed class SceneUiTests : IDisposable
{
    private readonly ScratchDir m_Dir = new();
    private readonly HeadlessHost m_Host;

    public SceneUiTests()
    {
        m_Host = new HeadlessHost(new HostOptions { DataRoot = m_Dir.Path, Width = 1080, Height = 1920 });
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Dir.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1080, 1920, 1080f, 1920f)]
    [InlineData(1080, 2400, 1080f, 2400f)]
    [InlineData(2048, 1536, 2560f, 1920f)]
    [InlineData(400, 1400, 1080f, 1920f)]   // aspect below 0.3
    [InlineData(3100, 1000, 1080f, 1920f)]  // aspect above 3
    public void The_design_screen_size_follows_the_aspect(int width, int height, float w, float h)
    {
        var size = Util.DesignSize(width, height);
        Assert.Equal(w, size.X, 1f);
        Assert.Equal(h, size.Y, 1f);
    }

    [Fact]
    public void GetUIScreenSize_reads_the_current_screen()
    {
        Assert.Equal(new Vector2(1080, 1920), Util.GetUIScreenSize());
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 2400, 0f)]
    public void A_panel_matches_the_height_from_the_threshold_aspect_on(int width, int height, float match)
    {
        Assert.Equal(match, Util.PanelMatch(width, height));
    }

    [Fact]
    public void AddUICompToPanel_scales_for_the_reference_resolution_and_uses_the_ui_camera()
    {
        var root = new SceneObject("ProjectManager");
        var manager = root.AddComponent<ProjectManager>();
        manager.Enabled = false; // a bare root: no launch
        var camera = new SceneObject("UICamera", root).AddComponent<Camera>();
        manager.m_UICamera = camera;
        var panel = new SceneObject("Panel", root, asRect: true);
        m_Host.RunFrames(1);
        var canvas = Util.AddUICompToPanel(panel);
        var scaler = panel.GetComponent<CanvasScaler>()!;
        Assert.Equal(ScaleMode.ScaleWithScreenSize, scaler.UiScaleMode);
        Assert.Equal(new Vector2(750, 1334), scaler.ReferenceResolution);
        Assert.Equal(100f, scaler.ReferencePixelsPerUnit);
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Same(camera, canvas.WorldCamera);
        SceneObject.DestroyImmediate(root);
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(5, 240f)]
    [InlineData(10, 590f)]
    public void The_vertical_list_scroll_shows_the_element_within_the_list(int index, float y)
    {
        Assert.Equal(y, Util.ListScrollY(index, 10, 100, 10, 1090, 500)!.Value, 0.01f);
    }

    [Theory]
    [InlineData(2, 0f)]
    [InlineData(5, 300f)]
    [InlineData(9, 590f)]
    public void The_horizontal_list_scroll_shows_the_element_within_the_list(int index, float x)
    {
        Assert.Equal(x, Util.ListScrollX(index, 10, 100, 10, 0, 1090, 500)!.Value, 0.01f);
    }

    [Fact]
    public void List_scrolls_refuse_an_index_outside_the_list()
    {
        Assert.Null(Util.ListScrollY(0, 10, 100, 10, 1090, 500));
        Assert.Null(Util.ListScrollY(11, 10, 100, 10, 1090, 500));
        Assert.Null(Util.ListScrollX(11, 10, 100, 10, 0, 1090, 500));
    }

    [Fact]
    public void SetTranParent_gives_the_first_free_numbered_name()
    {
        var parent = new SceneObject("Parent");
        new SceneObject("Item", parent);
        new SceneObject("Item_0", parent);
        var item = new SceneObject("Item");
        Util.SetTranParent(item.Transform, parent.Transform, false);
        Assert.Equal("Item_1", item.Name);
        Assert.Same(parent, item.Parent);

        var fresh = new SceneObject("Other");
        Util.SetTranParent(fresh.Transform, parent.Transform, true);
        Assert.Equal("Other", fresh.Name);
        // A child already under the parent finds itself and is renamed all the same.
        Util.SetTranParent(fresh.Transform, parent.Transform, true);
        Assert.Equal("Other_0", fresh.Name);
        SceneObject.DestroyImmediate(parent);
        SceneObject.DestroyImmediate(item);
    }

    [Fact]
    public void SetParentAndToLocal_places_the_child_at_the_parents_origin()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(5, 6, 7);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child");
        child.Transform.LocalPosition = new Vector3(1, 1, 1);
        child.Transform.LocalScale = new Vector3(3, 3, 3);
        Util.SetParentAndToLocal(child.Transform, parent.Transform);
        Assert.Same(parent, child.Parent);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        var world = child.Transform.Rotation;
        Assert.True(Quaternion.Dot(world, Quaternion.Identity) > 0.9999f);

        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        Util.SetTransformToLocal(child.Transform);
        Assert.Equal(Quaternion.Identity, child.Transform.LocalRotation);
        Util.SetTranlocalPosition(child.Transform, 1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Util.SetLocalPostion(child.Transform, 4, 5, 6);
        Assert.Equal(new Vector3(4, 5, 6), child.Transform.LocalPosition);
        SceneObject.DestroyImmediate(parent);
    }

    [Fact]
    public void MoveToPosition_steps_by_speed_and_frame_time_facing_the_way()
    {
        var mover = new SceneObject("Mover");
        m_Host.Clock.FrameDelta = 0.5;
        m_Host.RunFrames(1);
        Util.MoveToPosition(mover.Transform, 2f, 10, 0, 0);
        Near(new Vector3(1, 0, 0), mover.Transform.LocalPosition);
        // Facing +x: the forward axis (+z) is turned onto +x.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, mover.Transform.Rotation));

        Util.TrunToRotation(mover.Transform, 1, 0, -5);
        Near(new Vector3(1, 0, 0), mover.Transform.LocalPosition);
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, mover.Transform.Rotation));

        var before = mover.Transform.Rotation;
        Util.MoveToPosition(mover.Transform, 2f, 1, 0, 0);
        Util.MoveToPosition(mover.Transform, 2f, 1, 10, 0); // straight up: moves, keeps its facing
        Near(new Vector3(1, 1, 0), mover.Transform.LocalPosition);
        Assert.Equal(before, mover.Transform.Rotation);
        SceneObject.DestroyImmediate(mover);
    }

    [Fact]
    public void GetRotateRoundPos_rotates_about_a_line_through_the_center()
    {
        Near(new Vector3(1, 0, -1), Util.GetRotateRoundPos(new Vector3(2, 0, 0), new Vector3(1, 0, 0), Vector3.UnitY, 90));
        Near(new Vector3(0, 2, 0), Util.GetRotateRoundPos(new Vector3(0, 2, 0), Vector3.Zero, new Vector3(0, 5, 0), 37));
    }

    [Fact]
    public void ClearChild_removes_every_child_at_the_end_of_the_frame()
    {
        var parent = new SceneObject("Parent");
        for (int i = 0; i < 3; i++) new SceneObject("c" + i, parent);
        Util.ClearChild(parent.Transform);
        Util.ClearChild(null);
        Assert.Equal(3, parent.ChildCount);
        m_Host.RunFrames(1);
        Assert.Equal(0, parent.ChildCount);
        SceneObject.DestroyImmediate(parent);
    }

    [Fact]
    public void FindChildAndGetComponent_finds_by_path_and_type_name()
    {
        var parent = new SceneObject("Parent");
        var leaf = new SceneObject("b", new SceneObject("a", parent));
        var camera = leaf.AddComponent<Camera>();
        Assert.Same(camera, Util.FindChildAndGetComponent(parent.Transform, "a/b", "Camera"));
        Assert.Same(camera, Util.FindChildAndGetComponent(parent.Transform, "a/b", "Sorvik.Engine.Camera"));
        Assert.Null(Util.FindChildAndGetComponent(parent.Transform, "a", "Camera"));
        Assert.ThrowsAny<Exception>(() => Util.FindChildAndGetComponent(parent.Transform, "a/none", "Camera"));
        Assert.ThrowsAny<Exception>(() => Util.FindChildAndGetComponent(parent.Transform, "a/b", "NoSuchComponent"));
        SceneObject.DestroyImmediate(parent);
    }

    [Fact]
    public void CreateMaterial_uses_the_named_shader_and_refuses_an_unknown_one()
    {
        var material = Util.CreateMaterial("UI/Default");
        Assert.Equal("UI/Default", material.Shader.Name);
        Assert.ThrowsAny<Exception>(() => Util.CreateMaterial("No/Such/Shader"));
    }

    [Fact]
    public void SetScreenOrientation_takes_the_orientation_number()
    {
        var before = Screen.Orientation;
        Util.SetScreenOrientation(1);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Util.SetScreenOrientation(5);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        Screen.Orientation = before;
    }
}
