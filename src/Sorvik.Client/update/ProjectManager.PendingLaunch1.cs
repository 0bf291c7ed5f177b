// Pending: minimal stand-ins for the root's hot-update operations, so that every launch step runs before they land.
// The hot-update builder deletes this file when it lands ProjectManager.Update.cs.
using System.Collections;

namespace Tessaril;

public partial class ProjectManager
{
    /// <summary>Pending: step 50 compares no versions yet.</summary>
    public IEnumerator CheckVersionFile()
    {
        yield break;
    }

    /// <summary>Pending: steps 100 and 440 find nothing to update yet.</summary>
    public IEnumerator CheckNeedUpdateFiles()
    {
        yield break;
    }

    /// <summary>Pending: steps 110 and 450 download nothing yet.</summary>
    public IEnumerator UpdateVersion()
    {
        yield break;
    }

    /// <summary>Pending: no backup is restored or cleared yet.</summary>
    public void CheckBackupPath()
    {
    }

    /// <summary>Pending: the update screen shows no version texts yet.</summary>
    public void UpdateViewVersionCode()
    {
    }
}
