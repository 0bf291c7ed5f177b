// UI components built from object templates: properties, references between objects, stored click listeners, copies.
using System.Numerics;

namespace Sorvik.Engine.Tests.UI;

/// <summary>
/// Instantiates a JSON panel and checks that its properties, object references and stored click
/// listener work in a running scene, then repeats the listener check on a copy. The original is
/// clicked through the input path, while the copy's button is invoked directly. Comparing the
/// Picture in each tree shows whether a listener acts on its own tree or on the other one.
/// </summary>
public class UiTemplateTests
{
    /// <summary>
    /// References are paths from the template's root, such as "Bar/Fill Area/Fill". The Ok button
    /// refers to Picture, which is declared after it, so references can be resolved only once the
    /// whole tree exists. Renaming or moving an object here means changing the paths that lead to
    /// it, in the template and in the test.
    /// </summary>
    internal const string Panel = """
    { "name": "Panel", "rect": true,
      "components": [ { "type": "Canvas", "properties": { "sortingOrder": 3 } },
                      { "type": "CanvasScaler", "properties": { "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [1600, 900] } },
                      { "type": "GraphicRaycaster" } ],
      "children": [
        { "name": "Title", "rect": true,
          "transform": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "sizeDelta": [1200, 120], "anchoredPosition": [0, -150] },
          "components": [ { "type": "Text", "properties": { "text": "资源更新完成，正在进入游戏", "fontSize": 64,
                            "color": "#FFD040FF", "alignment": "MiddleCenter" } } ] },
        { "name": "Ok", "rect": true,
          "transform": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "sizeDelta": [300, 100], "anchoredPosition": [-400, 150] },
          "components": [ { "type": "Image", "properties": { "color": "#3070E0FF" } },
                          { "type": "Button", "properties": { "onClick": [ { "target": { "ref": "Picture" }, "method": "SetActive", "argument": false } ] } } ] },
        { "name": "Bar", "rect": true,
          "transform": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [1000, 40], "anchoredPosition": [0, 0] },
          "components": [ { "type": "Image", "properties": { "color": "#202020FF" } },
                          { "type": "Slider", "properties": { "fillRect": { "ref": "Bar/Fill Area/Fill" }, "value": 0.25 } } ],
          "children": [ { "name": "Fill Area", "rect": true,
                          "transform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                          "children": [ { "name": "Fill", "rect": true, "transform": { "sizeDelta": [0, 0] },
                                          "components": [ { "type": "Image", "properties": { "color": "#20D040FF", "raycastTarget": false } } ] } ] } ] },
        { "name": "Picture", "rect": true,
          "transform": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "sizeDelta": [200, 200], "anchoredPosition": [400, 200] },
          "components": [ { "type": "Image", "properties": { "color": "#E02020FF" } } ] }
      ] }
    """;

    [Fact]
    public void TemplateBuildsACanvasWhoseButtonRunsItsStoredListenerAndWhoseSliderFillsItsShare()
    {
        using var ui = new UiScene();
        var root = ObjectTemplate.FromJson(Panel, "Panel").Instantiate();
        ui.Host.RunFrames(2);
        Assert.DoesNotContain(ui.Log, l => l.Type != LogType.Log);
        Assert.Equal(3, root.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal("资源更新完成，正在进入游戏", root.Find("Title")!.GetComponent<Text>()!.Value);
        var button = root.Find("Ok")!.GetComponent<Button>()!;
        Assert.Equal(1, button.OnClick.PersistentListenerCount);
        // Bar is 1000 x 40 and centred at (800, 450), so it starts at (300, 430). The slider's
        // value of 0.25 gives the fill a quarter of that width, 250.
        var fill = root.Find("Bar/Fill Area/Fill")!.RectTransform!.GetWorldRect();
        Assert.Equal(new Rect(300, 430, 250, 40), fill);

        var copy = SceneObject.Instantiate(root);                       // the copy's listener points into the copy
        // Both trees occupy the same place on the screen. Sorting the copy at -1, below the
        // original's 3, makes the click land on the original's button.
        copy.GetComponent<Canvas>()!.SortingOrder = -1;
        button.OnClick.RemoveAllListeners();                            // stored listeners stay
        // Ok is anchored to the middle of the bottom edge: 800 - 400 = 400 across and 150 up.
        ui.Host.Input.Click(new Vector2(400, 150));
        ui.Host.RunFrames(3);
        Assert.False(root.Find("Picture")!.ActiveSelf);
        Assert.True(copy.Find("Picture")!.ActiveSelf);
        // The stored argument is false, so running the listener hides the copy's own Picture,
        // which the click on the original left active.
        copy.Find("Ok")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(copy.Find("Picture")!.ActiveSelf);
    }
}
