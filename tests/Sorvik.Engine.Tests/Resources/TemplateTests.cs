// Object templates: instances are deep copies, references stay inside their instance, properties precede Awake.
using System.Numerics;
using System.Text.Json;

namespace Sorvik.Engine.Tests.Resources;

/// <summary>
/// Exercises ObjectTemplate from JSON text to live SceneObject trees, with Gauge and Label as the
/// components that receive the values. One large JSON document covers the working path: FromJson
/// parses it once, and each Instantiate builds a new tree that the test compares with its siblings.
/// A theory covers texts that FromJson refuses outright, while a separate test shows that a fault
/// in a single property value only becomes a warning in the host's log during Instantiate. The last
/// test packs a scene into a bundle and loads it by name through SceneManager.
/// </summary>
public class TemplateTests
{
    /// <summary>
    /// A class, so a list copied without copying its elements would share them between instances;
    /// the later change of msg would then show in the second instance.
    /// </summary>
    public sealed class Item
    {
        public string msg = "";
        public int weight;
    }

    public enum Mode { Off, Slow, Fast }

    /// <summary>A component set through its public members only.</summary>
    public sealed class Gauge : Component
    {
        public float value;
        public Color32 tint;
        public Mode Mode { get; set; }
        public List<Item> items = new();
        /// <summary>
        /// Filled from a { "ref": path } whose path starts below the template's root. The type of
        /// the member decides what arrives: the object here, the Gauge found on the object for
        /// partner, its Transform for anchor.
        /// </summary>
        public SceneObject? target;
        public Gauge? partner;
        public Transform? anchor;
        /// <summary>
        /// Starts at -1, which no template here sets. Awake overwrites it with value, so it would
        /// end as 0 if Awake ran before the properties were applied.
        /// </summary>
        public float valueAtAwake = -1;

        protected override void Awake() => valueAtAwake = value;
    }

    /// <summary>A component whose owner registers a setter for a property that is not a member.</summary>
    public sealed class Label : Component
    {
        public string Shown { get; private set; } = "";
        /// <summary>
        /// The brackets prove that the text came through this call: "转圈" must end as "[转圈]".
        /// </summary>
        public void SetText(string s) => Shown = "[" + s + "]";
    }

    /// <summary>
    /// The root's references point at children that are described further down, so they can only be
    /// resolved once the tree exists. In "odd" the unknown component and the unknown property come
    /// before valid ones, so stopping at the first fault would be noticed.
    /// </summary>
    private const string Json = """
    {
      "name": "Loading", "rect": true, "layer": 5,
      "transform": { "sizeDelta": [0, 0], "anchorMax": [1, 1] },
      "components": [ { "type": "Gauge", "properties": {
          "value": 2.5, "tint": "#FF8000C0", "Mode": "fast",
          "items": [ { "msg": "tip one", "weight": 1 }, { "msg": "tip two", "weight": 2 } ],
          "target": { "ref": "center/zhuanquanBG" },
          "partner": { "ref": "center" },
          "anchor": { "ref": "center/zhuanquanBG" } } } ],
      "children": [
        { "name": "center", "rect": true, "transform": { "position": [1, 2, 3], "scale": [2, 2, 2] },
          "components": [ { "type": "Gauge", "properties": { "value": 7 } } ],
          "children": [
            { "name": "zhuanquanBG", "rect": true, "active": false,
              "components": [ { "type": "LabelText", "properties": { "text": "转圈" } } ] } ] },
        { "name": "odd", "components": [ { "type": "NoSuchComponent" }, { "type": "Gauge", "properties": { "nope": 1, "value": 9 } } ] }
      ]
    }
    """;

