// Pending: minimal stand-ins for the launch telemetry of launch pipeline II, so that the launch reports its progress
// before the real posts land. They check the event like the real form builder and write it to the log instead of
// posting it. Launch pipeline II deletes this file when it lands its telemetry.
using System.Globalization;
using Sorvik.Engine;

namespace Tessaril;

public static partial class Util
{
    /// <summary>Pending: checks and logs the event; nothing is posted.</summary>
    public static void PostOssWeb(string action, params string[] pairs)
    {
        if (!PendingFormAccepted(action, pairs)) return;
        EngineLog.Log("app log (not posted): " + action + " " + string.Join(",", pairs));
    }

    /// <summary>Pending: as <see cref="PostOssWeb"/>; the callback never runs, since nothing is posted.</summary>
    public static void PostOssWeb_CallBack(string action, Action? callBack, params string[] pairs)
    {
        PostOssWeb(action, pairs);
    }

    /// <summary>Records the launch sub-step and reports it with the current step.</summary>
    public static void PostOssWeb_StartProgress(int subStep)
    {
        if (subStep >= 1000)
        {
            LogError("subStep必须小于1000:" + subStep.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var step = ProjectManager.m_LaunchStep.step;
        if (subStep != 0) TLog("LauchStep：" + step + "_" + subStep);
        Preferences.SetInt(LaunchLog.SubStepKey, subStep);
        PostOssWeb("LauchStep", "Step", step.ToString(CultureInfo.InvariantCulture), "SubStep", subStep.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Pending: no screenshot is taken.</summary>
    public static void NewBieScreenShotPostApplog()
    {
    }

    private static bool PendingFormAccepted(string action, string[]? pairs)
    {
        if (string.IsNullOrEmpty(action) || pairs == null || pairs.Length % 2 != 0)
        {
            LaunchLog.Error("参数数量错误");
            return false;
        }
        // The real form carries the device id, which creates the platform bridge on the root.
        LuaHelper.GetPlatformBridgeManager();
        return true;
    }
}
