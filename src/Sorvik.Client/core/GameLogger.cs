// The log recorder: the engine log filed by level into text files, rate-limited, with recent records for scripts.
using System.Collections;
using System.Globalization;
using System.Text;
using Sorvik.Engine;

/// <summary>
/// Records every engine log message of an enabled level. Once per second the writer appends the new lines to one file
/// per level in the log directory: a text's first occurrence in full, repeats in a short form carrying its id. A
/// leaky counter (up by one per written line, down by <see cref="MinLogMaxNum"/> / 60 per pass) holds the output to
/// about <see cref="MinLogMaxNum"/> lines a minute unless the debug switch is on; refused lines are counted into a
/// note in the Log file. A text first seen as an error or exception goes once to the scripts' "ErrLogPart.OnHandleLog".
/// The last <see cref="MaxCacheLogNum"/> records stay for <see cref="GetAllLogList"/>. A plain component on the root,
/// started by <see cref="InitLog"/>; main thread only.
/// What it holds is bounded whatever the run logs: at most <see cref="MaxPendingLogNum"/> records and
/// <see cref="MaxPendingLogChars"/> characters wait for the writer (further messages are dropped and counted into the
/// same note as refused lines); a message text and a trace are each cut to <see cref="MaxLogTextChars"/>; the table of
/// texts already seen keeps at most <see cref="MaxLogIdNum"/> texts and <see cref="MaxLogIdChars"/> characters and
/// starts afresh past either (a text seen again after that is written in full once more, under a new id).
/// </summary>
public class GameLogger : Component
{
    /// <summary>One recorded message.</summary>
    public class WriteLogData
    {
        public LogType logType;
        public int logID;
        public string? msg;
        /// <summary>Only on a text's first occurrence: the detail part, then the engine's stack trace.</summary>
        public string? stackTrace;
        /// <summary>Local time of the message, "yyyy-MM-dd HH:mm:ss".</summary>
        public string? time;
        public bool firstLog;

        /// <summary>Still waiting for the writer: the recent list must not hand it back to the pool yet.</summary>
        internal bool pending;

        /// <summary>Empties every field but <see cref="logType"/>.</summary>
        public void Clear()
        {
            logID = 0;
            msg = null;
            stackTrace = null;
            time = null;
            firstLog = false;
            pending = false;
        }
    }

    public const string DetailMarker = "====detail====";
    /// <summary>A file larger than this is dropped when the recorder starts.</summary>
    public const long MaxFileSize = 512000;

    public static GameLogger? Instance;
    public static int MaxCacheLogNum = 200;
    public static int MinLogMaxNum = 180;
    public static int LogID_Generate = 1;
    public static Queue<WriteLogData> m_LogQueue = new();
    public static Queue<WriteLogData> m_AllLogQueue = new();
    public static Dictionary<string, int> m_LogID = new();
    public static ObjectPool<WriteLogData>? m_LogPool;
    public static bool m_isDebug;
    public static List<LogType> enableLogs = new() { LogType.Warning, LogType.Error, LogType.Exception, LogType.Assert, LogType.Log };
    public static Dictionary<LogType, string> logPath = new();

    /// <summary>Records waiting for the writer at most; messages past it are dropped and counted in the note.</summary>
    public static int MaxPendingLogNum = 10000;
    /// <summary>Characters (texts and traces) waiting for the writer at most; past it messages are dropped.</summary>
    public static long MaxPendingLogChars = 4_000_000;
    /// <summary>Longest message text and longest trace kept; longer ones are cut and marked.</summary>
    public static int MaxLogTextChars = 8192;
    /// <summary>Texts remembered for short repeats at most; past it, or past <see cref="MaxLogIdChars"/>, the table starts afresh.</summary>
    public static int MaxLogIdNum = 10000;
    /// <summary>Characters of the remembered texts at most.</summary>
    public static long MaxLogIdChars = 2_000_000;

