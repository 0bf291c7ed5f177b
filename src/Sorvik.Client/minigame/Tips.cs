// Toast of the mini game: a short text over everything in the Pop layer that leaves by itself.
using Sorvik.Engine;
using Tessaril;

namespace VexilProject;

/// <summary>
/// A toast object made from the packaged template "CommonPrefab/TipsView". Toasts are pooled for the process: one is
/// free while its object is inactive; several requested at once stack, the newest on top. Main thread only.
/// </summary>
public sealed class Tips : Component
{
    public const string TemplatePath = "CommonPrefab/TipsView";

    public static List<Tips> _tips = new();
    /// <summary>How long a toast stays, in seconds: the length of the clip "Tips_wenzi", measured by the first toast.</summary>
    public static float aniTime;

    public Text? _content;

    /// <summary>Shows a toast with the text; nothing when the template is missing.</summary>
    public static void Show(string content)
    {
        _tips.RemoveAll(t => t.IsDestroyed || t.SceneObject.IsDestroyed);
        var free = _tips.FirstOrDefault(t => !t.SceneObject.ActiveSelf);
        if (free != null)
        {
            free.ShowTips(content);
            return;
        }
        var template = PackagedResources.Load<ObjectTemplate>(TemplatePath);
        if (template == null) return;
        var tips = template.Instantiate().AddComponent<Tips>();
        _tips.Add(tips);
        tips.Init();
        tips.ShowTips(content);
    }

    /// <summary>Finds the text; measures the display time while it is still 0.</summary>
    public void Init()
    {
        _content = SceneObject.Find("TipsView/BG/Text")?.GetComponent<Text>();
        if (aniTime == 0)
        {
            var anim = SceneObject.Find("TipsView");
            var animation = anim?.GetComponent<Animation>();
            aniTime = animation?["Tips_wenzi"] is { } state ? state.Length : 0f;
        }
    }

    /// <summary>Sets the text, puts the toast on top of the Pop layer, shows it and parks it again after <see cref="aniTime"/>.</summary>
    public void ShowTips(string content)
    {
        if (_content != null) _content.Value = content;
        ViewManager.SetLayout(LayoutType.Pop, SceneObject);
        SceneObject.SetActive(true);
        var obj = SceneObject;
        DelayedMgr.Ins.Delayed(aniTime, () =>
        {
            if (!obj.IsDestroyed) ViewManager.SetLayout(LayoutType.Close, obj);
        });
    }

    /// <summary>The text shown, for readers of the pool.</summary>
    public string Content => _content?.Value ?? "";
}
