// Pending: a minimal update screen (found and registered, showing nothing), so that the login-scene step runs before
// the update screen lands. The hot-update builder deletes this file when it lands UpdateView.
using Sorvik.Engine;

namespace Tessaril;

public partial class UpdateView : Component
{
    /// <summary>The update screen; none until <see cref="CreateView"/> has succeeded.</summary>
    public static UpdateView? Instance;

    /// <summary>Pending: the last description and progress-bar state asked for.</summary>
    internal string m_PendingDescribe = "";
    internal bool m_PendingProgressShown;

    /// <summary>Registers the screen on "Root/Canvas/UpdateView" of the loaded login scene; false when missing.</summary>
    public static bool CreateView()
    {
        Instance = null;
        var root = SceneObject.FindByName("Root");
        if (root == null)
        {
            EngineLog.Error("UpdateView mRoot == null");
            return false;
        }
        var host = root.Find("Canvas/UpdateView");
        if (host == null) return false;
        Instance = host.GetComponent<UpdateView>() ?? host.AddComponent<UpdateView>();
        return true;
    }

    public void SetDefaultUpdateView()
    {
    }

    public void UpdateDescribe(string content) => m_PendingDescribe = content ?? "";

    public void SetProgressState(bool state) => m_PendingProgressShown = state;

    public void SetUpdateState(bool state)
    {
    }

    public void UpdateProgress(float progress) => m_PendingProgressShown = true;

    public void UpdateGameVersionCode(string value)
    {
    }

    public void UpdateResVersionCode(string value)
    {
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
