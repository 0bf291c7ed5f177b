// Pending: the prompt box as a log line, until the UI toolkit lands and the real prompt box of
// ProjectManager.PopBox.cs replaces it (launch pipeline II deletes this file then).
using Sorvik.Engine;

namespace Tessaril;

public partial class ProjectManager
{
    /// <summary>Pending: the prompt is written to the log only (the prompt box needs the UI toolkit).</summary>
    public void ShowPopBox(string title, string content, bool isSingle, Action? rightCallBack, Action? leftCallBack,
        string right_text, string left_text)
    {
        EngineLog.Log("prompt: " + title + " | " + content + " | " + right_text + (isSingle ? "" : " | " + left_text));
    }
}
