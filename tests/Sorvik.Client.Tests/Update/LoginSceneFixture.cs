// A small login scene for the update-screen tests: "Root/Canvas/UpdateView" with every widget the screen binds to,
// in plain colours so a screenshot shows what is visible (background, bar, fill, login widgets).
using Sorvik.Engine;

namespace Sorvik.Client.Tests.Update;

/// <summary>
/// Builds a small login scene as JSON text and makes it loadable through the engine, so that
/// update-screen tests meet real widgets with known colours and positions. Json assembles the tree,
/// SceneJson wraps that same tree as a scene asset, and Register gives SceneManager a factory for
/// it, which Load then triggers by name. Register therefore has to run before Load. The
/// registration is kept by the static SceneManager, so it outlives the call until a later Register
/// replaces it. The colour and rectangle fields repeat values written inside the JSON, and the two
/// must be changed together.
/// </summary>
internal static class LoginSceneFixture
{
    /// <summary>
    /// Has to equal "#103060FF" on the view's direct child "Image" in Json.
    /// </summary>
    public static readonly Color32 Background = new(0x10, 0x30, 0x60, 0xFF);
    /// <summary>
    /// Has to equal "#202020FF" on the "Image" inside "gengxinneirong", which is a different node
    /// from the full-screen "Image".
    /// </summary>
    public static readonly Color32 Bar = new(0x20, 0x20, 0x20, 0xFF);
    /// <summary>
    /// Has to equal "#20D040FF" on "FillArea/Fill", the rectangle the slider resizes; it is opaque,
    /// so a pixel inside BarRect is either this colour or Bar.
    /// </summary>
    public static readonly Color32 Fill = new(0x20, 0xD0, 0x40, 0xFF);
    /// <summary>
    /// Shared by "DengLuZuJian", "JinRuYouXi" and "xieyi": finding this colour shows that a login
    /// widget is visible, and only the position tells which one.
    /// </summary>
    public static readonly Color32 Login = new(0xE0, 0x20, 0x20, 0xFF);
    /// <summary>"Image/huaijiubg", the nostalgia edition's background.</summary>
    public static readonly Color32 Nostalgia = new(0x80, 0x60, 0x20, 0xFF);

    /// <summary>The bar (and its fill area) in layout space: x 300 to 1300, y 130 to 170.</summary>
    public static readonly Rect BarRect = new(300, 130, 1000, 40);

