// Launch telemetry of the utility library: the app-log form with its identifying fields, the event posts, launch
// progress, script errors and alerts, and the first-day screenshot of sampled installations.
using System.Globalization;
using Sorvik.Engine;

namespace Tessaril;

public partial class Util
{
    /// <summary>Script error events posted by this process; only the first ten are posted. Scripts may reset it.</summary>
    public static int PostLoginStep_ErrorNum;

    /// <summary>Script alert events posted by this process; only the first ten are posted. Scripts may reset it.</summary>
    public static int PostAlertNum;

    /// <summary>Events of each script kind posted per process.</summary>
    internal const int ScriptEventLimit = 10;

    /// <summary>Seconds after the first-run time within which pauses post a screenshot.</summary>
    internal const int ScreenShotWindowSeconds = 86400;

    /// <summary>
    /// The app-log form of one event: "action", "平台", "设备ID", "ApkVer", "isDebug", "ServerType", "RunID", "Time",
    /// "Network", "ResVer" (only once the data version is known), then each pair as one field. None, and the launch
    /// error line "参数数量错误", for an empty action or an odd number of pair entries.
    /// </summary>
    public static HttpForm? MakePostHttpFrom_OssWeb(string action, params string[] pairs)
    {
        if (string.IsNullOrEmpty(action) || pairs == null || pairs.Length % 2 != 0)
        {
            LaunchLog.Error("参数数量错误");
            return null;
        }
        var root = ProjectManager.Instance;
        var form = new HttpForm();
        form.AddField("action", action);
        form.AddField("平台", "ANDROID");
        form.AddField("设备ID", DeviceUniqueId());
        form.AddField("ApkVer", Application.Version);
        form.AddField("isDebug", root != null && root.isDebug ? "True" : "False");
        form.AddField("ServerType", root?.GetServerType() ?? "release");
        form.AddField("RunID", ProjectManager.m_RunID.ToString(CultureInfo.InvariantCulture));
        form.AddField("Time", GetTime().ToString("F0", CultureInfo.InvariantCulture));
        form.AddField("Network", Network);
        if (!string.IsNullOrEmpty(ProjectManager.m_Version_Data)) form.AddField("ResVer", ProjectManager.m_Version_Data);
        for (int i = 0; i + 1 < pairs.Length; i += 2) form.AddField(pairs[i] ?? "", pairs[i + 1] ?? "");
        return form;
    }

    /// <summary>Posts one event to the app-log endpoint (a refused form posts nothing).</summary>
    public static void PostOssWeb(string action, params string[] pairs) => PostOssWeb_CallBack(action, null, pairs);

    /// <summary>As <see cref="PostOssWeb"/>; <paramref name="callBack"/> runs once the post has succeeded.</summary>
    public static void PostOssWeb_CallBack(string action, Action? callBack, params string[] pairs)
    {
        var form = MakePostHttpFrom_OssWeb(action, pairs);
        if (form == null) return;
        LaunchAssist.PostHttpFrom(AppConst.OssWebUrl, form, callBack);
    }

