// Pending: the file-list entry type of the update driver, which the root's shared update lists hold. The hot-update
// builder deletes this file when it lands UpdateManager.
namespace Tessaril;

public partial class UpdateManager
{
    /// <summary>One file-list entry: path, bundle code, size and digest.</summary>
    public class ResourceData
    {
        public string path = "";
        public string code = "";
        public long size;
        public string md5 = "";
    }
}