    /// <summary>
    /// The scene tree as a template; <paramref name="without"/> leaves out children of the view by name (to fail checks).
    /// </summary>
    public static string Json(params string[] without)
    {
        // Names are matched only against the direct children of UpdateView: leaving out "Image"
        // drops the background but keeps "gengxinneirong/Image", and leaving out "gengxinneirong"
        // drops its whole subtree. A name that matches no child is silently ignored.
        string Child(string name, string json) => without.Contains(name) ? "" : json + ",";
        // Anchors on the parent's opposite corners with no extra size make the node cover its
        // parent exactly.
        var full = """{ "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }""";
        // Source of BarRect: in the 1600 x 900 reference layout the bottom-centre anchor is at x
        // 800, so a width of 1000 spans 300 to 1300, and a height of 40 around y 150 spans 130 to
        // 170. The bar image and FillArea both use it, which keeps the fill on top of the bar.
        var bar = """{ "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "sizeDelta": [1000, 40], "anchoredPosition": [0, 150] }""";
        // In the $$ strings single braces are literal JSON and only double braces insert a value.
        // The slider's "ref" is a path that starts below "Root", so renaming or moving a node on
        // the way to "Fill" means changing that path too. Nodes with "active": false start hidden,
        // so their colours appear only once something activates them.
        var children = string.Concat(
            Child("Image", $$"""
                { "name": "Image", "rect": true, "transform": {{full}},
                  "components": [ { "type": "Image", "properties": { "color": "#103060FF", "raycastTarget": false } } ],
                  "children": [
                    { "name": "huaijiubg", "rect": true, "active": false, "transform": {{full}},
                      "components": [ { "type": "Image", "properties": { "color": "#806020FF" } } ] },
                    { "name": "winter", "rect": true, "active": false, "transform": {{full}},
                      "components": [ { "type": "Image", "properties": { "color": "#E0E0F0FF" } } ] } ] }
                """),
            Child("gengxinneirong", $$"""
                { "name": "gengxinneirong", "rect": true, "transform": {{full}},
                  "children": [
                    { "name": "miaoshu", "rect": true,
                      "transform": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "sizeDelta": [1200, 50], "anchoredPosition": [0, 220] },
                      "components": [ { "type": "Text", "properties": { "fontSize": 32, "color": "#FFFFFFFF", "alignment": "MiddleCenter" } } ] },
                    { "name": "daxiao", "rect": true,
                      "transform": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "sizeDelta": [1200, 50], "anchoredPosition": [0, 90] },
                      "components": [ { "type": "Text", "properties": { "fontSize": 28, "color": "#FFFFFFFF", "alignment": "MiddleCenter" } } ] },
                    { "name": "Image", "rect": true, "transform": {{bar}},
                      "components": [ { "type": "Image", "properties": { "color": "#202020FF" } } ] },
                    { "name": "FillArea", "rect": true, "transform": {{bar}},
                      "components": [ { "type": "Slider", "properties": { "fillRect": { "ref": "Canvas/UpdateView/gengxinneirong/FillArea/Fill" }, "interactable": false } } ],
                      "children": [ { "name": "Fill", "rect": true, "transform": { "sizeDelta": [0, 0] },
                                      "components": [ { "type": "Image", "properties": { "color": "#20D040FF", "raycastTarget": false } } ] } ] } ] }
                """),
            Child("benbenhao", """
                { "name": "benbenhao", "rect": true,
                  "transform": { "anchorMin": [0, 1], "anchorMax": [0, 1], "sizeDelta": [400, 40], "anchoredPosition": [220, -30] },
                  "children": [ { "name": "Text", "rect": true, "transform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                  "components": [ { "type": "Text", "properties": { "fontSize": 24, "color": "#FFFFFFFF" } } ] } ] }
                """),
            Child("ziyuanhao", """
                { "name": "ziyuanhao", "rect": true,
                  "transform": { "anchorMin": [1, 1], "anchorMax": [1, 1], "sizeDelta": [400, 40], "anchoredPosition": [-220, -30] },
                  "children": [ { "name": "Text", "rect": true, "transform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                  "components": [ { "type": "Text", "properties": { "fontSize": 24, "color": "#FFFFFFFF" } } ] } ] }
                """),
            Child("DengLuZuJian", """
                { "name": "DengLuZuJian", "rect": true,
                  "transform": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [600, 200], "anchoredPosition": [0, 100] },
                  "components": [ { "type": "Image", "properties": { "color": "#E02020FF" } } ] }
                """),
            Child("JinRuYouXi", """
                { "name": "JinRuYouXi", "rect": true,
                  "transform": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [300, 80], "anchoredPosition": [0, -100] },
                  "components": [ { "type": "Image", "properties": { "color": "#E02020FF" } } ] }
                """),
            Child("xieyi", """{ "name": "xieyi", "rect": true, "components": [ { "type": "Image", "properties": { "color": "#E02020FF" } } ] }"""),
            Child("shenhe", """{ "name": "shenhe", "rect": true, "active": false }"""),
            Child("jiankangyu", """{ "name": "jiankangyu", "rect": true, "active": false }"""));
        // Each child kept ends in a comma and each one left out adds nothing, so trimming the end
        // leaves a valid array whichever children are missing, even an empty one.
        return $$"""
            { "name": "Root",
              "children": [
                { "name": "Canvas", "rect": true,
                  "components": [ { "type": "Canvas" },
                                  { "type": "CanvasScaler", "properties": { "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [1600, 900] } } ],
                  "children": [
                    { "name": "UpdateView", "rect": true, "transform": {{full}},
                      "children": [ {{children.TrimEnd(',')}} ] } ] } ] }
            """;
    }

    /// <summary>The tree as the scene asset "LoginScene" of a bundle.</summary>
    public static string SceneJson(params string[] without) => "{\"name\":\"LoginScene\",\"roots\":[" + Json(without) + "]}";

    /// <summary>Registers the packaged "LoginScene" as this tree (replacing an earlier registration).</summary>
    public static void Register(params string[] without)
    {
        // Built once, outside the factory, so later changes to the caller's array cannot alter the
        // registered scene.
        var json = Json(without);
        // The factory parses and instantiates on each call, so every load gets fresh objects and
        // no widget state carries over from an earlier one.
        SceneManager.RegisterPackagedScene(ProjectManager.LoginSceneName, _ => ObjectTemplate.FromJson(json, "Root").Instantiate());
    }

    /// <summary>Loads the registered login scene and runs frames until it is active.</summary>
    public static void Load(HeadlessHost host)
    {
        // Only starts the load; the operation completes while frames run.
        var op = SceneManager.LoadSceneAsync(ProjectManager.LoginSceneName);
        // The limit of 20 frames turns a load that never completes into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 20 && !op.IsDone; i++) host.RunFrames(1);
        Assert.True(op.IsDone, "the login scene did not load");
    }
}
