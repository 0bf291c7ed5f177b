// The locator through which the shell and the scripts reach the root and its managers, plus three script helpers.
using Sorvik.Engine;

/// <summary>
/// Each getter reads the root's field at the moment of the call, so a manager under a reset root is reached afresh
/// after each rebuild. A manager whose component has been destroyed reads as none, never as the stale object.
/// Main thread.
/// </summary>
public static class LuaHelper
{
    public static ProjectManager? GetProjectManager() => ProjectManager.Instance;

    public static GameLogger? GetLoggerManager() => Live(ProjectManager.Instance?.m_LoggerManager);

    public static ResourceManager? GetResManager() => Live(ProjectManager.Instance?.m_ResourceManager);

    public static NetworkManager? GetNetManager() => Live(ProjectManager.Instance?.m_NetworkManager);

    public static SoundManager? GetSoundManager() => Live(ProjectManager.Instance?.m_SoundManager);

    /// <summary>Always none: the client creates no timer manager.</summary>
    public static Manager? GetTimerManager() => null;

    public static ObjectPoolManager? GetObjectPoolManager() => Live(ProjectManager.Instance?.m_ObjectPoolManage);

    public static GameManager? GetGameManager() => Live(ProjectManager.Instance?.m_GameManager);

    public static LuaManager? GetLuaManager() => Live(ProjectManager.Instance?.m_LuaManager);

    public static GameObjectManager? GetGameObjectManager() => Live(ProjectManager.Instance?.m_GameObjectManager);

    /// <summary>
    /// The root's platform bridge; when missing or destroyed a new one is added to the root's scene object and
    /// stored. Adding it starts nothing: the launch initialises the bridge. None without a root.
    /// </summary>
    public static PlatformBridgeManager? GetPlatformBridgeManager()
    {
        var root = ProjectManager.Instance;
        if (root == null) return null;
        if (Live(root.m_PlatformBridgeManager) == null)
            root.m_PlatformBridgeManager = root.SceneObject.AddComponent<PlatformBridgeManager>();
        return root.m_PlatformBridgeManager;
    }

    /// <summary>The shell's own class of that full name (namespace and name), or none.</summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        return typeof(LuaHelper).Assembly.GetType(classname, throwOnError: false);
    }

    /// <summary>Calls func with the bytes when given, then logs the warning "OnCallLuaFunc length:>>" + byte count.</summary>
    public static void OnCallLuaFunc(byte[] data, Action<byte[]>? func)
    {
        data ??= Array.Empty<byte>();
        func?.Invoke(data);
        EngineLog.Warning("OnCallLuaFunc length:>>" + data.Length);
    }

    /// <summary>Logs the warning "OnJsonCallback data:>>" + text + " lenght:>>" + length, then calls func with the text.</summary>
    public static void OnJsonCallFunc(string data, Action<string>? func)
    {
        data ??= "";
        EngineLog.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Invoke(data);
    }

    private static T? Live<T>(T? component) where T : Component
        => component != null && !component.IsDestroyed ? component : null;
}
