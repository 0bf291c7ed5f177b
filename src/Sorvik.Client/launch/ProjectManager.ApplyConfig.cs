// Launch step 90 (restart step 430): the server configuration becomes the client's working settings: the
// application-update prompt, versions and digests, the game-server endpoint, the script-cipher settings, the
// update screen's panel, the pre-update script text, low resolution, piece download and the scrambled update copy.
using System.Collections;
using System.Globalization;
using Sorvik.Engine;

public partial class ProjectManager
{
    /// <summary>
    /// Applies the configuration from scratch. "NeedUpdateApp" "1" shows the application-update prompt and ends the
    /// launch early with nothing else applied. A number key that is not an integer raises (a launch exception); a
    /// missing file-list digest (outside debug builds) or a forced scrambled update without offset is a launch error.
    /// </summary>
    public IEnumerator CheckServerConfig()
    {
        if (!IsEdit() && GetServerConfig2("NeedUpdateApp") == "1")
        {
            var link = GetServerConfig2("AppDownLoadUrl");
            ShowPopBox(GetLanguageString(29), GetLanguageString(30), true, () =>
            {
                OpenAppDownloadUrl(link);
                Util.QuitGame();
            }, null, "", "");
            m_LaunchOver = true;
            yield break;
        }

        m_Version_Web = GetServerConfig("ResUpdateVersion");
        m_FilesMd5_Web = GetServerConfig("ResUpdateFileMd5");

        bool audit = IsAudit();
        AppConst.SocketAddress = GetServerConfig(audit ? "AuditSocketAddress" : "SocketAddress");
        var port = GetServerConfig(audit ? "AuditSocketPort" : "SocketPort");
        AppConst.SocketPort = port.Length == 0 ? 0 : ParsePort(port, audit ? "AuditSocketPort" : "SocketPort");
        var domain = GetServerConfig(audit ? "AuditDomainAddress" : "DomainAddress");
        AppConst.DomainAddress = domain == "0" ? "" : domain;

        var split = GetServerConfig("LuaEncryptSplit");
        if (split.Length > 0) AppConst.LuaEncryptSplit = ParseDecimal(split, "LuaEncryptSplit");
        var keys = GetServerConfig("LuaEncryptKeys");
        if (keys.Length > 0)
        {
            var parts = RemoveBlanks(keys).Replace(",", "|", StringComparison.Ordinal).Split('|');
            if (parts.Length == 2)
                AppConst.LuaEncryptKeys = new[] { ParseKey(parts[0]), ParseKey(parts[1]) };
        }

        LiveUpdateView()?.SetUpdateState(GetServerConfig("HideInitProcess") != "1");

        m_CallLuaString = "";
        m_CallLuaSignature = null;
        var preLuaName = GetServerConfig("PreLuaName");
        if (preLuaName.Length > 0)
        {
            // The detached signature travels beside the text. A server without one must not hold the launch: the
            // read is tried once, and the hand-over at step 999 refuses a text without a valid signature. It is read
            // while the text is, so the step waits the frames of one download, not of two in a row.
            var sig = new LaunchAssist.ReadWebFileText();
            var sigRead = Launch_StartCoroutine(sig.TryDo(AppConst.UpdateUrlList, preLuaName + PreUpdateSignatureSuffix));
            var read = new LaunchAssist.ReadWebFileText();
            yield return read.Do(AppConst.UpdateUrlList, preLuaName, true);
            m_CallLuaString = read.text ?? "";
            yield return sigRead;
            m_CallLuaSignature = sig.data;
            if (sig.data == null)
                LaunchLog.Error("pre-update signature " + preLuaName + PreUpdateSignatureSuffix + " not read, the text will not be handed over: " + sig.error);
        }

        if (GetServerConfig("LowResEnable") != "1") isLowres = false;
        else if (!isLowres && SystemInfo.SystemMemorySize <= 1024) isLowres = true;
        Util.SaveBoolInLocal("isLowres", isLowres);
        if (isLowres) m_FilesMd5_Web = GetServerConfig("ResUpdateFileMd5_LowRes");

        if (GetServerConfig("ForbidPieceDownload") == "1") AppConst.DownloadPieceModule = false;

        var offset = GetServerConfig("EncrypFileOffset");
        if (offset.Length > 0)
        {
            EncrypFileOffset = ParseDecimal(offset, "EncrypFileOffset");
            var addMax = GetServerConfig("EncrypFileAddMaxLen");
            if (addMax.Length > 0) EncrypFileAddMaxLen = ParseDecimal(addMax, "EncrypFileAddMaxLen");
            EncrypFilePath = "_encrypfile_" + EncrypFileOffset.ToString(CultureInfo.InvariantCulture) + "_"
                + EncrypFileAddMaxLen.ToString(CultureInfo.InvariantCulture) + "/";
        }
        EncrypFileForce = GetServerConfig("EncrypFileForce") == "1" || AppConst.TestEncrypFile;

        if (!AppConst.DebugMode && string.IsNullOrEmpty(m_FilesMd5_Web))
            OnLuanchError("MD5码未配置 lowres：" + Bool(isLowres), "ErrorType", "ServerConfig");
        if (EncrypFileForce && EncrypFileOffset < 1)
            OnLuanchError("强制加密下载模式下加密间隔未配置", "ErrorType", "ServerConfig");

        EngineLog.Log("Version_Apk:" + m_Version_Apk);
        EngineLog.Log("Version_Data:" + m_Version_Data);
        EngineLog.Log("Version_Web:" + m_Version_Web);
        EngineLog.Log("isDebug:" + Bool(isDebug));
        EngineLog.Log("serverType:" + GetServerType());
        EngineLog.Log("isLowres:" + Bool(isLowres));
        EngineLog.Log("FilesMd5_Web:" + m_FilesMd5_Web);
        EngineLog.Log("peiceDowndload:" + Bool(AppConst.DownloadPieceModule));
        EngineLog.Log("EncrypFileOffset:" + EncrypFileOffset.ToString(CultureInfo.InvariantCulture));
        EngineLog.Log("EncrypFileAddMaxLen:" + EncrypFileAddMaxLen.ToString(CultureInfo.InvariantCulture));
        EngineLog.Log("EncrypFileForce:" + Bool(EncrypFileForce));
    }

