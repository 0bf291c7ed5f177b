// The prompt box of the root, the loading overlay and the network check: the one prompt of the shell under the
// launch canvas "Gengxin", a spinner on top of it, and a check that holds the launch until the device reports a
// network (after repeated failures it offers only to quit).
using System.Collections;
using System.Numerics;
using Sorvik.Engine;

public partial class ProjectManager
{
    /// <summary>The prompt box's scene object ("Gengxin/TiShiKuangView"), found on first use; shared by all roots.</summary>
    public static SceneObject? popBoxTrans;

    /// <summary>True exactly while a prompt button's callback runs; shared by all roots.</summary>
    public static bool popBoxClicking;

    // The box's parts, found on the first prompt and kept for the life of the root.
    public Text? title_text;
    public Text? content_text;
    public Text? leftBtn_text;
    public Text? rightBtn_text;
    public Button? left_btn;
    public Button? right_btn;
    /// <summary>Offered to scripts; the prompt box itself binds no close button.</summary>
    public Button? close_btn;
    /// <summary>The callbacks of the prompt on show; a new prompt replaces them.</summary>
    public Action? _leftCallBack;
    public Action? _rightCallBack;
    /// <summary>The loading overlay once created.</summary>
    public SceneObject? loading_obj;
    /// <summary>The box whose parts and click handlers this root holds; searched again only once it is gone.</summary>
    private SceneObject? m_PopBoxFound;

    /// <summary>Sorting order of the prompt box and the loading overlay: above the canvases of any scene, while the
    /// launch canvas itself (and its full-screen background) keeps its own order beneath them.</summary>
    public const int PromptSortingOrder = 30000;

    /// <summary>
    /// Shows the prompt box with one button (<paramref name="isSingle"/>: the right one) or two. An empty caption
    /// shows language id 7 (right) or 31 (left); none is shown as the empty caption. The box is hidden again when a
    /// button is clicked, before that button's callback runs. Missing parts of the box are skipped.
    /// </summary>
    public void ShowPopBox(string title, string content, bool isSingle, Action? rightCallBack, Action? leftCallBack,
        string right_text, string left_text)
    {
        _rightCallBack = rightCallBack;
        _leftCallBack = leftCallBack;
        // A box whose content lacks one of its parts is still found once: its buttons get their handlers once.
        if (m_PopBoxFound == null || m_PopBoxFound.IsDestroyed) FindPopBox();

        left_btn?.SceneObject.SetActive(!isSingle);
        if (leftBtn_text != null) leftBtn_text.Value = left_text == "" ? GetLanguageString(31) : left_text ?? "";
        if (rightBtn_text != null) rightBtn_text.Value = right_text == "" ? GetLanguageString(7) : right_text ?? "";
        if (title_text != null) title_text.Value = title ?? "";
        if (content_text != null) content_text.Value = content ?? "";
        if (popBoxTrans != null && !popBoxTrans.IsDestroyed)
        {
            popBoxTrans.Transform.SetAsLastSibling();
            popBoxTrans.SetActive(true);
        }
    }

    /// <summary>
    /// Shows the loading overlay on top of the launch canvas: the packaged template "Loading", created on the first
    /// call that finds it and kept for the next; nothing while the template is missing.
    /// </summary>
    public void Loading()
    {
        if (loading_obj != null && !loading_obj.IsDestroyed)
        {
            loading_obj.Transform.SetAsLastSibling();
            loading_obj.SetActive(true);
            return;
        }
        var canvas = SceneObject.Find("Gengxin");
        var template = PackagedResources.Load<ObjectTemplate>("Loading");
        if (canvas == null || template == null) return;
        var overlay = template.Instantiate();
        Util.SetParentAndToLocal(overlay.Transform, canvas.Transform);
        if (overlay.Transform is RectTransform rect) rect.SizeDelta = Vector2.Zero;
        DrawAboveScenes(overlay);
        var spinner = overlay.Find("center/zhuanquanBG");
        spinner?.GetComponent<Animation>()?.Play("Chonglian");
        loading_obj = overlay;
        overlay.Transform.SetAsLastSibling();
        overlay.SetActive(true);
    }

    /// <summary>Hides the loading overlay; it stays for the next <see cref="Loading"/>.</summary>
    public void CloseLoading()
    {
        if (loading_obj != null && !loading_obj.IsDestroyed) loading_obj.SetActive(false);
    }

