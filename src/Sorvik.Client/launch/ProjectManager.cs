// The root object of the client: shared launch state, manager references, per-build fields, and its life cycle
// (creation, first frame, per-frame work, pause and destruction).
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Sorvik.Engine;

/// <summary>
/// One component on the boot scene's root object, kept across every scene load for the life of the process; every
/// subsystem reaches it through <see cref="Instance"/>. Static fields are process state shared by every root object;
/// instance fields belong to the registered root. The step runner, the reports, the manager tree and the shell's
/// own steps live in the other partial files of this class. Main thread only.
/// </summary>
public partial class ProjectManager : Component
{
    // Shared launch state: one value per process.
    private static ProjectManager? _instance;
    /// <summary>The scripts' bound <c>Game</c> table; none until they report ready, dropped at re-login and restart.</summary>
    public static LuaGame? m_LuaGame;
    /// <summary>Number of this start of the client: the preference "RunID" plus one.</summary>
    public static int m_RunID;
    public static RunState m_RunState = RunState.RunState_None;
    /// <summary>The running step queue has failed (set by the launch reports).</summary>
    public static bool m_LaunchError;
    /// <summary>The running step queue is to end early, without a failure.</summary>
    public static bool m_LaunchOver;
    /// <summary>The bundle manifest has been loaded in this queue.</summary>
    public static bool m_IniRes;
    /// <summary>The step that runs now, or the last one that ran.</summary>
    public static LaunchStepInfo m_LaunchStep = new(null, 0, 0);
    public static string m_Version_Apk = "";
    public static string m_Version_Data = "";
    public static string m_Version_Web = "";
    public static string m_Files_Web = "";
    public static string m_FilesMd5_Web = "";
    public static List<UpdateManager.ResourceData> m_NeedUpdateFileList = new();
    public static List<UpdateManager.ResourceData> m_NeedRemoveFileList = new();

    // Fields of the root object.
    /// <summary>Time of the last pause, seconds of real time since the application started.</summary>
    public float f_LastPausedTime;
    /// <summary>The <c>data</c> object of the last accepted server-configuration answer.</summary>
    public JsonNode m_ServerConfig = new JsonObject();
    /// <summary>The fixed configuration that stands in for the servers in debug builds.</summary>
    public Dictionary<string, string> m_DebugServerConfig = CreateDebugServerConfig();
    public List<JsonNode> m_ServerInfoList = new();
    public LanguageType m_LanguageType;
    /// <summary>Language table: id to (language column name to text).</summary>
    public Dictionary<int, Dictionary<string, string>> m_MultiLanguageDict = new();

    public ObjectPoolManager? m_ObjectPoolManage;
    public GameLogger? m_LoggerManager;
    public PlatformBridgeManager? m_PlatformBridgeManager;
    public FingerManager? m_FingerManager;
    public GameManager? m_GameManager;
    public ResourceManager? m_ResourceManager;
    public LuaManager? m_LuaManager;
    public GameObjectManager? m_GameObjectManager;
    public NetworkManager? m_NetworkManager;
    public ParticleManager? m_ParticleManager;
    public SoundManager? m_SoundManager;
    public QQGameMsg.QQGameManager? m_QQGameManager;
    public WebGLGameManager? m_WebGLGameManager;
    public Camera? m_UICamera;
    public SceneObject? m_Root_ReStartReset;
    public SceneObject? m_Root_ReLoginReset;

    /// <summary>Developer switch from the preference "isDebug".</summary>
    public bool isDebug;
    /// <summary>The 64-bit script set is in use.</summary>
    public bool isBit64;
    /// <summary>Low-resolution content; decided again when the server configuration is applied.</summary>
    public bool isLowres;
    public int EncrypFileOffset;
    public int EncrypFileAddMaxLen;
    public string EncrypFilePath = "";
    public bool EncrypFileForce;

    // Set per build on the boot root (the defaults apply where a build sets nothing).
    public string XORKey = "";
    public long XORLen;
    public EnSDKType SDKType = EnSDKType.enSDKType_Pelion;
    public LuaOSBit luaOSBit = LuaOSBit.Bit64;
    public bool IsSingLuaBundle;
    public string DefaultServerType = "";
    public GameBuildType gameBuildType = GameBuildType.BuildLocal;
    public AABBuildType aabBuildType = AABBuildType.FastFollow;
    /// <summary>Splash images, released on the first frame.</summary>
    public Image[] splashList = Array.Empty<Image>();

    public int m_NetCheckTime;
    public int m_NetCheckMaxTime = 3;
    /// <summary>Per-frame action queue: one action runs per frame. Nothing in the shell fills it; scripts do.</summary>
    public Queue<Action> queues = new();
    /// <summary>Set by <see cref="Util.QuitGame"/> just before it quits; the shell itself does not read it.</summary>
    public bool canQuitGame;
    public string s_web360URL = "";
    public string s_web360URLData = "";
    /// <summary>The pre-update script text named by the server configuration (empty: none).</summary>
    public string m_CallLuaString = "";
    /// <summary>
    /// The detached signature of <see cref="m_CallLuaString"/>, as fetched from the text's file name + ".sig";
    /// none when it could not be fetched. Checked before the text is handed to the scripts.
    /// </summary>
    public byte[]? m_CallLuaSignature;

