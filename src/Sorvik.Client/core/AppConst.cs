// The client's static configuration: process-wide switches, limits, file names, endpoints and script-cipher values.
using System.Collections;
using Sorvik.Engine;

namespace Tessaril;

/// <summary>
/// Every field takes its default when the class is first used and lives for the process; nothing is persisted.
/// The server configuration, "_Reflect_" keys and scripts overwrite the non-constant fields at run time, and a
/// write takes effect at the user's next read. Written on the main thread; the socket thread reads the send limits,
/// the received-backlog bounds and <see cref="LogSocket"/>.
/// </summary>
public static class AppConst
{
    // Build switches.
    public static bool DebugMode;
    public static bool IsShowLogger;

    // Endpoints: hosts and ports are deployment settings (defaults 6148 and 6150), the paths are fixed.
    /// <summary>Target of every telemetry post and of the screenshot upload; read-only. https unless the host is loopback.</summary>
    public static readonly string OssWebUrl = ShellSettings.ServiceUrl(ShellSettings.TelemetryHost, ShellSettings.TelemetryPort, "/app_log");
    /// <summary>Base URLs that each receive the server-configuration query; https unless the host is loopback.</summary>
    public static List<string> WebUrlList = null!;

    public const int GameFrameRate = 30;
    /// <summary>Language in use, by language-type value (1 CH ... 9 Max).</summary>
    public static int Language;
    public static bool LuaBundleMode;
    /// <summary>Update server base URL with a trailing "/"; empty until the server configuration is applied.</summary>
    public static string UpdateUrl = null!;
    /// <summary>Update server first, then its mirrors, each with a trailing "/".</summary>
    public static List<string> UpdateUrlList = null!;
    public static int UpdateThreadNum;
    public static bool DownloadPieceModule;
    public static bool NoWifiUpdateReminder;
    /// <summary>Telemetry sampling flag: only sampled installations post the first-day screenshots.</summary>
    public static bool IsPostNewBieAppLogVar;
    public static byte HttpMaxConnectionPerServer;
    /// <summary>The HTTP per-server limit while the server's file list downloads.</summary>
    public static byte HttpMaxConnectionPerServer_Update;
    /// <summary>
    /// Most bytes of a server-configuration answer; reading stops past it and the query fails as a transport error.
    /// </summary>
    public static long ServerConfigMaxBytes;
    /// <summary>
    /// Most bytes of a file read from the update mirrors into memory (the server's file list, texts); past it the
    /// download fails with a size error and its usual retry prompt.
    /// </summary>
    public static long WebFileMaxBytes;
    /// <summary>Most entries of a file list; a longer list is a damaged list.</summary>
    public static int FileListMaxEntries;

    // File and folder names.
    public static string LanguageTxt = null!;
    public const string VersionFileName = "VersionCode.txt";
    public const string VersionFileName_Update = "VersionCode_update.txt";
    public const string FilesName = "files.txt";
    public const string NoUseBackupFlag = "NoUseBackup.txt";
    public const string LowResFlag = "LowresFlag.txt";
    /// <summary>
    /// The files a commit is deleting, one list path a line: written before the new file list, removed once they are
    /// deleted, so that the next start finishes a deletion that a kill interrupted.
    /// </summary>
    public const string RemoveFilesName = "RemoveFiles_update.txt";
    public const string AppName = "sorvik";
    public const string ExtName = ".gbundle";
    public const string AssetDir = "StreamingAssets";
    public const int DeliveryPackNum = 10;
    public const string DeliveryPackName = "AssetPack";
    public const string DeliveryName = "delivery.txt";

    /// <summary>Bytes at the head of every bundle file that every bundle read skips.</summary>
    public static ulong AssetBundleOffset;

    // Game-server endpoint, set when the server configuration is applied.
    public static string DomainAddress = null!;
    public static string SocketAddress = null!;
    public static int SocketPort;
    public static int SendNumLimit_Sec;
    public static int SendNumLimit_Min;
    /// <summary>Most received messages waiting for dispatch; one more closes the connection (read by the socket thread).</summary>
    public static int RecvBacklogMaxCount;
    /// <summary>Most body bytes of received messages waiting for dispatch; more closes the connection (socket thread).</summary>
    public static int RecvBacklogMaxBytes;

    public static string LuaAssetBundleDir = null!;
    public static string MultiDataDir = null!;
    public static string MultiAssetsDir = null!;

    // Script-cipher settings; the key defaults come from the deployment settings and match the shipped bundles.
    public static string DllEncryptKey = null!;
    /// <summary>Signature that marks a scrambled script.</summary>
    public static string LuaEncryptSign = null!;
    /// <summary>The scrambler's two keys (only their low 8 bits are applied).</summary>
    public static int[] LuaEncryptKeys = null!;
    /// <summary>Byte offset at which the scrambler's second key takes over.</summary>
    public static int LuaEncryptSplit;

