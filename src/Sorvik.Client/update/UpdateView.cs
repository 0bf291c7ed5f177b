// The update screen: binds to the login scene's widgets under "Root/Canvas/UpdateView" and shows launch and update
// progress, the versions and the configured background.
using System.Globalization;
using Sorvik.Engine;

/// <summary>
/// Not built by code: the login scene carries the widgets, <see cref="CreateView"/> adds this component to them, hides
/// the login widgets and makes it <see cref="Instance"/>. Written by the launch (step descriptions, the bar, the web
/// reads' progress), by the update driver (download and move progress) and by the scripts. Lives and ends with the
/// login scene. Main thread only.
/// </summary>
public class UpdateView : Component
{
    /// <summary>The current screen, or none.</summary>
    public static UpdateView? Instance { get; set; }

    /// <summary>Description line ("gengxinneirong/miaoshu").</summary>
    public Text? miaoshu;
    /// <summary>Content line ("gengxinneirong/daxiao").</summary>
    public Text? neirong;
    /// <summary>Progress bar ("gengxinneirong/FillArea").</summary>
    public Slider? jindu;
    /// <summary>The bar's background ("gengxinneirong/Image").</summary>
    public SceneObject? jinduback;
    // Callback fields offered to scripts; nothing in the client sets or calls them.
    public Action? m_TooltipCallBack;
    public Action? m_TooltipOKCallBack;
    public Action? m_TooltipCancelCallBack;
    public Action? m_NoticeCallBack;

    /// <summary>What must exist under "Root", in order: a child path, or a path, "," and a component type name.</summary>
    public static string[] UObjectCreateCheckArray =
    {
        "Canvas",
        "Canvas,Canvas",
        "Canvas,CanvasScaler",
        "Canvas/UpdateView",
    };

    /// <summary>What must exist under the view, in order.</summary>
    public static string[] UObjectInitCheckArray =
    {
        "gengxinneirong",
        "DengLuZuJian",
        "JinRuYouXi",
        "gengxinneirong/miaoshu",
        "gengxinneirong/miaoshu,Text",
        "gengxinneirong/FillArea",
        "gengxinneirong/FillArea,Slider",
        "ziyuanhao/Text",
        "ziyuanhao/Text,Text",
        "benbenhao/Text,Text",
        "Image,Image",
    };

    private static readonly string[] s_OptionalLoginWidgets = { "qiehuan", "Button_shiling", "xieyi", "youxigonggao" };

    /// <summary>
    /// Binds a new screen to the loaded login scene: checks "Root", sets its canvas to the UI camera (matching the
    /// height on screens taller than 16:9), adds the component to "Canvas/UpdateView" and initialises it. True when
    /// the screen is ready; otherwise false, after logging, with <see cref="Instance"/> none.
    /// </summary>
    public static bool CreateView()
    {
        var root = SceneObject.FindByName("Root");
        if (root == null)
        {
            EngineLog.Error("UpdateView mRoot == null");
            return false;
        }
        if (!CheckComponents(UObjectCreateCheckArray, root)) return false;

        var canvasObject = root.Find("Canvas")!;
        var canvas = canvasObject.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = ProjectManager.Instance?.m_UICamera;
        if (Screen.Height / (float)Math.Max(1, Screen.Width) > 1.7777778f) canvasObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1;

        var view = root.Find("Canvas/UpdateView")!.AddComponent<UpdateView>();
        Instance = view;
        if (!view.InitView())
        {
            Instance = null;
            return false;
        }
        return true;
    }

    /// <summary>Checks and binds the widgets, hides the login widgets and the update panel, sets the defaults.</summary>
    public bool InitView()
    {
        if (!CheckComponents(UObjectInitCheckArray, SceneObject)) return false;
        SetChildActive("JinRuYouXi", false);
        foreach (var name in s_OptionalLoginWidgets) SetChildActive(name, false);
        SetChildActive("DengLuZuJian", false);

        miaoshu = SceneObject.Find("gengxinneirong/miaoshu")!.GetComponent<Text>();
        neirong = SceneObject.Find("gengxinneirong/daxiao")?.GetComponent<Text>();
        jindu = SceneObject.Find("gengxinneirong/FillArea")!.GetComponent<Slider>();
        jinduback = SceneObject.Find("gengxinneirong/Image");

        SetChildActive("gengxinneirong", false);
        SetDefaultUpdateView();
        return true;
    }

    /// <summary>The default look: login widgets hidden, the audit and configured backgrounds, the bar hidden, labels empty.</summary>
    public void SetDefaultUpdateView()
    {
        SetChildActive("JinRuYouXi", false);
        SetChildActive("DengLuZuJian", false);
        var root = ProjectManager.Instance;
        if (root != null && root.IsAudit()) SetChildActive("shenhe", true);

        var background = root?.GetServerConfig("UpdateViewBg") ?? "";
        if (background.StartsWith("http", StringComparison.Ordinal))
        {
            SetChildActive("Image", false);
            var resources = root?.m_ResourceManager;
            if (resources != null) StartRoutine(resources.LoadHttpSprite(background, OnBackgroundLoaded));
        }
        else if (background.Length > 0)
        {
            SetChildActive("Image/" + background, true);
        }
        else if (root != null && root.IsNostalgia())
        {
            SetChildActive("Image/huaijiubg", true);
        }

        SetProgressState(false);
        UpdateGameVersionCode("");
        UpdateResVersionCode("");
    }