    /// <summary>Why the data folder cannot be used (found at creation, before the launch), or null.</summary>
    private string? m_DataRootProblem;

    /// <summary>The exit status of a client that quits because its data folder cannot be used.</summary>
    public const int DataRootExitCode = 3;

    /// <summary>The root, or none before the first root is created and after it is destroyed.</summary>
    public static ProjectManager? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>True exactly in <see cref="RunState.RunState_Run"/>.</summary>
    public static bool IsRuning() => m_RunState == RunState.RunState_Run;

    /// <summary>The step number of the step that runs now, or of the last one that ran; 0 before the first.</summary>
    public int GetLaunchStep() => m_LaunchStep.step;

    public bool IsBit64() => isBit64;

    /// <summary>False: the client never runs as the engine's editor.</summary>
    public bool IsEdit() => false;

    /// <summary>The telemetry sampling flag.</summary>
    public bool IsPostNewBieAppLog() => AppConst.IsPostNewBieAppLogVar;

    /// <summary>Always true: a quit is always allowed (registered as the quit guard by the game-hall step).</summary>
    public bool CanQuitGame() => true;

    public string GetActiveSceneName() => SceneManager.ActiveScene.Name;

    /// <summary>
    /// Certificate policy: true exactly when the platform's standard validation of the chain and the host name
    /// found nothing wrong.
    /// </summary>
    public bool CheckValidationResult(object? sender, System.Security.Cryptography.X509Certificates.X509Certificate? certificate,
        System.Security.Cryptography.X509Certificates.X509Chain? chain, System.Net.Security.SslPolicyErrors errors)
        => errors == System.Net.Security.SslPolicyErrors.None;

    // Operations of the web edition's page bridge: empty in this edition; a script function registered for them
    // through the script hook runs in their place.
    public void OpenUrlOnWeb(string? url) { }
    public void ReFreshUrlOnWeb(string? url) { }
    public void CreateUrlOnWeb() { }
    public void ShowRechargeDivView(string? text) { }
    public void HideRechargeDivView() { }

    /// <summary>Releases the splash images: each image's texture, then the image.</summary>
    public void UnloadSplash()
    {
        foreach (var image in splashList)
        {
            if (image == null || image.IsDestroyed) continue;
            image.MainTexture?.Destroy();
            SceneObject.Destroy(image);
        }
    }

    protected override void Awake()
    {
        AppConst_My.SetMyAppConst();
        // A second root does nothing more at creation: it is not registered, not kept and reads no preferences.
        if (Instance != null) return;
        _instance = this;
        m_LanguageType = LanguageType.CH;
        AppConst.Language = (int)LanguageType.CH;
        // Before anything reads or writes the data folder: one that cannot be used, or that another client holds,
        // stops the client at its first frame with a prompt saying why, and nothing of it is touched.
        m_DataRootProblem = DataRootCheck.Check(EngineHost.Current?.Options.DataRoot ?? new HostOptions().DataRoot);
        if (m_DataRootProblem != null)
        {
            SceneObject.DontDestroyOnLoad(SceneObject);
            Application.RunInBackground = true;
            return;
        }

        AppConst.IsPostNewBieAppLogVar = Preferences.HasKey("IsPostNewBieAppLogVar")
            ? Util.ReadBoolPrefsLenient("IsPostNewBieAppLogVar", false)
            : Util.s_Random.NextDouble() < 0.003;
        isDebug = Util.ReadBoolPrefsLenient("isDebug", false);
        m_RunID = Preferences.GetInt("RunID", 0) + 1;
        Preferences.SetInt("RunID", m_RunID);

        if (Preferences.GetInt("PostAppInfo", 0) == 0) PostAppInfo();
        Util.PostOssWeb_StartProgress(0);

        SceneObject.DontDestroyOnLoad(SceneObject);
        Screen.SleepTimeout = SleepTimeoutSystemSetting;
        Screen.SleepTimeout = SleepTimeoutNeverSleep;
        Screen.FullScreen = true;
        Application.RunInBackground = true;

        isLowres = Util.ReadBoolPrefsLenient("isLowres", false) || AppConst.TestLowres;
        isBit64 = (luaOSBit & LuaOSBit.Bit64) != 0 && IntPtr.Size == 8;
        // The process-wide limit (512 per host) is the shared HTTP service's own; the per-server gate is set here.
        HttpService.Shared.MaxConnectionsPerServer = AppConst.HttpMaxConnectionPerServer;
        Util.PostOssWeb_StartProgress(10);
    }