    /// <summary>Packaged-content path of the web edition.</summary>
    public static string WebGLAssetBundlePath = null!;
    public static int WebGLServerMsgLimit;
    public const string LuaTempDir = "lua/";
    public const string LuaBundleDir = "../Lua";
    public const int MaxZipNum = 1;

    // Test and debug switches; the client itself never changes them.
    public static bool TestForceUpdate;
    public static bool LogNetMessage;
    public static bool LogSocket;
    public static bool LogUpdate;
    public static bool ShowUpdateUI;
    public static bool LogFrame;
    public static bool DebugMode_VKT;
    public static bool EditTestUpdate;
    public static bool CheckLuaFileChange;
    public static bool TestLowres;
    public static bool NoCheckLoginScene;
    public static bool TestEncrypFile;
    /// <summary>A test routine that the step runner runs after the step numbered <see cref="LaunchTestStep"/>.</summary>
    public static IEnumerator? LaunchTestFun;
    public static int LaunchTestStep;
    public static bool TestRecordNetMsg;
    public static string TestZemiroWeb = null!;
    public static bool EditTestServerConfig;

    private static bool s_IsStandalone;
    private static bool s_IsWebGL;

    static AppConst() => ResetToDefaults();

    /// <summary>Root of the development script folders: the application data folder followed by "/Tessaril".</summary>
    public static string FrameworkRoot => Paths.DataPath + "/Tessaril";

    /// <summary>Name of the log directory in the per-user data path.</summary>
    public const string LogFolderName = "log";

    /// <summary>The log directory: "log" under the per-user data path.</summary>
    public static string logPath => Path.Join(Paths.PersistentDataPath, LogFolderName);

    /// <summary>Desktop (game-hall) edition switch; off in the phone edition.</summary>
    public static bool IsStandalone => s_IsStandalone;

    /// <summary>Web edition switch; off in the phone edition.</summary>
    public static bool IsWebGL => s_IsWebGL;

    /// <summary>
    /// Chooses the edition for the process: the command line and tests turn the desktop or web channel on; the
    /// phone edition has both off. Not offered to scripts.
    /// </summary>
    public static void SetEdition(bool standalone, bool webGL)
    {
        s_IsStandalone = standalone;
        s_IsWebGL = webGL;
    }

    /// <summary>Puts every field back to its default (tests, and a fresh process image).</summary>
    internal static void ResetToDefaults()
    {
        DebugMode = false;
        IsShowLogger = false;
        WebUrlList = new List<string> { ShellSettings.ServiceUrl(ShellSettings.ConfigServerHost, ShellSettings.ConfigServerPort, "/server_config") };
        Language = 1;
        LuaBundleMode = true;
        UpdateUrl = "";
        UpdateUrlList = new List<string>();
        UpdateThreadNum = 20;
        DownloadPieceModule = true;
        NoWifiUpdateReminder = true;
        IsPostNewBieAppLogVar = false;
        HttpMaxConnectionPerServer = 3;
        HttpMaxConnectionPerServer_Update = 64;
        ServerConfigMaxBytes = 4L << 20;
        WebFileMaxBytes = 16L << 20;
        FileListMaxEntries = 200000;
        LanguageTxt = "Language.txt";
        AssetBundleOffset = 0;
        DomainAddress = "";
        SocketAddress = "";
        SocketPort = 0;
        SendNumLimit_Sec = 30;
        SendNumLimit_Min = 600;
        RecvBacklogMaxCount = 100_000;
        RecvBacklogMaxBytes = 32 << 20;
        LuaAssetBundleDir = "lua/";
        MultiDataDir = "/MultiData";
        MultiAssetsDir = "/MultiAssets";
        DllEncryptKey = ShellSettings.DllEncryptKey;
        LuaEncryptSign = "QX!";
        LuaEncryptKeys = ShellSettings.LuaEncryptKeys;
        LuaEncryptSplit = ShellSettings.LuaEncryptSplit;
        WebGLAssetBundlePath = "";
        WebGLServerMsgLimit = 10;
        TestForceUpdate = false;
        LogNetMessage = false;
        LogSocket = false;
        LogUpdate = false;
        ShowUpdateUI = false;
        LogFrame = false;
        DebugMode_VKT = false;
        EditTestUpdate = false;
        CheckLuaFileChange = true;
        TestLowres = false;
        NoCheckLoginScene = false;
        TestEncrypFile = false;
        LaunchTestFun = null;
        LaunchTestStep = 0;
        TestRecordNetMsg = false;
        TestZemiroWeb = "";
        EditTestServerConfig = false;
        s_IsStandalone = false;
        s_IsWebGL = false;
    }
}