    /// <summary>Marks a text or trace cut to <see cref="MaxLogTextChars"/>.</summary>
    public const string CutMarker = "…(cut)";

    private static long s_PendingChars;
    private static long s_LogIdChars;
    private static int s_Dropped;

    private static bool s_HandlerFailureLogged;
    private Routine? m_Writer;

    /// <summary>
    /// Starts recording: keeps the debug switch, creates the log directory and one file per level (dropping a file
    /// over 512000 bytes), takes the record pool and starts the writer.
    /// </summary>
    public void InitLog(bool isDebug)
    {
        m_isDebug = isDebug;
        var dir = AppConst.logPath;
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
        foreach (var level in enableLogs)
        {
            var path = Path.Join(dir, level + ".txt");
            logPath[level] = path;
            try
            {
                var info = new FileInfo(path);
                if (info.Exists && info.Length > MaxFileSize) File.Delete(path);
                if (!File.Exists(path)) File.Create(path).Dispose();
            }
            catch (Exception e)
            {
                LaunchLog.Error("e: " + e.Message);
            }
        }
        // The record pool lives in the object pool manager; a recorder started before it exists keeps its own.
        m_LogPool = LuaHelper.GetObjectPoolManager()?.CreatePool<WriteLogData>(null, null, true)
            ?? new ObjectPool<WriteLogData>(null, null, true);
        if (m_Writer != null) StopRoutine(m_Writer);
        m_Writer = StartRoutine(WriteLoop());
        Instance = this;
    }

    /// <summary>The recent records, oldest first.</summary>
    public static WriteLogData[] GetAllLogList() => m_AllLogQueue.ToArray();

    protected override void OnEnable() => EngineLog.MessageReceived += HandleLog;

    protected override void OnDisable() => EngineLog.MessageReceived -= HandleLog;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The engine log's callback: files one message as a record. Main thread (other threads' messages arrive
    /// through the main-thread queue).</summary>
    public void HandleLog(string message, string stackTrace, LogType type)
    {
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(() => HandleLog(message, stackTrace, type));
            return;
        }
        var instance = Instance;
        if (instance == null || instance.IsDestroyed || !instance.Enabled || !enableLogs.Contains(type)) return;
        var pool = m_LogPool;
        if (pool == null) return;
        if (m_LogQueue.Count >= MaxPendingLogNum || s_PendingChars >= MaxPendingLogChars)
        {
            s_Dropped++;
            return;
        }

