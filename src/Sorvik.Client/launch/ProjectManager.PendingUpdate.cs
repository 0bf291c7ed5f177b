// Pending: the server type of launch pipeline II, which the update's size report and version label read, until its
// server configuration lands (its owner deletes this file).
using Sorvik.Engine;

namespace Tessaril;

public partial class ProjectManager
{
    /// <summary>Pending: with isDebug the preference "servertype" (default "debug"); otherwise the build's, or "release".</summary>
    public string GetServerType()
    {
        if (isDebug) return Preferences.GetString("servertype", "debug");
        return string.IsNullOrEmpty(DefaultServerType) ? "release" : DefaultServerType;
    }
}