    /// <summary>Removes the feedback button "Gengxin/Button_fankui" if it exists.</summary>
    public void DestroyFeedBack()
    {
        var button = SceneObject.Find("Gengxin/Button_fankui");
        if (button != null) SceneObject.Destroy(button);
    }

    /// <summary>Starts a check with the failure count at 0; <paramref name="callback"/> runs once the network is reachable.</summary>
    public void CheckNetWork(Action? callback)
    {
        m_NetCheckTime = 0;
        do_CheckNetWork(callback);
    }

    /// <summary>
    /// One pass: with a network the callback runs at once. Otherwise the count rises and a one-button prompt (title
    /// 50) is shown: text 47 and button 48 (another pass) while the count is at most <see cref="m_NetCheckMaxTime"/>,
    /// then text 49 and button 31, which quits.
    /// </summary>
    public void do_CheckNetWork(Action? callback)
    {
        if (Util.NetAvailable)
        {
            callback?.Invoke();
            return;
        }
        m_NetCheckTime++;
        if (m_NetCheckTime <= m_NetCheckMaxTime)
            ShowPopBox(GetLanguageString(50), GetLanguageString(47), true, () => do_CheckNetWork(callback), null, GetLanguageString(48), "");
        else
            ShowPopBox(GetLanguageString(50), GetLanguageString(49), true, Util.QuitGame, null, GetLanguageString(31), "");
    }

    /// <summary>A routine that runs <see cref="CheckNetWork"/> and ends, frame by frame, once its callback has run.</summary>
    public IEnumerator CheckNetWork_routine()
    {
        bool done = false;
        CheckNetWork(() => done = true);
        while (!done) yield return null;
    }

    /// <summary>
    /// Finds the box and its parts under the launch canvas (the content's own box, or the shell's default box placed
    /// there when the content has none) and registers the two click handlers once.
    /// </summary>
    private void FindPopBox()
    {
        var canvas = SceneObject.Find("Gengxin");
        if (canvas == null) return;
        var box = canvas.Find(PopBoxLayout.BoxName) ?? PopBoxLayout.AddDefault(canvas);
        popBoxTrans = box;
        m_PopBoxFound = box;
        DrawAboveScenes(box);
        content_text = title_text = leftBtn_text = rightBtn_text = null;
        left_btn = right_btn = null;
        var center = box.Find("center");
        if (center == null) return;
        var alternative = center.Find("miaosu/Text_tishineirong");
        if (alternative != null)
        {
            center.Find("Text_tishineirong")?.SetActive(false);
            center.Find("miaosu")?.SetActive(true);
            content_text = alternative.GetComponent<Text>();
        }
        else
        {
            content_text = center.Find("Text_tishineirong")?.GetComponent<Text>();
        }
        title_text = center.Find("Text_biaoti")?.GetComponent<Text>();
        left_btn = center.Find("Button_Grid/Button_quxiao")?.GetComponent<Button>();
        right_btn = center.Find("Button_Grid/Button_queding")?.GetComponent<Button>();
        leftBtn_text = center.Find("Button_Grid/Button_quxiao/Text")?.GetComponent<Text>();
        rightBtn_text = center.Find("Button_Grid/Button_queding/Text")?.GetComponent<Text>();
        left_btn?.OnClick.AddListener(() => OnPopBoxClick(false));
        right_btn?.OnClick.AddListener(() => OnPopBoxClick(true));
    }

    /// <summary>Gives <paramref name="obj"/> (under the launch canvas) a nested canvas of its own that overrides sorting,
    /// with its own ray caster, so it draws and takes clicks above the scene canvases loaded after the launch.</summary>
    private static void DrawAboveScenes(SceneObject obj)
    {
        var canvas = obj.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = PromptSortingOrder;
        if (obj.GetComponent<GraphicRaycaster>() == null) obj.AddComponent<GraphicRaycaster>();
    }

    private void OnPopBoxClick(bool right)
    {
        popBoxClicking = true;
        try
        {
            if (popBoxTrans != null && !popBoxTrans.IsDestroyed) popBoxTrans.SetActive(false);
            (right ? _rightCallBack : _leftCallBack)?.Invoke();
        }
        finally
        {
            popBoxClicking = false;
        }
    }
}
