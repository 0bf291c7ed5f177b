// One entry of a file list ("files.txt"): path, bundle code, size and digest, with the update's equality rule.
public partial class UpdateManager
{
    /// <summary>
    /// One file-list entry. Two entries are equal when their sizes match and either their non-empty bundle codes or
    /// their non-empty digests match (ordinal); an entry without code and digest equals nothing, itself included.
    /// </summary>
    public class ResourceData
    {
        /// <summary>Path relative to the content root, "/" separated; the key of a list.</summary>
        public string mFileName;
        /// <summary>Opaque bundle code of the file; may be empty.</summary>
        public string mGbundleCode;
        /// <summary>Size of the plain file in bytes.</summary>
        public long mSize;
        /// <summary>MD5 of the plain file, 32 lower-case hex digits (a line without digest gives the code here).</summary>
        public string mMD5;

        public ResourceData(string fileName, string gbundleCode, long size, string md5)
        {
            mFileName = fileName ?? "";
            mGbundleCode = gbundleCode ?? "";
            mSize = size;
            mMD5 = md5 ?? "";
        }

        /// <summary>Copies the four fields of <paramref name="rd"/>.</summary>
        public void SetValue(ResourceData rd)
        {
            ArgumentNullException.ThrowIfNull(rd);
            mFileName = rd.mFileName;
            mGbundleCode = rd.mGbundleCode;
            mSize = rd.mSize;
            mMD5 = rd.mMD5;
        }

        /// <summary>The update's equality rule (see the type); false for none.</summary>
        public bool Equals(ResourceData? rd)
        {
            if (rd == null || mSize != rd.mSize) return false;
            if (mGbundleCode.Length > 0 && string.Equals(mGbundleCode, rd.mGbundleCode, StringComparison.Ordinal)) return true;
            return mMD5.Length > 0 && string.Equals(mMD5, rd.mMD5, StringComparison.Ordinal);
        }

        public override string ToString() => mFileName + "|" + mGbundleCode + "|" + mSize + "|" + mMD5;
    }
}