    private void OnBackgroundLoaded(Sprite sprite)
    {
        var image = SceneObject.Find("Image");
        if (image == null) return;
        image.SetActive(true);
        var widget = image.GetComponent<Image>();
        if (widget != null) widget.Sprite = sprite;
    }

    /// <summary>
    /// Every entry must name a child of <paramref name="root"/> ("path" or "path,ComponentType"); the failing entries
    /// are logged at error level, one per line. False when any entry failed (an entry with two commas always fails).
    /// </summary>
    public static bool CheckComponents(string[] checkArray, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(checkArray);
        var failed = new List<string>();
        foreach (var entry in checkArray)
        {
            var parts = (entry ?? "").Split(',');
            var child = parts.Length > 2 || root == null ? null : root.Find(parts[0]);
            if (child == null || (parts.Length == 2 && !HasComponentNamed(child, parts[1]))) failed.Add(entry ?? "");
        }
        if (failed.Count == 0) return true;
        EngineLog.Error(string.Join("\n", failed.Select(f => f + " is null")));
        return false;
    }

    // A component of that type name, or of a type derived from it.
    private static bool HasComponentNamed(SceneObject obj, string typeName)
    {
        foreach (var component in obj.Components)
        {
            for (var type = component.GetType(); type != null; type = type.BaseType)
                if (type.Name == typeName || type.FullName == typeName) return true;
        }

        return false;
    }

    public void UpdateDescribe(string content)
    {
        if (miaoshu != null) miaoshu.Value = content ?? "";
    }

    /// <summary>Shows the bar (the content line hidden) at min(progress, 1).</summary>
    public void UpdateProgress(float progress)
    {
        SetProgressState(true);
        if (jindu != null) jindu.Value = Math.Min(progress, 1f);
    }

    /// <summary>Shows the content line with that text.</summary>
    public void UpdateContent(string content)
    {
        SetContentState(true);
        if (neirong != null) neirong.Value = content ?? "";
    }

    /// <summary>The bar at min(progress, 1), the content line with the text and the percentage with one decimal.</summary>
    public void UpdateContentAndProgress(string content, float progress)
    {
        float p = ShowBarAndContent(progress);
        if (neirong != null) neirong.Value = (content ?? "") + Percent(p) + "%";
    }

    /// <summary>As <see cref="UpdateContentAndProgress"/>, followed by a counter of a fixed total (2089 for type 1, else 324).</summary>
    public void UpdateContentAndProgressTwo(string content, float progress, int textType)
    {
        float p = ShowBarAndContent(progress);
        var (label, total) = textType == 1 ? ("%, 解压文件 （", 2089) : ("%, 读取文件个数 （", 324);
        var count = ((int)Math.Round(p * total)).ToString(CultureInfo.InvariantCulture);
        if (neirong != null) neirong.Value = (content ?? "") + Percent(p) + label + count + "/" + total.ToString(CultureInfo.InvariantCulture) + ")";
    }

    private float ShowBarAndContent(float progress)
    {
        SetProgressState(true);
        SetContentState(true);
        float p = Math.Min(progress, 1f);
        if (jindu != null) jindu.Value = p;
        return p;
    }

    private static string Percent(float p) => (p * 100f).ToString("0.0", CultureInfo.InvariantCulture);

    public void UpdateGameVersionCode(string value) => SetLabel("benbenhao/Text", value);

    public void UpdateResVersionCode(string value) => SetLabel("ziyuanhao/Text", value);

    public void SetHealthTipActive(bool active) => SetChildActive("jiankangyu", active);

    public void SetContentState(bool state) => neirong?.SceneObject.SetActive(state);

    /// <summary>Shows or hides the bar and its background; the content line is hidden either way.</summary>
    public void SetProgressState(bool state)
    {
        jindu?.SceneObject.SetActive(state);
        jinduback?.SetActive(state);
        SetContentState(false);
    }

    public void SetUpdateState(bool state) => SetChildActive("gengxinneirong", state);

    public void SetProgressAndContentState(bool state)
    {
        SetContentState(false);
        SetProgressState(state);
    }

    private void SetLabel(string path, string value)
    {
        var label = SceneObject.Find(path)?.GetComponent<Text>();
        if (label != null) label.Value = value ?? "";
    }

    // Optional children that are missing are skipped without a message.
    private void SetChildActive(string path, bool active) => SceneObject.Find(path)?.SetActive(active);

    /// <summary>Only the screen that is <see cref="Instance"/> clears it: an older screen ending leaves the current one.</summary>
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        EngineLog.Log("更新界面已销毁");
    }
}