        message ??= "";
        int cut = message.IndexOf(DetailMarker, StringComparison.Ordinal);
        string detail = "";
        if (cut >= 0)
        {
            detail = message.Substring(cut);
            message = message.Substring(0, cut);
        }
        message = Cut(message);
        var record = pool.Get();
        record.logType = type;
        record.time = Time.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        record.msg = message;
        if (m_LogID.TryGetValue(message, out var id))
        {
            record.logID = id;
        }
        else
        {
            if (m_LogID.Count >= MaxLogIdNum || s_LogIdChars + message.Length > MaxLogIdChars)
            {
                m_LogID.Clear();
                s_LogIdChars = 0;
            }
            record.logID = LogID_Generate++;
            m_LogID[message] = record.logID;
            s_LogIdChars += message.Length;
            record.stackTrace = Cut(detail + (stackTrace ?? ""));
            record.firstLog = true;
        }
        record.pending = true;
        s_PendingChars += CharsOf(record);
        m_LogQueue.Enqueue(record);
        m_AllLogQueue.Enqueue(record);
    }

    private static string Cut(string text) =>
        text.Length <= MaxLogTextChars ? text : string.Concat(text.AsSpan(0, Math.Max(0, MaxLogTextChars)), CutMarker);

    private static long CharsOf(WriteLogData record) => (record.msg?.Length ?? 0) + (record.stackTrace?.Length ?? 0);

    // The writer: one pass a second after a first wait of one second.
    private IEnumerator WriteLoop()
    {
        yield return new WaitForSeconds(1f);
        float counter = 0f;
        var table = new Dictionary<LogType, StringBuilder>();
        var order = new List<LogType>();
        while (true)
        {
            WritePass(ref counter, table, order);
            yield return new WaitForSeconds(1f);
        }
    }

    private static void WritePass(ref float counter, Dictionary<LogType, StringBuilder> table, List<LogType> order)
    {
        int refused = s_Dropped;
        s_Dropped = 0;
        table.Clear();
        order.Clear();
        // Records that the error handler logs during this pass wait for the next one.
        int count = m_LogQueue.Count;
        for (int i = 0; i < count && m_LogQueue.Count > 0; i++)
        {
            var record = m_LogQueue.Dequeue();
            record.pending = false;
            s_PendingChars -= CharsOf(record);
            if (record.firstLog && (record.logType == LogType.Error || record.logType == LogType.Exception))
                PassToScripts(record);
            if (counter < MinLogMaxNum || m_isDebug)
            {
                counter += 1f;
                if (!table.TryGetValue(record.logType, out var lines))
                {
                    table[record.logType] = lines = new StringBuilder();
                    order.Add(record.logType);
                }
                lines.Append(record.time).Append(":(").Append(record.logID.ToString(CultureInfo.InvariantCulture)).Append(')');
                if (record.firstLog || m_isDebug) lines.Append(record.msg);
                lines.Append("\r\n");
            }
            else
            {
                refused++;
            }
        }

        foreach (var level in order)
        {
            var path = logPath.TryGetValue(level, out var p) ? p : Path.Join(AppConst.logPath, level + ".txt");
            FileTool.WriteTextToFile(path, table[level].ToString(), true);
        }

        var pool = m_LogPool;
        while (m_AllLogQueue.Count > MaxCacheLogNum && !m_AllLogQueue.Peek().pending)
        {
            var old = m_AllLogQueue.Dequeue();
            old.Clear();
            pool?.Release(old);
        }

        if (refused > 0)
        {
            var note = "打印日志过多(" + refused.ToString(CultureInfo.InvariantCulture) + ")，已省略……\n\n";
            FileTool.WriteTextToFile(Path.Join(AppConst.logPath, LogType.Log + ".txt"), note, true);
        }

        if (counter > 0f) counter -= MinLogMaxNum / 60f;
    }

    // A failing script handler is logged once and does not stop the writer.
    private static void PassToScripts(WriteLogData record)
    {
        try
        {
            Util.CallMethod("ErrLogPart", "OnHandleLog", record.msg, record.stackTrace, (int)record.logType);
        }
        catch (Exception e)
        {
            if (s_HandlerFailureLogged) return;
            s_HandlerFailureLogged = true;
            EngineLog.Error("ErrLogPart.OnHandleLog failed: " + e.Message);
        }
    }

    /// <summary>Forgets every record, id and setting (tests: the recorder's state lives for the process).</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        MaxCacheLogNum = 200;
        MinLogMaxNum = 180;
        LogID_Generate = 1;
        m_LogQueue = new Queue<WriteLogData>();
        m_AllLogQueue = new Queue<WriteLogData>();
        m_LogID = new Dictionary<string, int>();
        m_LogPool = null;
        m_isDebug = false;
        enableLogs = new List<LogType> { LogType.Warning, LogType.Error, LogType.Exception, LogType.Assert, LogType.Log };
        logPath = new Dictionary<LogType, string>();
        s_HandlerFailureLogged = false;
        MaxPendingLogNum = 10000;
        MaxPendingLogChars = 4_000_000;
        MaxLogTextChars = 8192;
        MaxLogIdNum = 10000;
        MaxLogIdChars = 2_000_000;
        s_PendingChars = 0;
        s_LogIdChars = 0;
        s_Dropped = 0;
    }
}
