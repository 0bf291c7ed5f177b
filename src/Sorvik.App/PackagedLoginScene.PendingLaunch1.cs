// Pending: a plain packaged "LoginScene" with the update screen's widgets under "Root/Canvas/UpdateView", so that the
// launch finds a login scene before the sample content's own scene lands. The sample-content builder deletes this file
// (and its call in ClientBoot) when it lands the packaged login scene.
using System.Numerics;
using Sorvik.Engine;

namespace Sorvik.App;

/// <summary>
/// Supplies a code-built login scene when the scene manager has none under the login name.
/// RegisterIfMissing only hands over a callback; Build creates the object tree when the scene
/// manager invokes it. Parents are created before children because each helper attaches its new
/// object to the parent it is given. Stretched and Placed set the two kinds of rectangle, and Label
/// picks between them before adding text.
/// </summary>
internal static class PackagedLoginScene
{
    public static void RegisterIfMissing()
    {
        // Gives way only to a scene registered before this call, so the order of registration at
        // launch matters.
        if (SceneManager.HasScene(Tessaril.ProjectManager.LoginSceneName)) return;
        SceneManager.RegisterPackagedScene(Tessaril.ProjectManager.LoginSceneName, static _ => Build());
    }

    private static void Build()
    {
        var root = new SceneObject("Root");
        var canvas = new SceneObject("Canvas", root, asRect: true);
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        // Sizes and offsets below are in units of this 1600 by 900 reference, not screen pixels.
        scaler.ReferenceResolution = new Vector2(1600, 900);
        var view = Stretched("UpdateView", canvas);

        // The background picture is the real scene's; here it stays clear, so the launch canvas shows through.
        Stretched("Image", view).AddComponent<Image>().Color = new ColorF(0, 0, 0, 0);
        var panel = Stretched("gengxinneirong", view);
        Label("miaoshu", panel, new Vector2(0, 220), 30);
        Label("daxiao", panel, new Vector2(0, 90), 26);
        Placed("Image", panel, new Vector2(0.5f, 0), new Vector2(1000, 24), new Vector2(0, 150)).AddComponent<Image>().Color = new ColorF(0.12f, 0.12f, 0.12f, 1f);
        // Same anchor, size and offset as the dark image above, so the bar exactly covers its
        // track.
        var bar = Placed("FillArea", panel, new Vector2(0.5f, 0), new Vector2(1000, 24), new Vector2(0, 150));
        // Starts with zero size; its extent is left to the slider, which receives it as FillRect.
        var fill = Placed("Fill", bar, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.AddComponent<Image>().Color = new ColorF(0.2f, 0.75f, 0.3f, 1f);
        var slider = bar.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = fill.RectTransform;
        Label("Text", Placed("benbenhao", view, new Vector2(0, 1), new Vector2(400, 40), new Vector2(220, -30)), Vector2.Zero, 22);
        Label("Text", Placed("ziyuanhao", view, new Vector2(1, 1), new Vector2(400, 40), new Vector2(-220, -30)), Vector2.Zero, 22);
        new SceneObject("DengLuZuJian", view, asRect: true);
        new SceneObject("JinRuYouXi", view, asRect: true);
    }

    /// <summary>
    /// Anchors on the parent's opposite corners with a zero size delta make the rectangle match the
    /// parent and follow its resizing.
    /// </summary>
    private static SceneObject Stretched(string name, SceneObject parent)
    {
        var obj = new SceneObject(name, parent, asRect: true);
        var rect = obj.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return obj;
    }

    /// <summary>
    /// With both anchors at one point, size is absolute and position is an offset from that point:
    /// anchor (0.5, 0) with (0, 150) is 150 units above the parent's bottom centre.
    /// </summary>
    private static SceneObject Placed(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject(name, parent, asRect: true);
        var rect = obj.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj;
    }

    private static void Label(string name, SceneObject parent, Vector2 position, int fontSize)
    {
        // These two parents are only 400 by 40, so their label fills them and position is ignored;
        // a 1200 by 50 label would spill out.
        var label = parent.Name is "benbenhao" or "ziyuanhao"
            ? Stretched(name, parent)
            : Placed(name, parent, new Vector2(0.5f, 0), new Vector2(1200, 50), position);
        var text = label.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new ColorF(1, 1, 1, 1);
    }
}
