// Permission operations of the native bridge: only the Japanese edition asks the native layer; others grant all.
using Sorvik.Lua;

public partial class PlatformBridgeManager
{
    private bool AsksPermissions => m_SDKType == EnSDKType.enSDKType_DunmarJapan;

    public bool IsPermissionEnable(string permission) =>
        !AsksPermissions || GetAndroidJavaObject().Call<bool>("IsPermissionEnable", permission);

    public bool IsNeverAskPermission(string permission) =>
        AsksPermissions && GetAndroidJavaObject().Call<bool>("IsNeverAskPermission", permission);

    /// <summary>Edition 4: keeps the callback under the permission (replacing one stored earlier) and opens the page.</summary>
    public void AskPermissionPage(string permission, LuaFunction? callback)
    {
        if (!AsksPermissions) return;
        if (callback != null) permissionCallbackDic[permission] = callback;
        else permissionCallbackDic.Remove(permission);
        GetAndroidJavaObject().Call("AskPermissionPage", permission);
    }

    /// <summary>
    /// The page's answer "permission|flag" (flag "true" or "false" in any case, blanks allowed): calls the callback
    /// stored for the permission with the flag and keeps it. A malformed answer is logged and ignored.
    /// </summary>
    public void AskPermissionPageCallback(string text)
    {
        var parts = (text ?? "").Split('|');
        if (parts.Length < 2 || !bool.TryParse(parts[1].Trim(), out bool granted))
        {
            Util.LogWarning("AskPermissionPageCallback: malformed answer ignored: " + text);
            return;
        }
        if (!permissionCallbackDic.TryGetValue(parts[0], out var callback)) return;
        if (callback == null || !callback.IsAlive) return;
        callback.Call(granted);
    }

    public void JumpToPermission(string permission)
    {
        if (!AsksPermissions) return;
        GetAndroidJavaObject().Call("JumpToPermission", permission);
    }
}
