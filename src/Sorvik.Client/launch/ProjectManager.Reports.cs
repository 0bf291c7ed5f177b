// The launch error report, the launch exception report and the login-scene failure prompt: log, telemetry and a
// one-button prompt, stamped with the current launch step.
using System.Globalization;
using System.Text;
using Sorvik.Engine;

public partial class ProjectManager
{
    /// <summary>
    /// Reports a launch operation that failed for good and ends the running step: marks the queue as failed, logs the
    /// header (language 208 with the step) and the key/value pairs, posts "LauchStep_Error" (not for a "Disk full"
    /// failure, nor for an empty list), shows the restart prompt, then raises <see cref="LuanchErrorException"/>.
    /// Never returns. <paramref name="strField"/> alternates keys and values ("ErrorType", "File", "Error", ...).
    /// </summary>
    public static void OnLuanchError(string showError, params string[] strField)
    {
        m_LaunchError = true;
        showError ??= "";
        strField ??= Array.Empty<string>();
        var root = Instance;
        var step = m_LaunchStep.step;
        var stepText = step.ToString(CultureInfo.InvariantCulture);
        var header = Util.SafeFormat(root?.LanguageText(208) ?? "", stepText);
        var prompt = header + "\n" + showError;

        string logged;
        if (strField.Length == 0)
        {
            logged = prompt;
        }
        else
        {
            var sb = new StringBuilder(header);
            for (int i = 0; i + 1 < strField.Length; i += 2)
                sb.Append("\n[").Append(strField[i]).Append("]:").Append(strField[i + 1]);
            logged = sb.ToString();
        }
        Util.LogError(logged);

        if (strField.Length > 0 && !logged.Contains("Disk full", StringComparison.Ordinal))
        {
            var pairs = new string[strField.Length + 2];
            pairs[0] = "Launch_step";
            pairs[1] = stepText;
            Array.Copy(strField, 0, pairs, 2, strField.Length);
            Guarded("LauchStep_Error post", () => Util.PostOssWeb("LauchStep_Error", pairs));
        }

        if (root != null)
            root.ShowReportPrompt(root.LanguageText(25), prompt, root.LanguageText(48), RestartApplication);
        throw new LuanchErrorException();
    }

    /// <summary>
    /// The exception callback of every step runner: marks the queue as failed; unless the exception follows a report
    /// already made (<see cref="LuanchErrorException"/>), logs it with the step, posts "LauchStep_Exception" and shows
    /// the restart prompt (title 200, text 209 with the step and the exception's message).
    /// </summary>
    public void OnLuanchException(Exception ex)
    {
        m_LaunchError = true;
        if (ex is LuanchErrorException) return;
        var stepText = GetLaunchStep().ToString(CultureInfo.InvariantCulture);
        var full = ex?.ToString() ?? "";
        LaunchLog.Error("LauchStep_Exception: launch_step_" + stepText + "\nException:" + full);
        Guarded("LauchStep_Exception post", () => Util.PostOssWeb("LauchStep_Exception", "Launch_step", stepText, "Exception:", full));
        ShowReportPrompt(LanguageText(200), Util.SafeFormat(LanguageText(209), stepText, ex?.Message ?? ""), LanguageText(48), RestartApplication);
    }

    /// <summary>
    /// The login-scene check failed: shows the quit prompt (text 45 for the data directory's scene, 46 for the
    /// packaged one) and raises <see cref="LuanchErrorException"/>; the step's runner then marks the queue as failed.
    /// </summary>
    public void OnCheckLoginSceneError(bool isData)
    {
        ShowReportPrompt(LanguageText(25), LanguageText(isData ? 45 : 46), LanguageText(31), Util.QuitGame);
        throw new LuanchErrorException();
    }

    /// <summary>The prompt's button: restarts the application through the native bridge.</summary>
    private static void RestartApplication() => LuaHelper.GetPlatformBridgeManager()?.DoGameRestart(1);

    /// <summary>
    /// A language text; before the table is read (or when it lacks the id) the built-in text of the default table's
    /// language, so that a report made in the first steps still says something; the empty text when even that fails.
    /// </summary>
    private string LanguageText(int id)
    {
        try
        {
            var text = GetLanguageString(id);
            return string.IsNullOrEmpty(text) ? BuiltInTexts.Language(id) : text;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return "";
        }
    }

    /// <summary>Shows a one-button prompt of a report; a failing prompt is logged, never lets the report fail.</summary>
    private void ShowReportPrompt(string title, string content, string buttonText, Action onButton)
        => Guarded("report prompt", () => ShowPopBox(title, content, true, onButton, null, buttonText, ""));

    private static void Guarded(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Error(what + " failed: " + e.Message);
        }
    }
}
