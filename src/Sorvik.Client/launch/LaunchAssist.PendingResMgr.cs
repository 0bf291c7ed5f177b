// Pending: the two launcher file helpers that the asset-pack source uses, until the launcher's file helpers land
// (their owner keeps these names and deletes this file).
using Sorvik.Engine;

namespace Tessaril;

public static partial class LaunchAssist
{
    private const int PendingTries = 10;

    /// <summary>
    /// Writes the bytes to the scratch folder under the target's file name, then moves that file onto the target; up to
    /// 10 attempts. A final failure returns false with <paramref name="canFail"/>, else is a launch error "WriteFile".
    /// </summary>
    public static bool WriteFile(string filePath, byte[] data, bool canFail)
    {
        string scratch = Util.GarbagePath + Path.GetFileName(filePath);
        for (int attempt = 0; attempt < PendingTries; attempt++)
        {
            if (FileTool.writeBytesToFile(scratch, data, false) && FileTool.move(scratch, filePath)) return true;
        }
        if (canFail) return false;
        string message = Util.SafeFormat(ProjectManager.Instance?.GetLanguageString(207) ?? "", filePath, FileTool.GetLastException_Message());
        ProjectManager.OnLuanchError(message, "ErrorType", "WriteFile", "File", filePath, "Error", FileTool.GetLastException());
        return false;
    }

    /// <summary>
    /// The text of a packaged text resource, named without its extension (a "." at position 0 stays); a missing one is
    /// a launch error "ReadTextFromResources" with "load null".
    /// </summary>
    public static string ReadTextFromResources(string sourceFile)
    {
        string name = sourceFile ?? "";
        int dot = name.LastIndexOf('.');
        if (dot > 0) name = name.Substring(0, dot);
        var asset = PackagedResources.Load<TextAsset>(name);
        if (asset == null)
        {
            string message = Util.SafeFormat(ProjectManager.Instance?.GetLanguageString(201) ?? "", name, "load null");
            ProjectManager.OnLuanchError(message, "ErrorType", "ReadTextFromResources", "File", name, "Error", "load null");
            return "";
        }
        string text = asset.Text;
        Asset.Unload(asset);
        return text;
    }
}
