// Prompt box of the mini game: a message with one or two buttons whose choice goes to a callback.
using Sorvik.Engine;
using Tessaril;

namespace VexilProject;

/// <summary>
/// The screen of <see cref="ViewType.PopBox"/> in the Pop layer. Empty texts show the defaults ("提示", "取消", "确定").
/// A click closes the box first, then calls the callback stored by the last display. Main thread only.
/// </summary>
public sealed class PopBoxMgr : ViewBase
{
    public enum ShowType
    {
        Double = 0,
        Single = 1,
    }

    /// <summary>The data a box is opened with.</summary>
    public sealed class PopMsg
    {
        public ShowType showType = ShowType.Double;
        public string title = "";
        public string content = "";
        public string leftText = "";
        public string rightText = "";
        public Action<bool>? CallBack;
    }

    public Text? title_text;
    public Text? content_text;
    public Text? left_text;
    public Text? right_text;
    public SceneObject? queding;
    public SceneObject? quxiao;
    public Action<bool>? CallBack;

    /// <summary>Opens the box with the confirm button only, labelled <paramref name="btnText"/>.</summary>
    public static void ShowSingle(string content, Action<bool>? callBack, string title, string btnText) =>
        ViewManager.Open<PopBoxMgr>(ViewType.PopBox, (object)new PopMsg
        {
            showType = ShowType.Single, title = title ?? "", content = content ?? "", CallBack = callBack, rightText = btnText ?? "",
        });

    /// <summary>Opens the box with the cancel button labelled <paramref name="left"/> and the confirm button <paramref name="right"/>.</summary>
    public static void ShowDouble(string content, Action<bool>? callBack, string title, string left, string right) =>
        ViewManager.Open<PopBoxMgr>(ViewType.PopBox, (object)new PopMsg
        {
            showType = ShowType.Double, title = title ?? "", content = content ?? "", CallBack = callBack,
            leftText = left ?? "", rightText = right ?? "",
        });

    public override void OnAwake()
    {
        title_text = SceneObject.Find("center/Text_biaoti")?.GetComponent<Text>();
        var alternative = SceneObject.Find("center/miaosu/Text_tishineirong");
        if (alternative != null)
        {
            SceneObject.Find("center/Text_tishineirong")?.SetActive(false);
            SceneObject.Find("center/miaosu")?.SetActive(true);
            content_text = alternative.GetComponent<Text>();
        }
        else
        {
            content_text = SceneObject.Find("center/Text_tishineirong")?.GetComponent<Text>();
        }
        queding = SceneObject.Find("center/Button_Grid/Button_queding");
        right_text = queding?.Find("Text")?.GetComponent<Text>();
        quxiao = SceneObject.Find("center/Button_Grid/Button_quxiao");
        left_text = quxiao?.Find("Text")?.GetComponent<Text>();
        if (queding?.GetComponent<Button>() is { } confirm) TembraExpand.AddLitsener(confirm, () => Choose(true));
        if (quxiao?.GetComponent<Button>() is { } cancel) TembraExpand.AddLitsener(cancel, () => Choose(false));
    }

    public override void OnOpen()
    {
        var msg = _data as PopMsg ?? new PopMsg();
        OnShow(msg.content, msg.CallBack, msg.title, msg.showType, msg.leftText, msg.rightText);
    }

    public override void OnClose()
    {
    }

    /// <summary>Fills the box: texts (defaults for empty ones), the cancel button only for two buttons, the callback.</summary>
    public void OnShow(string content, Action<bool>? callBack, string title, ShowType showType, string leftText, string rightText)
    {
        if (title_text != null) title_text.Value = string.IsNullOrEmpty(title) ? "提示" : title;
        if (left_text != null) left_text.Value = string.IsNullOrEmpty(leftText) ? "取消" : leftText;
        if (right_text != null) right_text.Value = string.IsNullOrEmpty(rightText) ? "确定" : rightText;
        if (content_text != null) content_text.Value = content ?? "";
        quxiao?.SetActive(showType == ShowType.Double);
        CallBack = callBack;
    }

    private void Choose(bool confirmed)
    {
        Close();
        CallBack?.Invoke(confirmed);
    }
}
