// Record banner of the mini game: covers the Pop layer with a title until it is touched.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace VexilProject;

/// <summary>The screen of <see cref="ViewType.Title"/>; an empty title shows "恭喜刷新纪录". Main thread only.</summary>
public sealed class TitleMgr : ViewBase
{
    public const string DefaultTitle = "恭喜刷新纪录";

    public Text? title_text;

    public static void Show(string title) =>
        ViewManager.Open<TitleMgr>(ViewType.Title, (object)(string.IsNullOrEmpty(title) ? DefaultTitle : title));

    public override void OnAwake()
    {
        title_text = SceneObject.Find("Text")?.GetComponent<Text>();
        EventTriggerListener.Get(SceneObject).onClick = _ => Close();
        if (SceneObject.RectTransform is { } rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
        }
    }

    public override void OnOpen()
    {
        if (title_text != null) title_text.Value = Convert.ToString(_data, System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    public override void OnClose()
    {
    }
}
