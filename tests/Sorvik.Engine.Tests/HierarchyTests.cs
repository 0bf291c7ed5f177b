// Scene objects: paths and names, parents and siblings, components in children, rect layout, and deep copies.
using System.Numerics;

namespace Sorvik.Engine.Tests;

/// <summary>
/// The tests drive a live headless host, because scene objects register with a static SceneManager
/// and lifecycle callbacks fire as soon as objects change. xUnit builds a new instance of the class
/// per test, so the host, its active scene and its temporary data root are fresh for one test and
/// disposed after it.
/// </summary>
public class HierarchyTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is up before a test creates
    /// its first SceneObject. The fixture also collects the log that the parenting test reads
    /// through Errors.
    /// </summary>
    private readonly TestHost m_T = new();

    /// <summary>
    /// Journal is static and outlives the host, so events left by an earlier test must be dropped
    /// here.
    /// </summary>
    public HierarchyTests() => Journal.Clear();

    public void Dispose() => m_T.Dispose();

    /// <summary>
    /// Find takes a path relative to the object it is called on and also returns inactive children,
    /// so a.Find("hidden") succeeds. FindByName searches from outside the tree, accepts a bare name
    /// or a path from the root, and skips inactive objects, which is why the same object gives null
    /// there. A path that breaks off, such as "b/x", gives null rather than an exception.
    /// </summary>
    [Fact]
    public void FindsByPathAndByNameOnlyActiveObjects()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        var c = new SceneObject("c", b);
        var hidden = new SceneObject("hidden", a);
        hidden.SetActive(false);

        Assert.Same(c, a.Find("b/c"));
        Assert.Same(hidden, a.Find("hidden"));
        Assert.Null(a.Find("b/x"));
        Assert.Same(c, SceneObject.FindByName("c"));
        Assert.Same(c, SceneObject.FindByName("a/b/c"));
        Assert.Null(SceneObject.FindByName("hidden"));
        Assert.Same(b.Transform, a.Transform.Find("b"));
    }

    [Fact]
    public void ComponentsInChildrenComeInHierarchyOrderSelfFirst()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        var c = new SceneObject("c", b);
        var d = new SceneObject("d", a);
        var ca = a.AddComponent<Counter>();
        var cc = c.AddComponent<Counter>();
        var cd = d.AddComponent<Counter>();
        d.SetActive(false);
        // The walk is depth first: c sits two levels down but under b, which comes before d, so
        // its counter precedes d's. A breadth-first walk would return ca, cd, cc in the second
        // assertion. The inactive d is left out unless includeInactive is set.
        Assert.Equal(new[] { ca, cc }, a.GetComponentsInChildren<Counter>());
        Assert.Equal(new[] { ca, cc, cd }, a.GetComponentsInChildren<Counter>(includeInactive: true));
        Assert.Same(cc, b.GetComponentInChildren<Counter>());
        // The upward search starts at the object itself, so c yields its own cc and not ca from
        // its ancestor. The conditional turns that match into ca, and any other result into null,
        // which fails the assertion.
        Assert.Same(ca, c.GetComponentInParent<Counter>() == cc ? ca : null);
        Assert.Same(b.Transform, b.GetComponent<Transform>());
    }

    [Fact]
    public void ReparentingKeepsWorldPositionAndUpdatesActivity()
    {
        var p = new SceneObject("p");
        p.Transform.LocalPosition = new Vector3(10, 0, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var o = new SceneObject("o");
        o.Transform.LocalPosition = new Vector3(14, 4, 0);
        o.SetParent(p);
        // The world position is kept by solving for a new local one: (14 - 10) / 2 = 2 and (4 - 0)
        // / 2 = 2, using the parent's position and scale.
        Assert.Equal(new Vector3(2, 2, 0), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(14, 4, 0), o.Transform.Position);

        var q = new SceneObject("q");
        q.SetActive(false);
        o.AddComponent<Recorder>();
        Journal.Clear();
        // With worldPositionStays false the local numbers are carried over untouched, so (2, 2, 0)
        // survives the move. The new parent is inactive, so OnDisable runs inside SetParent,
        // without a frame.
        o.SetParent(q, worldPositionStays: false);
        Assert.Equal(new[] { "o:OnDisable" }, Journal.Events);
        Assert.False(o.ActiveInHierarchy);
        Assert.Equal(new Vector3(2, 2, 0), o.Transform.LocalPosition);

        // A null parent makes the object a scene root. Its own active flag was never cleared, so
        // leaving the inactive q is enough to make it active again.
        o.SetParent(null);
        Assert.True(o.ActiveInHierarchy);
        Assert.Contains(o, SceneManager.ActiveScene.RootObjects);
        // Find returns null here, so this is another way of asking for the root level. Sibling
        // indexes of root objects count among the scene's roots.
        p.SetParent(p.Find("none"));
        o.SetSiblingIndex(0);
        Assert.Equal(0, o.GetSiblingIndex());
    }

    [Fact]
    public void CannotParentUnderOwnDescendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        // A cycle is refused with a logged error instead of an exception, and a keeps its old
        // parent, here none.
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Contains(m_T.Errors, e => e.Contains("below it"));
    }

    [Fact]
    public void EulerAnglesRoundTrip()
    {
        var t = new SceneObject("t").Transform;
        t.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        Assert.Equal(90f, t.LocalEulerAngles.Y, 3);
        // Angles are in degrees, while the quaternion factory above takes radians. They pass
        // through a quaternion and back, so they are compared to two decimals and not exactly.
        t.LocalEulerAngles = new Vector3(10, 20, 30);
        var q = t.LocalRotation;
        t.LocalRotation = q;
        var e = t.LocalEulerAngles;
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(20f, e.Y, 2);
        Assert.Equal(30f, e.Z, 2);
    }

    [Fact]
    public void StretchedRectFillsParentLessOffsets()
    {
        var canvas = new SceneObject("canvas", asRect: true);
        canvas.RectTransform!.SizeDelta = new Vector2(1000, 500);
        var child = new SceneObject("child", canvas, asRect: true);
        var rt = child.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // With anchors at the parent's corners, the offsets are added to the lower left and upper
        // right corners, so a negative OffsetMax shrinks the rect: 1000 - 10 - 30 = 960 wide and
        // 500 - 20 - 40 = 440 high.
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(960, 440), rt.Rect.Size);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        // World edges are checked against the parent's own rect, so the test does not depend on
        // where the canvas rect starts.
        var parentRect = canvas.RectTransform.Rect;
        var world = rt.GetWorldRect();
        Assert.Equal(parentRect.XMin + 10, world.XMin, 3);
        Assert.Equal(parentRect.YMax - 40, world.YMax, 3);
    }

    [Fact]
    public void AddingAUiComponentGivesARectTransform()
    {
        var o = new SceneObject("ui");
        o.Transform.LocalPosition = new Vector3(5, 6, 0);
        // The object was created without asRect, so the RectTransform comes from adding the
        // Canvas. Code that needs it must read o.Transform after the component is added.
        o.AddComponent<Canvas>();
        Assert.IsType<RectTransform>(o.Transform);
    }

    [Fact]
    public void InstantiateCopiesTheTreeAndPointsInnerReferencesAtTheCopies()
    {
        var original = new SceneObject("button");
        var label = new SceneObject("label", original);
        label.SetActive(false);
        // This object lies outside the copied tree, so the copy must go on pointing at it, while
        // Label, which lies inside, must be redirected to the copied label.
        var outside = new SceneObject("outside");
        var linker = original.AddComponent<Linker>();
        linker.Label = label;
        linker.Outside = outside;
        linker.Items.Add(1);
        linker.Count = 3;
        label.AddComponent<Counter>();
        original.AddComponent<Recorder>();
        // Adding the Recorder has already journalled the original's Awake and OnEnable; clearing
        // leaves just what the copy does.
        Journal.Clear();

        var parent = new SceneObject("parent");
        var copy = SceneObject.Instantiate(original, parent);

        Assert.Equal("button(Clone)", copy.Name);
        Assert.Same(parent, copy.Parent);
        var copyLabel = copy.Find("label")!;
        Assert.NotSame(label, copyLabel);
        Assert.False(copyLabel.ActiveSelf);
        var cl = copy.GetComponent<Linker>()!;
        Assert.Same(copyLabel, cl.Label);
        Assert.Same(outside, cl.Outside);
        Assert.Equal(3, cl.Count);
        Assert.NotSame(linker.Items, cl.Items);
        Assert.Equal(new[] { 1 }, cl.Items);
        Assert.NotNull(copyLabel.GetComponent<Counter>());
        // Recorder reads the name at the moment of the call, so these entries also prove that the
        // copy has its "(Clone)" name before Awake runs.
        Assert.Equal(new[] { "button(Clone):Awake", "button(Clone):OnEnable" }, Journal.Events);
        Assert.NotEqual(original.InstanceId, copy.InstanceId);
    }

    private sealed class Linker : Component
    {
        public SceneObject? Label;
        public SceneObject? Outside;
        public int Count;
        public List<int> Items = new();
        /// <summary>
        /// Without a new list, the copy and its source would share one Items instance, and adding
        /// to one would change the other. The remaining fields arrive in the copy without help from
        /// this override.
        /// </summary>
        protected override void CloneFrom(Component source) => Items = new List<int>(((Linker)source).Items);
    }
}
