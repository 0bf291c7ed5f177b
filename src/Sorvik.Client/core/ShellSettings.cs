// Deployment settings of the shell: server hosts and built-in keys that must be changeable without a rebuild.
using System.Globalization;
using System.Text.Json;

namespace Tessaril;

/// <summary>
/// Named text settings read once from a JSON object file ("shell-settings.json" beside the executable, or the file
/// named by the environment variable SORVIK_SETTINGS), each absent name falling back to the default its reader gives.
/// A file that is there but cannot be used is an error naming it, never a silent return to the defaults.
/// Values are kept as text: JSON strings as they are, numbers as written, arrays as their items joined by ",".
/// Main thread; the command line and tests may override single values with <see cref="Set"/> before first use.
/// </summary>
public static class ShellSettings
{
    public const string FileName = "shell-settings.json";
    public const string PathVariable = "SORVIK_SETTINGS";

    // Well-known names and their defaults (the content tools read the same names, so both sides agree).
    public const string ConfigServerHostName = "ConfigServerHost";
    public const string TelemetryHostName = "TelemetryHost";
    public const string ConfigServerPortName = "ConfigServerPort";
    public const string TelemetryPortName = "TelemetryPort";
    public const string DllEncryptKeyName = "DllEncryptKey";
    public const string LuaEncryptKeysName = "LuaEncryptKeys";
    public const string LuaEncryptSplitName = "LuaEncryptSplit";

    public const string DefaultHost = "127.0.0.1";
    public const int DefaultConfigServerPort = 6148;
    public const int DefaultTelemetryPort = 6150;
    public const string DefaultDllEncryptKey = "Hq7TzLmB2xKwRv9DfJc4";
    public const string DefaultLuaEncryptKeys = "0x3C7A,0x51E9";
    public const int DefaultLuaEncryptSplit = 256;

    private static Dictionary<string, string>? s_Values;
    private static string? s_LoadedFrom;

    /// <summary>The file the settings were read from, or null when none was found (defaults only).</summary>
    public static string? LoadedFrom { get { EnsureLoaded(); return s_LoadedFrom; } }

    public static string ConfigServerHost => Get(ConfigServerHostName, DefaultHost);
    public static string TelemetryHost => Get(TelemetryHostName, DefaultHost);
    /// <summary>Port of the configuration servers (development servers and tests may move it).</summary>
    public static int ConfigServerPort => GetInt(ConfigServerPortName, DefaultConfigServerPort);
    /// <summary>Port of the telemetry endpoint (development servers and tests may move it).</summary>
    public static int TelemetryPort => GetInt(TelemetryPortName, DefaultTelemetryPort);
    public static string DllEncryptKey => Get(DllEncryptKeyName, DefaultDllEncryptKey);

    /// <summary>The script scrambler's key pair: two integers, decimal or "0x" hexadecimal, separated by "," or "|".</summary>
    public static int[] LuaEncryptKeys
    {
        get
        {
            var text = Get(LuaEncryptKeysName, DefaultLuaEncryptKeys);
            if (TryParseKeyPair(text, out var keys)) return keys;
            EngineLogReport("setting " + LuaEncryptKeysName + " is not two integers: " + text);
            _ = TryParseKeyPair(DefaultLuaEncryptKeys, out keys); // the default always parses
            return keys;
        }
    }

    public static int LuaEncryptSplit => GetInt(LuaEncryptSplitName, DefaultLuaEncryptSplit);

    /// <summary>
    /// The address of a service on a host of these settings: plain http only for a loopback host (the local
    /// defaults), https for every other host, so that the configuration and telemetry never travel unauthenticated.
    /// </summary>
    public static string ServiceUrl(string host, int port, string path)
    {
        var name = (host ?? "").Trim();
        bool loopback = name.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || (System.Net.IPAddress.TryParse(name.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip));
        if (name.Contains(':') && !name.StartsWith('[')) name = "[" + name + "]";
        return (loopback ? "http://" : "https://") + name + ":" + port.ToString(CultureInfo.InvariantCulture) + path;
    }

    public static string Get(string name, string defaultValue)
    {
        EnsureLoaded();
        return s_Values!.TryGetValue(name, out var v) ? v : defaultValue;
    }

    public static int GetInt(string name, int defaultValue)
    {
        var text = Get(name, "");
        if (text.Length == 0) return defaultValue;
        if (TryParseInt(text, out var value)) return value;
        EngineLogReport("setting " + name + " is not an integer: " + text);
        return defaultValue;
    }

    /// <summary>Overrides one value for the rest of the process (command line, tests).</summary>
    public static void Set(string name, string value)
    {
        EnsureLoaded();
        s_Values![name] = value;
    }

    /// <summary>
    /// Replaces every value by the content of the file. A missing file leaves only the defaults unless it is
    /// <paramref name="required"/> (a file named on purpose); a file that cannot be read or does not hold one JSON
    /// object throws <see cref="InvalidDataException"/> naming it, and the values stay unloaded: a deployment's keys
    /// and hosts never fall back to the defaults without a word.
    /// </summary>
    public static void Load(string? path, bool required = false)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        s_Values = null;
        s_LoadedFrom = null;
        if (!string.IsNullOrEmpty(path) && (File.Exists(path) || required))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new JsonException("the file must hold one JSON object");
                foreach (var p in doc.RootElement.EnumerateObject())
                    values[p.Name] = ToText(p.Value);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException("settings file " + path + " cannot be used: " + e.Message, e);
            }
            s_LoadedFrom = path;
        }
        s_Values = values;
    }

    /// <summary>
    /// Reads the settings now unless they are loaded: the file named by <see cref="PathVariable"/> (it must exist),
    /// else <see cref="FileName"/> beside the executable (optional). Throws <see cref="InvalidDataException"/> naming
    /// the file that cannot be used. The program calls it first, so that no later reader meets the error.
    /// </summary>
    public static void EnsureLoaded()
    {
        if (s_Values != null) return;
        var path = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrEmpty(path))
        {
            Load(path, required: true);
            return;
        }
        Load(Path.Join(AppContext.BaseDirectory, FileName));
    }

    /// <summary>Forgets loaded and overridden values; the next read loads the file again.</summary>
    internal static void Reset()
    {
        s_Values = null;
        s_LoadedFrom = null;
    }

    internal static bool TryParseKeyPair(string text, out int[] keys)
    {
        keys = Array.Empty<int>();
        var parts = text.Replace(" ", "").Replace(",", "|").Split('|');
        if (parts.Length != 2) return false;
        if (!TryParseInt(parts[0], out var a) || !TryParseInt(parts[1], out var b)) return false;
        keys = new[] { a, b };
        return true;
    }

    private static bool TryParseInt(string text, out int value)
    {
        text = text.Trim();
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
            return int.TryParse(text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out value);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    private static string ToText(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString() ?? "",
        JsonValueKind.Array => string.Join(",", e.EnumerateArray().Select(ToText)),
        JsonValueKind.Null => "",
        _ => e.GetRawText(),
    };

    private static void EngineLogReport(string message) => Sorvik.Engine.EngineLog.Error(message);
}