    /// <summary>
    /// The application-update link is opened only when it is an absolute http or https address; it goes to the
    /// engine's link opener as one argument (no shell). Anything else is logged and not opened.
    /// </summary>
    internal static bool OpenAppDownloadUrl(string? link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            LaunchLog.Error("AppDownLoadUrl is not an http or https address, not opened: " + link);
            return false;
        }
        Application.OpenURL(uri.AbsoluteUri);
        return true;
    }

    /// <summary>Suffix of the pre-update text's detached signature file, fetched from the same update URLs.</summary>
    internal const string PreUpdateSignatureSuffix = ".sig";

    private static string Bool(bool value) => value ? "True" : "False";

    private static string RemoveBlanks(string text)
    {
        var chars = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
            if (!char.IsWhiteSpace(c)) chars.Append(c);
        return chars.ToString();
    }

    /// <summary>A decimal configuration number; any other text raises, naming the key.</summary>
    private static int ParseDecimal(string text, string key)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
        throw new FormatException("server configuration " + key + " is not a decimal integer: \"" + text + "\"");
    }

    /// <summary>A port number, 1 to 65535; any other text raises, naming the key, instead of failing later at connect.</summary>
    private static int ParsePort(string text, string key)
    {
        var port = ParseDecimal(text, key);
        if (port is >= 1 and <= 65535) return port;
        throw new FormatException("server configuration " + key + " is not a port number (1 to 65535): \"" + text + "\"");
    }

    /// <summary>One script key: hexadecimal when it contains "0x" (the prefix allowed), else decimal; otherwise raises.</summary>
    private static int ParseKey(string part)
    {
        if (part.Contains("0x", StringComparison.OrdinalIgnoreCase))
        {
            var hex = part.Replace("0x", "", StringComparison.OrdinalIgnoreCase);
            if (int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var h)) return h;
            throw new FormatException("server configuration LuaEncryptKeys part is not hexadecimal: \"" + part + "\"");
        }
        return ParseDecimal(part, "LuaEncryptKeys");
    }
}
