// The server configuration of the root: the query of launch step 30 (and 410), reading and checking an answer,
// reading keys with and without the edition prefix, the edition switch, the server type and the mode flags.
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sorvik.Engine;

public partial class ProjectManager
{
    /// <summary>Prefix of the configuration keys that set a field of the shell (type full name and field path, joined by "#").</summary>
    internal const string ReflectKeyPrefix = "_Reflect_";

    /// <summary>Preference that stores the telemetry sampling flag once drawn.</summary>
    internal const string SamplingPreference = "IsPostNewBieAppLogVar";

    /// <summary>
    /// Launch step 30 (restart step 410): unless hot update is off (and the configuration test switch with it), waits
    /// for the network check, posts the query to every configuration server until one answers, reads the answer, and
    /// sets the web edition's packaged-content path. A rejected answer ends the step through the launch error report.
    /// </summary>
    public IEnumerator LoadServerConfig()
    {
        if (!IsUpdateMode() && !AppConst.EditTestServerConfig) yield break;
        yield return CheckNetWork_routine();
        var urlData = ServerConfigQuery();
        var post = new LaunchAssist.Post_UrlList();
        yield return post.Do(AppConst.WebUrlList, urlData);
        CreateServerConfig(post.result_text, urlData);
        AppConst.WebGLAssetBundlePath = AppConst.UpdateUrl + GetServerConfig("ResUpdateVersion");
    }

    /// <summary>
    /// The query path: "/info/Android/{server type}?PackageName=..&amp;VersionID=..&amp;ResVersion=.." with every value
    /// escaped for a URL (the data version is empty until step 50 has read it).
    /// </summary>
    internal string ServerConfigQuery() => string.Format(CultureInfo.InvariantCulture,
        "/info/{0}/{1}?PackageName={2}&VersionID={3}&ResVersion={4}",
        "Android", Uri.EscapeDataString(GetServerType()), Uri.EscapeDataString(Application.Identifier ?? ""),
        Uri.EscapeDataString(Application.Version ?? ""), Uri.EscapeDataString(m_Version_Data ?? ""));

