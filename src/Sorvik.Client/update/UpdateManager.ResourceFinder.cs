// A key-to-path record of the update driver's class ("finders.txt"); kept with the class, not used by the update.
public partial class UpdateManager
{
    /// <summary>One key and its path; equal when both are equal; text form key|path.</summary>
    public class ResourceFinder
    {
        public const string FinderName = "finders.txt";

        public string mFileKey;
        public string mPathValue;

        public ResourceFinder(string fileKey, string pathValue)
        {
            mFileKey = fileKey ?? "";
            mPathValue = pathValue ?? "";
        }

        public string FileKey => mFileKey;

        public string PathValue => mPathValue;

        public string description => mFileKey + "|" + mPathValue;

        public bool Equals(ResourceFinder? other)
            => other != null && string.Equals(mFileKey, other.mFileKey, StringComparison.Ordinal)
                && string.Equals(mPathValue, other.mPathValue, StringComparison.Ordinal);
    }
}
