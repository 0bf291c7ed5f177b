// The shell's own look of the prompt box, placed under the launch canvas when the content brings none: a dimmed
// backdrop that catches clicks, a centred panel with title, text and a row of two buttons, laid out on the launch
// canvas's 1600 x 900 reference.
using Sorvik.Engine;

namespace Tessaril;

/// <summary>
/// Builds a prompt box from a JSON description held in the code, so a launch canvas without one can
/// still show a prompt. AddDefault turns the template into a new object tree, hangs it under the
/// given canvas, names it and hands it back hidden. It keeps no reference and does not look for an
/// existing box, so a second call adds a second box. The caller therefore checks first, then fills
/// in the texts, wires the buttons and activates the box.
/// </summary>
internal static class PopBoxLayout
{
    /// <summary>
    /// The template's root repeats this name as plain text, because the raw string is not
    /// interpolated; change both together.
    /// </summary>
    public const string BoxName = "TiShiKuangView";

    /// <summary>Builds the default box, hidden, as the last child of <paramref name="canvas"/>; logged once per build.</summary>
    public static SceneObject AddDefault(SceneObject canvas)
    {
        var box = ObjectTemplate.FromJson(Template, BoxName).Instantiate();
        Util.SetParentAndToLocal(box.Transform, canvas.Transform);
        // Set explicitly, so the box's name follows the constant whatever name the instantiated
        // copy was given.
        box.Name = BoxName;
        // The template root is already inactive; setting it again here makes the hidden state hold
        // whatever instantiation does with that flag.
        box.SetActive(false);
        EngineLog.Log("prompt box: the launch canvas has none, the shell's default box is used");
        return box;
    }

    /// <summary>
    /// Child names and nesting are the only handles on the title, message and buttons, since no
    /// references are returned; renaming a node breaks any lookup by name. The root's anchors run
    /// from 0 to 1 with a zero sizeDelta, so the backdrop fills its parent. The button row does not
    /// control child widths, so the buttons keep their own: 280 + 80 spacing + 280 = 640, which
    /// fits the 760 wide row. Texts switch raycastTarget off so that a label does not take the
    /// click meant for the button image under it.
    /// </summary>
    private const string Template = """
    { "name": "TiShiKuangView", "rect": true, "active": false,
      "transform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
      "components": [ { "type": "Image", "properties": { "color": "#000000A0" } } ],
      "children": [
        { "name": "center", "rect": true,
          "transform": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [820, 460], "anchoredPosition": [0, 0] },
          "components": [ { "type": "Image", "properties": { "color": "#23324BFF" } } ],
          "children": [
            { "name": "Text_biaoti", "rect": true,
              "transform": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "sizeDelta": [760, 80], "anchoredPosition": [0, -60] },
              "components": [ { "type": "Text", "properties": { "fontSize": 40, "color": "#FFE08AFF", "alignment": "MiddleCenter",
                                                                "raycastTarget": false } } ] },
            { "name": "Text_tishineirong", "rect": true,
              "transform": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [740, 200], "anchoredPosition": [0, 20] },
              "components": [ { "type": "Text", "properties": { "fontSize": 30, "color": "#FFFFFFFF", "alignment": "MiddleCenter",
                                                                "raycastTarget": false } } ] },
            { "name": "Button_Grid", "rect": true,
              "transform": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "sizeDelta": [760, 100], "anchoredPosition": [0, 80] },
              "components": [ { "type": "HorizontalLayoutGroup", "properties": { "spacing": 80, "childAlignment": "MiddleCenter",
                                "childControlWidth": false, "childControlHeight": false,
                                "childForceExpandWidth": false, "childForceExpandHeight": false } } ],
              "children": [
                { "name": "Button_quxiao", "rect": true, "transform": { "sizeDelta": [280, 90] },
                  "components": [ { "type": "Image", "properties": { "color": "#6B7280FF" } }, { "type": "Button" } ],
                  "children": [ { "name": "Text", "rect": true,
                                  "transform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                  "components": [ { "type": "Text", "properties": { "fontSize": 32, "color": "#FFFFFFFF",
                                                    "alignment": "MiddleCenter", "raycastTarget": false } } ] } ] },
                { "name": "Button_queding", "rect": true, "transform": { "sizeDelta": [280, 90] },
                  "components": [ { "type": "Image", "properties": { "color": "#2F7BEAFF" } }, { "type": "Button" } ],
                  "children": [ { "name": "Text", "rect": true,
                                  "transform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                  "components": [ { "type": "Text", "properties": { "fontSize": 32, "color": "#FFFFFFFF",
                                                    "alignment": "MiddleCenter", "raycastTarget": false } } ] } ] } ] } ] } ] }
    """;
}