    /// <summary>
    /// Reads one answer {errorno, errormsg, data}: stores its data object, builds the update URL list, applies the
    /// "_Reflect_" members and, while no sampling flag is stored, draws it. True when accepted; a rejected answer
    /// never returns: it goes to the launch error report ("ErrorType" "ServerConfig", "UrlData" the query path).
    /// </summary>
    public bool CreateServerConfig(string? jsonData, string urlData)
    {
        urlData ??= "";
        JsonNode? answer;
        try
        {
            // Parsed whole here, duplicate names refused: an answer that cannot be read is the configuration error
            // below, never an exception out of a later member lookup.
            answer = string.IsNullOrEmpty(jsonData) ? null : JsonNode.Parse(jsonData, null, s_AnswerOptions);
        }
        catch (JsonException e)
        {
            LaunchLog.Error("server configuration answer does not parse: " + e.Message);
            answer = null;
        }
        if (answer == null) ServerConfigError(urlData, "N == null");
        if (answer is not JsonObject obj || !obj.TryGetPropertyValue("errorno", out var errorNode))
        {
            ServerConfigError(urlData, "errorno == null");
            return false;
        }

        int errorNo = int.TryParse(NodeText(errorNode), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        if (errorNo != 0)
        {
            var detail = "(" + errorNo.ToString(CultureInfo.InvariantCulture) + ")" + NodeText(obj["errormsg"]);
            OnLuanchError(Util.SafeFormat(GetLanguageString(211), urlData, GetLanguageString(errorNo)),
                "ErrorType", "ServerConfig", "UrlData", urlData, "Error", detail);
        }

        m_ServerConfig = obj["data"] is JsonObject data ? data.DeepClone() : new JsonObject();

        var updateUrl = GetServerConfig("UpdateUrl");
        if (updateUrl.Length == 0)
            OnLuanchError("No UpdateUrl!", "ErrorType", "ServerConfig", "UrlData", urlData, "Error", "No UpdateUrl!");
        AppConst.UpdateUrl = updateUrl + "/";
        Util.VKT_Log("更新地址：" + updateUrl);
        AppConst.UpdateUrlList.Clear();
        AppConst.UpdateUrlList.Add(AppConst.UpdateUrl);
        for (int i = 1; i <= 9; i++)
        {
            var extra = GetServerConfig("UpdateUrlEx" + i.ToString(CultureInfo.InvariantCulture));
            if (extra.Length == 0) break;
            Util.VKT_Log("更新地址：" + extra);
            AppConst.UpdateUrlList.Add(extra + "/");
        }

        int threadNum = AppConst.UpdateThreadNum;
        if (m_ServerConfig is JsonObject config)
        {
            // Copied first: a field change must not disturb the walk over the answer.
            foreach (var (name, node) in config.ToList())
            {
                if (!name.StartsWith(ReflectKeyPrefix, StringComparison.Ordinal)) continue;
                var path = name.Substring(ReflectKeyPrefix.Length);
                var value = NodeText(node);
                if (Util.ReflectChangeValue(path, value, "#")) Util.TLog("修改字段成功：" + path + "=" + value);
                else LaunchLog.Error("修改字段失败：" + name + "=" + value);
            }
        }
        KeepUsable(threadNum);

        if (!Preferences.HasKey(SamplingPreference))
        {
            var proText = ConfigText("NewBieAppLogPro");
            double probability = proText.Length == 0
                ? 1
                : double.TryParse(proText, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) ? p : 0;
            bool sampled = probability <= 1 && Util.s_Random.NextDouble() < probability;
            AppConst.IsPostNewBieAppLogVar = sampled;
            Util.SaveBoolInLocal(SamplingPreference, sampled);
        }
        return true;
    }

    /// <summary>
    /// The text of a configuration key; outside the nostalgia edition the key is read with "Original" in front. In
    /// debug builds (neither editor test switch on) the fixed debug configuration answers, without prefix. Absent: "".
    /// </summary>
    public string GetServerConfig(string key)
    {
        if (UsesDebugServerConfig()) return DebugConfigText(key);
        return ConfigText(IsNostalgia() ? key : "Original" + key);
    }

    /// <summary>As <see cref="GetServerConfig"/>, without the edition prefix.</summary>
    public string GetServerConfig2(string key)
    {
        if (UsesDebugServerConfig()) return DebugConfigText(key);
        return ConfigText(key);
    }

    /// <summary>The text under <paramref name="key"/> of entry <paramref name="index"/> of <see cref="m_ServerInfoList"/>, or "".</summary>
    public string GetServerData(int index, string key)
    {
        if (index < 0 || index >= m_ServerInfoList.Count || key == null) return "";
        return m_ServerInfoList[index] is JsonObject entry && entry.TryGetPropertyValue(key, out var node) ? NodeText(node) : "";
    }

    /// <summary>The update URL at the index; an index outside the list is first replaced by a random one. Empty list: "" and 0.</summary>
    public static string GetUpdateUrl(ref int curIndex)
    {
        var list = AppConst.UpdateUrlList;
        if (list == null || list.Count == 0)
        {
            curIndex = 0;
            return "";
        }
        if (curIndex < 0 || curIndex >= list.Count) curIndex = Util.s_Random.Next(list.Count);
        return list[curIndex];
    }

    /// <summary>The next update URL (wrapping past the last); an index outside the list is replaced by a random one.</summary>
    public static string NextUpdateUrl(ref int curIndex)
    {
        var list = AppConst.UpdateUrlList;
        if (list == null || list.Count == 0)
        {
            curIndex = 0;
            return "";
        }
        if (curIndex < 0 || curIndex >= list.Count) curIndex = Util.s_Random.Next(list.Count);
        else curIndex = (curIndex + 1) % list.Count;
        return list[curIndex];
    }

    /// <summary>
    /// The edition switch from the preference "IsNostalgia": "2" is the "Original" edition; unset, the configuration's
    /// "IsOriginal" "1" is; anything else is the nostalgia edition.
    /// </summary>
    public bool IsNostalgia()
    {
        var pref = Preferences.GetString("IsNostalgia", "");
        if (pref == "2") return false;
        if (pref.Length == 0) return GetServerConfig2("IsOriginal") != "1";
        return true;
    }

    /// <summary>Debug runs: the preference "servertype" (default "debug"); else the per-build type, "release" when empty.</summary>
    public string GetServerType()
    {
        if (isDebug) return Preferences.GetString("servertype", "debug");
        return string.IsNullOrEmpty(DefaultServerType) ? "release" : DefaultServerType;
    }

    public bool IsAudit() => ConfigFlag("IsAudit");
    public bool IsZipMode() => ConfigFlag("IsZipMode");
    public bool IsUpdateReconfirm() => ConfigFlag("IsUpdateReconfirm");
    public bool IsQQGame() => AppConst.IsStandalone && ConfigFlag("IsQQGame");
    public bool CannotQuitAtGameBeginning() => AppConst.IsStandalone && ConfigFlag("CannotQuitGame");
    public bool IsWeb360Game() => AppConst.IsWebGL && ConfigFlag("IsWeb360Game");

    /// <summary>Hot update is off in debug builds (unless the update test switch is on) and in audit mode.</summary>
    public bool IsUpdateMode() => !((AppConst.DebugMode && !AppConst.EditTestUpdate) || IsAudit());

    /// <summary>The game hall's open id when the game-hall channel is configured and running, else "".</summary>
    public string GetQQGameOpenId()
    {
        if (!IsQQGame() || m_QQGameManager == null || m_QQGameManager.IsDestroyed) return "";
        return m_QQGameManager.openID ?? "";
    }

    private static bool UsesDebugServerConfig() =>
        AppConst.DebugMode && !AppConst.EditTestUpdate && !AppConst.EditTestServerConfig;

    private string DebugConfigText(string key) =>
        key != null && m_DebugServerConfig != null && m_DebugServerConfig.TryGetValue(key, out var d) ? d ?? "" : "";

    private bool ConfigFlag(string key)
    {
        var v = GetServerConfig(key);
        return v.Length > 0 && v != "0";
    }

    /// <summary>The text of a member of the stored configuration, without prefix and debug rule; "" when absent.</summary>
    private string ConfigText(string key)
    {
        if (key == null || m_ServerConfig is not JsonObject data || !data.TryGetPropertyValue(key, out var node)) return "";
        return NodeText(node);
    }

    /// <summary>A configuration value as text: a string as it is, a number or flag as written, an object, array or null as "".</summary>
    private static string NodeText(JsonNode? node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() == JsonValueKind.Null => "",
        JsonValue v => v.ToJsonString(),
        _ => "",
    };

    /// <summary>Options of the answer's parser: duplicate member names make it fail.</summary>
    private static readonly JsonDocumentOptions s_AnswerOptions = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// Values that "_Reflect_" members may set but the update cannot run with are refused: a request-slot count
    /// below 1 (the update would wait for a free slot for ever) goes back to the value before the answer.
    /// </summary>
    private static void KeepUsable(int threadNumBefore)
    {
        if (AppConst.UpdateThreadNum >= 1) return;
        var kept = threadNumBefore >= 1 ? threadNumBefore : 1;
        LaunchLog.Error("UpdateThreadNum " + AppConst.UpdateThreadNum.ToString(CultureInfo.InvariantCulture)
            + " refused: at least 1 download is needed, kept " + kept.ToString(CultureInfo.InvariantCulture));
        AppConst.UpdateThreadNum = kept;
    }

    /// <summary>Reports a rejected answer with the prompt text 211 (query path, detail); never returns.</summary>
    private void ServerConfigError(string urlData, string detail)
    {
        OnLuanchError(Util.SafeFormat(GetLanguageString(211), urlData, detail),
            "ErrorType", "ServerConfig", "UrlData", urlData, "Error", detail);
    }
}