    [Fact]
    public void InstancesAreDeepCopiesWithReferencesInsideThemselves()
    {
        using var host = new TestHost();
        // The JSON type name "LabelText" differs from the class name Label, so only this
        // registration connects them. The first delegate creates the component, the second
        // receives its properties one by one.
        TemplateComponents.Register("LabelText", o => o.AddComponent<Label>(), (c, prop, v, ctx) =>
        {
            // False means the name was not handled here, true that the value was applied.
            if (prop != "text") return false;
            ((Label)c).SetText(v.GetString()!);
            return true;
        });
        var template = ObjectTemplate.FromJson(Json, "Loading");
        var parent = new SceneObject("Gengxin", asRect: true);

        SceneObject a = template.Instantiate(parent);
        SceneObject b = template.Instantiate(parent);

        Assert.Same(parent, a.Parent);
        Assert.Equal(5, a.Layer);
        Gauge ga = a.GetComponent<Gauge>()!, gb = b.GetComponent<Gauge>()!;
        Assert.Equal(2.5f, ga.value);
        Assert.Equal(2.5f, ga.valueAtAwake);
        // The digit pairs are read as red, green, blue, alpha: FF is 255, 80 is 128, 00 is 0 and
        // C0 is 192.
        Assert.Equal(new Color32(255, 128, 0, 192), ga.tint);
        // The JSON says "fast", so enum names are matched without regard to case.
        Assert.Equal(Mode.Fast, ga.Mode);
        Assert.Equal(["tip one", "tip two"], ga.items.Select(i => i.msg));
        Assert.Same(a.Find("center/zhuanquanBG"), ga.target);
        Assert.Same(a.Find("center")!.GetComponent<Gauge>(), ga.partner);
        Assert.Same(a.Find("center/zhuanquanBG")!.Transform, ga.anchor);
        // The same path gives a different object in each instance: b's reference must land in b,
        // not in a or in the template.
        Assert.Same(b.Find("center/zhuanquanBG"), gb.target);
        Assert.Equal(new Vector3(1, 2, 3), a.Find("center")!.Transform.LocalPosition);
        Assert.Equal(new Vector2(1, 1), a.RectTransform!.AnchorMax);
        Assert.False(a.Find("center/zhuanquanBG")!.ActiveSelf);
        Assert.Equal("[转圈]", a.Find("center/zhuanquanBG")!.GetComponent<Label>()!.Shown);

        // Changing one instance leaves the other and the template untouched.
        ga.items[0].msg = "changed";
        ga.items.Add(new Item());
        a.Find("center")!.Transform.LocalPosition = Vector3.Zero;
        a.Find("center")!.Name = "renamed";
        Assert.Equal(["tip one", "tip two"], gb.items.Select(i => i.msg));
        Assert.Equal(new Vector3(1, 2, 3), b.Find("center")!.Transform.LocalPosition);
        // Made after the changes to a, so it shows that the template's own data was not altered.
        // Without a parent argument the instance has no parent, and the child count of parent
        // stays at 2.
        SceneObject c = template.Instantiate();
        Assert.Equal(["tip one", "tip two"], c.GetComponent<Gauge>()!.items.Select(i => i.msg));
        Assert.NotNull(c.Find("center"));
        Assert.Equal(2, parent.ChildCount);
        Assert.Null(c.Parent);

        // The unknown component and property are reported; the rest of that object is still set.
        Assert.Equal(9, a.Find("odd")!.GetComponent<Gauge>()!.value);
        Assert.Contains(host.Log, l => l.Type == LogType.Warning && l.Message.Contains("unknown component type \"NoSuchComponent\""));
        Assert.Contains(host.Log, l => l.Type == LogType.Warning && l.Message.Contains("Gauge has no property \"nope\""));
    }

    /// <summary>
    /// FromJson itself must throw, before anything is instantiated, which is why no host is needed.
    /// A text cut off in the middle also surfaces as InvalidDataException rather than as the JSON
    /// reader's own exception type.
    /// </summary>
    [Theory]
    [InlineData("""{"components":[]}""", "object without a name")]
    [InlineData("""{"name":"a","transform":{"positon":[0,0,0]}}""", "unknown transform setting \"positon\"")]
    [InlineData("""{"name":"a","components":[{"properties":{}}]}""", "component without a type")]
    [InlineData("""{"name":"a","children":{}}""", "\"children\" must be an array")]
    [InlineData("""{"name":"a",""", "not valid JSON")]
    public void MalformedTemplatesAreRefusedWithTheirFault(string json, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => ObjectTemplate.FromJson(json, "t"));
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void BadPropertyValueIsReportedAndTheRestApplied()
    {
        using var host = new TestHost();
        var t = ObjectTemplate.FromJson("""
            {"name":"x","components":[{"type":"Gauge","properties":{"value":"high","tint":"#12","Mode":"Slow","target":{"ref":"nowhere"}}}]}
            """);
        Gauge g = t.Instantiate().GetComponent<Gauge>()!;
        // A value that cannot be converted leaves the member at its initial value, here 0.
        Assert.Equal(0f, g.value);
        Assert.Equal(Mode.Slow, g.Mode);
        Assert.Null(g.target);
        string[] warnings = host.Log.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToArray();
        // Of the four properties, value, tint and target fail with one warning each, while Mode,
        // which stands between them, is still set.
        Assert.Equal(3, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("Gauge.value: \"high\" is not a Single"));
        Assert.Contains(warnings, w => w.Contains("colour \"#12\""));
        Assert.Contains(warnings, w => w.Contains("reference to \"nowhere\""));
    }

    [Fact]
    public void TemplateAndSceneInABundleLoadThroughTheSceneManager()
    {
        using var host = new TestHost();
        var w = new BundleWriter("scenes/loginscene.gbundle");
        w.AddJson("scenes/loginscene.scene", AssetKind.Scene, """
            {"name":"LoginScene","roots":[
              {"name":"Root","children":[{"name":"Canvas","rect":true,"children":[{"name":"UpdateView","rect":true}]}]},
              {"name":"Light"}]}
            """);
        // Opening the bundle is enough to make its scene loadable; nothing is registered with
        // SceneManager here. The bundle lists the scene as "loginscene" from its path, yet the
        // load below asks for "LoginScene", so case does not matter.
        Bundle b = Bundle.LoadFromMemory(w.ToBytes())!;
        Assert.Equal(["loginscene"], b.GetAllScenePaths());

        AsyncOperation load = SceneManager.LoadSceneAsync("LoginScene");
        Assert.True(host.Host.RunUntil(() => load.IsDone, 10));
        Assert.Equal("LoginScene", SceneManager.ActiveScene.Name);
        Assert.Equal(["Root", "Light"], SceneManager.ActiveScene.RootObjects.Select(r => r.Name));
        Assert.NotNull(SceneObject.FindByName("Root/Canvas/UpdateView"));

        // Once the bundle is closed the scene is gone (no packaged scene of that name).
        b.Unload(false);
        AsyncOperation again = SceneManager.LoadSceneAsync("LoginScene");
        // A failed load also becomes done, so the wait ends; the failure shows in the host's
        // errors.
        Assert.True(host.Host.RunUntil(() => again.IsDone, 10));
        Assert.Contains(host.Errors, e => e.Contains("\"LoginScene\" cannot be loaded"));
    }
}
