// Player preferences: typed values by key in <DataRoot>/prefs.json, loaded lazily from the current host's data
// root and written atomically (temporary file, then rename over the old one) on every change. A crash during a
// write leaves the old file or the new one; a leftover temporary file is ignored. Main thread only.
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
        if (Values.Remove(key)) Save();
    }

    public static void DeleteAll()
    {
        Values.Clear();
        Save();
    }

    /// <summary>Writes the values now (they are also written on every change).</summary>
    public static void Save()
    {
        var values = Values;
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
        string path = s_LoadedFrom ?? FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            WriteAtomically(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) { EngineLog.Error($"Preferences not saved to \"{path}\": {ex.Message}"); }
    }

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
        Save();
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
        BeforeReplace = null;
        s_Values = null;
        s_LoadedFrom = null;
    }
}