    /// <summary>Records the launch sub-step (below 1000) under "LauchSubStep" and reports it with the current step.</summary>
    public static void PostOssWeb_StartProgress(int subStep)
    {
        if (subStep >= 1000)
        {
            LogError("subStep必须小于1000:" + subStep.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var step = ProjectManager.m_LaunchStep.step;
        var stepText = step.ToString(CultureInfo.InvariantCulture);
        var subText = subStep.ToString(CultureInfo.InvariantCulture);
        if (subStep != 0) TLog("LauchStep：" + stepText + "_" + subText);
        Preferences.SetInt(LaunchLog.SubStepKey, subStep);
        PostOssWeb("LauchStep", "Step", stepText, "SubStep", subText);
    }

    /// <summary>A script error (at most ten per process): "Stack", "Error" and the stored launch sub-step.</summary>
    public static void PostOssWeb_LoginStep_Error(string errMsg, string errStack)
    {
        if (++PostLoginStep_ErrorNum > ScriptEventLimit) return;
        PostOssWeb("LoginStep_Error", "Stack", errStack ?? "", "Error", errMsg ?? "", "step", StoredSubStep());
    }

    /// <summary>A script alert (at most ten per process): "Detail", "Error" and the stored launch sub-step.</summary>
    public static void PostOssWeb_Alert(string errMsg, string errStack)
    {
        if (++PostAlertNum > ScriptEventLimit) return;
        PostOssWeb("Game_Alert", "Detail", errStack ?? "", "Error", errMsg ?? "", "step", StoredSubStep());
    }

    /// <summary>
    /// Called at every pause: unless the scripts handle pauses themselves, a sampled installation posts a screenshot
    /// while fewer than 86401 seconds have passed since its first-run time.
    /// </summary>
    public static void NewBieScreenShotPostApplog()
    {
        var game = ProjectManager.m_LuaGame;
        if (game != null && game.OnApplicationPause != null) return;
        long now = GetTime_Second();
        long first = GetDeviceFirstRunTime();
        bool sampled = ProjectManager.Instance?.IsPostNewBieAppLog() ?? AppConst.IsPostNewBieAppLogVar;
        if (now - first <= ScreenShotWindowSeconds && sampled) ScreenShotPostApplog();
    }

    /// <summary>Captures the screen and posts it as "LastScreenShot" without waiting; a failure is logged and nothing posted.</summary>
    public static void ScreenShotPostApplog()
    {
        try
        {
            var jpg = GetScreenShotJpgData(false, 0.4f, 25);
            SaveBoolInLocal("NewBieScreenShotPost", true);
            if (!LaunchAssist.IsAllowedEndpoint(AppConst.OssWebUrl, out var reason)) throw new InvalidOperationException(reason);
            var form = new WebForm()
                .AddField("action", "LastScreenShot")
                .AddField("deviceid", DeviceUniqueId())
                .AddField("time", GetTime_Second().ToString(CultureInfo.InvariantCulture))
                .AddBinaryData("jpg", jpg, "screenshot.jpg", "image/jpeg");
            var post = WebDownload.Post(AppConst.OssWebUrl, form);
            post.Send().Completed += _ => post.Dispose();
        }
        catch (Exception e)
        {
            LaunchLog.Error("截屏非法:" + e.Message);
        }
    }

    /// <summary>
    /// The screen as JPEG bytes of <paramref name="quality"/> (1..100), at the UI screen size times
    /// <paramref name="scale"/> (fractions dropped): the scene camera tagged "MainCamera" (if any), then the root's UI
    /// camera, rendered into a temporary target (each camera's own target restored after its render). While a prompt
    /// button's callback runs, the prompt box is shown for the UI camera's render. With <paramref name="saveFile"/> the
    /// bytes are also written to the application data folder's "Screenshot.jpg".
    /// </summary>
    public static byte[] GetScreenShotJpgData(bool saveFile, float scale, int quality)
    {
        var size = GetUIScreenSize();
        int width = Math.Max(1, (int)(size.X * scale));
        int height = Math.Max(1, (int)(size.Y * scale));
        var target = RenderTexture.GetTemporary(width, height, 0);
        Texture2D picture;
        try
        {
            Camera? main = null;
            foreach (var camera in Camera.AllCameras)
                if (camera.Tag == "MainCamera") { main = camera; break; }
            if (main != null) RenderInto(main, target);

            var root = ProjectManager.Instance;
            var uiCamera = root?.m_UICamera;
            if (uiCamera != null && !uiCamera.IsDestroyed)
            {
                var box = ProjectManager.popBoxClicking ? ProjectManager.popBoxTrans : null;
                bool showBox = box != null && !box.IsDestroyed && !box.ActiveSelf;
                if (showBox) box!.SetActive(true);
                try
                {
                    RenderInto(uiCamera, target);
                }
                finally
                {
                    if (showBox) box!.SetActive(false);
                }
            }

            var previous = RenderTexture.Active;
            RenderTexture.Active = target;
            try
            {
                picture = new Texture2D(width, height, TextureFormat.RGB24);
                picture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
                picture.Apply();
            }
            finally
            {
                RenderTexture.Active = previous;
            }
        }
        finally
        {
            RenderTexture.ReleaseTemporary(target);
        }
        var jpg = picture.EncodeToJPG(Math.Clamp(quality, 1, 100));
        picture.Destroy();
        if (saveFile) FileTool.writeBytesToFile(Paths.DataPath + "/Screenshot.jpg", jpg, false);
        return jpg;
    }

    private static void RenderInto(Camera camera, RenderTexture target)
    {
        var own = camera.TargetTexture;
        camera.TargetTexture = target;
        try
        {
            camera.Render();
        }
        finally
        {
            camera.TargetTexture = own;
        }
    }

    /// <summary>The first-run time in seconds since 1970: the preference "DeviceFirstRunTime", set to now while it is 0.</summary>
    public static int GetDeviceFirstRunTime()
    {
        var first = Preferences.GetInt("DeviceFirstRunTime", 0);
        if (first != 0) return first;
        first = GetTime_Second();
        Preferences.SetInt("DeviceFirstRunTime", first);
        return first;
    }

    /// <summary>The device's one cached id (native value, else the engine's identifier).</summary>
    private static string DeviceUniqueId() =>
        LuaHelper.GetPlatformBridgeManager()?.GetDeviceUniqueId() ?? SystemInfo.DeviceUniqueIdentifier;

    private static string StoredSubStep() =>
        Preferences.GetInt(LaunchLog.SubStepKey, 0).ToString(CultureInfo.InvariantCulture);
}
