// Typed access to the player preferences; booleans are stored as the texts "True" and "False".
using Sorvik.Engine;

namespace Tessaril;

public partial class Util
{
    public static void SaveStrInLocal(string key, string value) => Preferences.SetString(key, value ?? "");

    public static string LoadStrInLocal(string key, string defaultValue) => Preferences.GetString(key, defaultValue);

    public static void SetIntPrefs(string key, int value) => Preferences.SetInt(key, value);

    public static int GetIntPrefs(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

    public static void SaveBoolInLocal(string key, bool value) => Preferences.SetString(key, value ? "True" : "False");

    /// <summary>
    /// The boolean under the key: "True" or "False" in any letter case, blanks around ignored; the default when the
    /// key is absent. Any other stored text raises a <see cref="FormatException"/>.
    /// </summary>
    public static bool LoadBoolLocal(string key, bool defaultValue)
        => bool.Parse(Preferences.GetString(key, defaultValue ? "True" : "False"));

    public static void SetBoolPrefs(string key, bool value) => SaveBoolInLocal(key, value);

    public static bool GetBoolPrefs(string key, bool defaultValue) => LoadBoolLocal(key, defaultValue);

    public static bool IsPrefsKeyExit(string key) => Preferences.HasKey(key);

    public static void DeleteKeyPrefs(string deleteKey) => Preferences.DeleteKey(deleteKey);

    /// <summary>
    /// The root's start-up reader: like <see cref="GetBoolPrefs"/>, but a stored text that is not a boolean gives the
    /// default with a warning instead of an exception, so that a bad value cannot make every start fail.
    /// </summary>
    internal static bool ReadBoolPrefsLenient(string key, bool defaultValue)
    {
        var text = Preferences.GetString(key, defaultValue ? "True" : "False");
        if (bool.TryParse(text, out var value)) return value;
        EngineLog.Warning("preference " + key + " holds \"" + text + "\", not True or False; using " + (defaultValue ? "True" : "False"));
        return defaultValue;
    }
}
