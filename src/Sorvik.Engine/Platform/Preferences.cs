// Player preferences: typed values by key in <DataRoot>/prefs.json, loaded lazily from the current host's data
// root and written atomically (temporary file flushed to disk, then rename over the old one) after every change. A
// crash during a write leaves the old file or the new one; a leftover temporary file is ignored. Main thread only; the
// writes of changes go to one writer thread, so a change costs the frame no disk flush: the writer always writes the
// latest values, in order, and an explicit Save, the end of the host and the end of the process wait for it.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sorvik.Engine;

public static class Preferences
{
    public const string FileName = "prefs.json";
    private const string TempSuffix = ".tmp";

    private enum Kind { String, Int, Float }

    private readonly record struct Entry(Kind Kind, string Text);

    private static Dictionary<string, Entry>? s_Values;
    private static string? s_LoadedFrom;

    // The writer: the latest text not yet written (with its file), whether a writer task runs, and what failed.
    private static readonly object s_WriteLock = new();
    private static (string Path, string Text)? s_PendingWrite;
    private static Task s_Writer = Task.CompletedTask;
    private static bool s_WriterRunning;
    private static readonly System.Collections.Concurrent.ConcurrentQueue<string> s_WriteErrors = new();
    private static bool s_ExitHooked;

    /// <summary>Full path of the preferences file of the current host.</summary>
    public static string FilePath => Path.Join((EngineHost.Current?.Options ?? HostOptions.Defaults).DataRoot, FileName);

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var e) && e.Kind == Kind.Int && int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var e) && e.Kind == Kind.Float && float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? string.Empty));
    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) QueueWrite();
    }

    public static void DeleteAll()
    {
        Values.Clear();
        QueueWrite();
    }

    /// <summary>Writes the values now and returns once they are on disk (changes are also written after each one).</summary>
    public static void Save()
    {
        WaitForWrites();
        string text = Serialize(Values);
        string path = s_LoadedFrom ?? FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            WriteAtomically(path, text);
        }
        catch (Exception ex) { EngineLog.Error(NotSaved(path, ex)); }
    }

    /// <summary>Hands the current values to the writer thread; a write still waiting is replaced by this newer one.</summary>
    private static void QueueWrite()
    {
        string text = Serialize(Values);
        string path = s_LoadedFrom ?? FilePath;
        lock (s_WriteLock)
        {
            if (!s_ExitHooked)
            {
                s_ExitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForWrites();
            }
            s_PendingWrite = (path, text);
            if (!s_WriterRunning)
            {
                s_WriterRunning = true;
                s_Writer = Task.Run(WriteLoop);
            }
        }
    }

    /// <summary>The writer: writes the latest waiting text until none waits; failures are logged on the main thread.</summary>
    private static void WriteLoop()
    {
        while (true)
        {
            (string Path, string Text) next;
            lock (s_WriteLock)
            {
                if (s_PendingWrite is not { } w)
                {
                    s_WriterRunning = false;
                    return;
                }
                next = w;
                s_PendingWrite = null;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(next.Path)!);
                WriteAtomically(next.Path, next.Text);
            }
            catch (Exception ex)
            {
                s_WriteErrors.Enqueue(NotSaved(next.Path, ex));
                MainThread.Post(ReportWriteErrors);
            }
        }
    }

    /// <summary>Waits until every change handed to the writer is on disk, then logs what failed (any thread).</summary>
    internal static void WaitForWrites()
    {
        while (true)
        {
            Task writer;
            lock (s_WriteLock)
            {
                if (!s_WriterRunning) break;
                if (s_Writer.IsCompleted)
                {
                    // Only a writer that failed outside its guarded write ends without clearing its flag.
                    s_WriterRunning = false;
                    break;
                }
                writer = s_Writer;
            }
            try { writer.Wait(); }
            catch (AggregateException) { }
        }
        if (MainThread.IsMainThread) ReportWriteErrors();
    }

    private static void ReportWriteErrors()
    {
        while (s_WriteErrors.TryDequeue(out string? error)) EngineLog.Error(error);
    }

    private static string NotSaved(string path, Exception ex) => $"Preferences not saved to \"{path}\": {ex.Message}";

    private static string Serialize(Dictionary<string, Entry> values)
    {
        var root = new JsonObject();
        foreach (var (k, e) in values)
        {
            root[k] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = long.Parse(e.Text, CultureInfo.InvariantCulture) },
                Kind.Float => new JsonObject { ["float"] = double.Parse(e.Text, CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["string"] = e.Text },
            };
        }
        return root.ToJsonString(s_JsonOptions);
    }

    private static readonly JsonSerializerOptions s_JsonOptions = new() { WriteIndented = true };

    /// <summary>Writes <paramref name="text"/> to a temporary file beside <paramref name="path"/>, flushes it to
    /// disk and renames it over the target.</summary>
    internal static void WriteAtomically(string path, string text)
    {
        string temp = path + TempSuffix;
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke(temp);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the target, so a test
    /// can simulate a crash in between (by throwing).</summary>
    internal static Action<string>? BeforeReplace { get; set; }

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        var values = Values;
        if (values.TryGetValue(key, out var old) && old == e) return;
        values[key] = e;
        QueueWrite();
    }

    private static Dictionary<string, Entry> Values
    {
        get
        {
            string path = FilePath;
            if (s_Values is null || s_LoadedFrom != path)
            {
                s_Values = Load(path);
                s_LoadedFrom = path;
            }
            return s_Values;
        }
    }

    private static Dictionary<string, Entry> Load(string path)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            foreach (var (k, node) in root)
            {
                if (node is not JsonObject o) continue;
                if (o["int"] is JsonValue i && i.TryGetValue(out long l))
                    values[k] = new Entry(Kind.Int, ((int)Math.Clamp(l, int.MinValue, int.MaxValue)).ToString(CultureInfo.InvariantCulture));
                else if (o["float"] is JsonValue f && f.TryGetValue(out double d))
                    values[k] = new Entry(Kind.Float, ((float)d).ToString("R", CultureInfo.InvariantCulture));
                else if (o["string"] is JsonValue s && s.TryGetValue(out string? str))
                    values[k] = new Entry(Kind.String, str);
            }
        }
        catch (Exception ex)
        {
            // Keep the unreadable file for inspection rather than overwrite it with the next change.
            string aside = path + ".corrupt";
            EngineLog.Error($"Preferences file \"{path}\" is unreadable ({ex.Message}); moved to \"{aside}\"");
            try { File.Move(path, aside, overwrite: true); } catch (Exception) { }
            values.Clear();
        }
        return values;
    }

    internal static void Reset()
    {
        WaitForWrites();
        BeforeReplace = null;
        s_Values = null;
        s_LoadedFrom = null;
    }
}