    protected override void Start()
    {
        // The first-frame work of every root; a second root never starts a second launch.
        if (_instance != this) return;
        if (m_DataRootProblem != null)
        {
            ShowDataRootProblem(m_DataRootProblem);
            return;
        }
        Util.PostOssWeb_StartProgress(20);
        if (AppConst.IsStandalone && !AppConst.IsWebGL) Screen.SetResolution(1600, 900, false);
        UnloadSplash();
        StartRoutine(Launch());
    }

    protected override void Update()
    {
        if (AppConst.LogFrame) Util.TLogWarning("update");
        if (m_LaunchOver && AppConst.DebugMode) Util.QuitGame();

        if (queues.Count > 0)
        {
            var action = queues.Dequeue();
            try
            {
                action?.Invoke();
            }
            catch (Exception e)
            {
                LaunchLog.Error(e);
            }
        }

        var game = m_LuaGame;
        if (game == null) return;
        if (Input.GetKeyDown(Key.Escape)) game.OnPressBack?.Call();
        if (Input.GetKeyDown(Key.End)) game.OnPressEnd?.Call();
        var scroll = Input.MouseScrollDelta;
        if (scroll.Y != 0) game.OnScroll?.Call(new Vector2(scroll.X, scroll.Y));
    }

    protected override void OnApplicationPause(bool paused)
    {
        var now = Time.realtimeSinceStartup;
        EngineLog.Log("f_LastPausedTime   " + now.ToString(CultureInfo.InvariantCulture) + "  paused " + (paused ? "True" : "False"));
        if (paused)
        {
            f_LastPausedTime = now;
            EngineLog.Log("f_LastPausedTime   " + f_LastPausedTime.ToString(CultureInfo.InvariantCulture));
            Util.NewBieScreenShotPostApplog();
        }
        m_LuaGame?.OnApplicationPause?.Call(paused);
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        m_LuaGame?.OnDestroy?.Call();
        SceneManager.ActiveSceneChanged -= SceneChangedFun_ReLogin;
        SceneManager.ActiveSceneChanged -= SceneChangedFun_ReStart;
        _instance = null;
    }

    private const int SleepTimeoutNeverSleep = -1;
    private const int SleepTimeoutSystemSetting = -2;

    /// <summary>
    /// Instead of the launch: the problem in the log and in a one-button prompt of built-in texts (the language table is
    /// not read yet); the button quits. The client ends with <see cref="DataRootExitCode"/> however it is closed.
    /// </summary>
    private void ShowDataRootProblem(string problem)
    {
        m_LaunchError = true;
        if (EngineHost.Current is { } host) host.ExitCode = DataRootExitCode;
        // One line: the terminal shows a message's first line only, and the log folder may be what is broken.
        LaunchLog.Error("the data folder cannot be used: " + problem.Replace('\n', ' '));
        ShowPopBox(BuiltInTexts.DataRootTitle, problem, true, () =>
        {
            canQuitGame = true;
            Application.Quit(DataRootExitCode);
        }, null, BuiltInTexts.Quit, "");
    }

    /// <summary>The one-time device description; its success stores 1 under "PostAppInfo".</summary>
    private static void PostAppInfo()
    {
        Util.PostOssWeb_CallBack("AppInfo", () => Preferences.SetInt("PostAppInfo", 1),
            "设备模型", SystemInfo.DeviceModel,
            "显存", SystemInfo.GraphicsMemorySize.ToString(CultureInfo.InvariantCulture),
            "内存", SystemInfo.SystemMemorySize.ToString(CultureInfo.InvariantCulture),
            "操作系统", SystemInfo.OperatingSystem,
            "包名", Application.Identifier,
            "系统语言", Application.SystemLanguage);
    }

    private static Dictionary<string, string> CreateDebugServerConfig() => new()
    {
        ["NoticeName"] = "Notice.nocache",
        ["SocketAddress"] = "127.0.0.1",
        ["SocketPort"] = "6100",
        ["DomainAddress"] = "",
        ["SocketSecret"] = ShellSettings.Get(DebugSocketSecretName, ""),
    };

    /// <summary>
    /// Local setting holding the debug game server's socket secret (12 letters and digits); the debug configuration
    /// reads it as empty when the setting is absent. No secret is built into the program.
    /// </summary>
    public const string DebugSocketSecretName = "DebugSocketSecret";

    /// <summary>Test support: forgets the registered root and puts the shared launch state back to its start values.</summary>
    internal static void ResetSharedState()
    {
        _instance = null;
        m_LuaGame = null;
        m_RunID = 0;
        m_RunState = RunState.RunState_None;
        m_LaunchError = m_LaunchOver = m_IniRes = false;
        m_LaunchStep = new LaunchStepInfo(null, 0, 0);
        m_Version_Apk = m_Version_Data = m_Version_Web = m_Files_Web = m_FilesMd5_Web = "";
        m_NeedUpdateFileList = new List<UpdateManager.ResourceData>();
        m_NeedRemoveFileList = new List<UpdateManager.ResourceData>();
        s_RunningQueues = 0;
        DataRootCheck.Release();
    }
}
