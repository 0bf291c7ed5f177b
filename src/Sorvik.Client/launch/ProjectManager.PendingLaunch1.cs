// Pending: minimal stand-ins for root operations of launch pipeline II (server configuration, language table, prompt
// box, network check), so that every launch step runs before they land. Launch pipeline II deletes this file when it
// lands ProjectManager.ServerConfig.cs, ProjectManager.ApplyConfig.cs, ProjectManager.Language.cs and
// ProjectManager.PopBox.cs.
using System.Collections;
using Sorvik.Engine;

namespace Tessaril;

public partial class ProjectManager
{
    /// <summary>Pending: step 20 reads no table yet.</summary>
    public IEnumerator ParseMultiLanguage()
    {
        yield break;
    }

    /// <summary>Pending: step 30 asks no server yet; the configuration stays empty.</summary>
    public IEnumerator LoadServerConfig()
    {
        yield break;
    }

    /// <summary>Pending: step 90 applies nothing yet.</summary>
    public IEnumerator CheckServerConfig()
    {
        yield break;
    }

    /// <summary>Pending: the network check passes at once.</summary>
    public IEnumerator CheckNetWork()
    {
        yield break;
    }

    /// <summary>The text of a language id in the language in use; the CH text for an unnamed language; "" without a row.</summary>
    public string GetLanguageString(int id)
    {
        if (!m_MultiLanguageDict.TryGetValue(id, out var row)) return "";
        if (row.TryGetValue(m_LanguageType.ToString(), out var text)) return text;
        return row.TryGetValue(nameof(LanguageType.CH), out var ch) ? ch : "";
    }

    /// <summary>Pending: the prompt is written to the log only (the prompt box needs the UI toolkit).</summary>
    public void ShowPopBox(string title, string content, bool isSingle, Action? rightCallBack, Action? leftCallBack,
        string right_text, string left_text)
    {
        EngineLog.Log("prompt: " + title + " | " + content + " | " + right_text + (isSingle ? "" : " | " + left_text));
    }

    public string GetServerConfig(string key)
    {
        if (AppConst.DebugMode && !AppConst.EditTestUpdate && !AppConst.EditTestServerConfig)
            return m_DebugServerConfig.TryGetValue(key, out var d) ? d : "";
        return ConfigText(IsNostalgia() ? key : "Original" + key);
    }

    public string GetServerConfig2(string key)
    {
        if (AppConst.DebugMode && !AppConst.EditTestUpdate && !AppConst.EditTestServerConfig)
            return m_DebugServerConfig.TryGetValue(key, out var d) ? d : "";
        return ConfigText(key);
    }

    public bool IsNostalgia()
    {
        var pref = Preferences.GetString("IsNostalgia", "");
        if (pref == "2") return false;
        if (pref.Length == 0) return GetServerConfig2("IsOriginal") != "1";
        return true;
    }

    public bool IsAudit() => Flag("IsAudit");
    public bool IsQQGame() => AppConst.IsStandalone && Flag("IsQQGame");
    public bool CannotQuitAtGameBeginning() => AppConst.IsStandalone && Flag("CannotQuitGame");
    public bool IsWeb360Game() => AppConst.IsWebGL && Flag("IsWeb360Game");
    public bool IsUpdateMode() => !((AppConst.DebugMode && !AppConst.EditTestUpdate) || IsAudit());

    private bool Flag(string key)
    {
        var v = GetServerConfig(key);
        return v.Length > 0 && v != "0";
    }

    private string ConfigText(string key)
    {
        if (m_ServerConfig is not System.Text.Json.Nodes.JsonObject data || !data.TryGetPropertyValue(key, out var node) || node == null)
            return "";
        return node is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : node.ToJsonString();
    }
}
