// The PC game-hall channel of the desktop edition: identity from the hall, the pipe handler, prompts and report posts.
using System.Collections;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Sorvik.Engine;
using Sorvik.Lua;
using Sorvik.Native;
using Tessaril;

namespace QQGameMsg;

/// <summary>
/// Added to the root by the launch on the desktop edition when the configuration asks for the hall, and kept for the
/// process. Polls the pipe each frame; at its destruction tells the hall that the game exits. Main thread.
/// </summary>
public class QQGameManager : Manager
{
    public const string PromptTitle = "警告！！";
    public const string PromptButton = "退出";

    public string openID = "";
    public string openKey = "";
    public string pipeName = "";
    public string modelID = "";
    public string pID = "";
    public string pfKey = "";
    public string hostIp = "";
    public string errorMsg = "";
    public MsgHandler? msghander;

    /// <summary>Reads the host address, starts the pipe handler; on success sends the model id when the hall gave one.</summary>
    public bool Init()
    {
        hostIp = GetHostIp();
        msghander = new MsgHandler();
        bool ok = msghander.Init(this);
        if (ok && !string.IsNullOrEmpty(modelID)) SetQQGameMID(modelID);
        return ok;
    }

    /// <summary>The first IPv4 address of the first interface that supports IPv4 and has unicast addresses; else empty.</summary>
    public string GetHostIp()
    {
        foreach (var ni in DesktopProcess.NetworkInterfaces())
        {
            if (!ni.SupportsIPv4 || ni.UnicastAddresses.Count == 0) continue;
            foreach (var address in ni.UnicastAddresses)
                if (address.AddressFamily == AddressFamily.InterNetwork) return address.ToString();
        }
        return "";
    }

    public void SetQQGameMID(string modelID)
    {
        Util.Log("SetCurrentProcessExplicitAppUserModelID");
        DesktopProcess.SetAppUserModelId(modelID);
    }

    /// <summary>The one-button prompt "警告！！" whose button "退出" quits the game.</summary>
    public void ShowPopBoxAndQuitGame(string msg) =>
        PlatformRoot.ShowPopBox(PromptTitle, msg, true, PlatformRoot.QuitGame, null, PromptButton, "");

    public void Show() => Util.Log("QQGameMsg: OnBossKey, Show");

    public void Hide() => Util.Log("QQGameMsg: OnBossKey, Hide");

    public void BringToFront() => Util.Log("QQGameMsg: OnBringToTop");

    /// <summary>Starts a report post (up to 5 attempts); <paramref name="func"/> gets the answer text once at the end.</summary>
    public void PostData(string url, string jsonData, string headInfo, LuaFunction? func) =>
        StartRoutine(_PostData(url, jsonData, headInfo, func));

    public override void LaunchInitialize()
    {
    }

    protected override void Update() => msghander?.Update();

    protected override void OnDestroy()
    {
        Util.Log("QQGameMsg: GameExit");
        msghander?.GameExit();
    }

    /// <summary>
    /// Each attempt posts the form-encoded text and waits until it is done or its received byte count has stood
    /// still longer than the stall limit (6, 7, 8, 9, 10 seconds of frame time). Header entries are "name:value"
    /// joined by "|"; an entry without ":" (an empty text is one) sets no header.
    /// </summary>
    private IEnumerator _PostData(string url, string jsonData, string headInfo, LuaFunction? func)
    {
        MyWebRequest? request = null;
        bool timedOut = false;
        float stallLimit = 5f;
        try
        {
            for (int attempt = 0; attempt < 5; attempt++)
            {
                request?.Dispose();
                stallLimit += 1f;
                timedOut = false;
                var body = new StringContent(Uri.EscapeDataString(jsonData ?? ""), Encoding.UTF8);
                body.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                request = MyWebRequest.Post(url, body);
                foreach (var entry in (headInfo ?? "").Split('|'))
                {
                    var parts = entry.Split(':');
                    if (parts.Length < 2) continue;
                    if (!request.m_Request.Message.Headers.TryAddWithoutValidation(parts[0], parts[1]))
                        body.Headers.TryAddWithoutValidation(parts[0], parts[1]);
                }
                request.SendWebRequest();

                ulong lastBytes = 0;
                double lastChange = Time.time;
                while (!request.isDone)
                {
                    if (request.downloadedBytes != lastBytes)
                    {
                        lastBytes = request.downloadedBytes;
                        lastChange = Time.time;
                    }
                    else if (Time.time - lastChange > stallLimit)
                    {
                        timedOut = true;
                        request.Abort();
                        break;
                    }
                    yield return null;
                }
                if (!timedOut && request.error == null) break;
            }

            string? error = timedOut ? "上报数据连接超时" : request!.error;
            if (timedOut || request!.error != null)
                Util.LogError("PostDataError, url: " + url + ", jsonData: " + jsonData + ", error: " + error);

            var text = FileTool.GetUTF8String(request!.GetData());
            if (func != null && func.IsAlive) func.Call(text);
        }
        finally
        {
            func?.Dispose();
            request?.Dispose();
        }
    }
}
