// The bundle source: turns a bundle name into bytes, a window into an asset pack, or a file (data directory, packs, package).
using System.Collections;
using System.Globalization;
using Sorvik.Engine;
using Sorvik.Native;

/// <summary>
/// The one place that says where a bundle's bytes are: the data directory first (where the hot update and earlier
/// copy-outs put bundles), then, on app-bundle builds, the asset packs listed by the packaged index "delivery.txt",
/// then the packaged content. Static for the process: the index and the ten open pack files are made once by
/// <see cref="Init"/> (launch step 70) and live until the process ends. Main thread; only the window streams it hands
/// out are read elsewhere (see <see cref="AssetBundleStream"/>). Not offered to scripts.
/// </summary>
public static class DeliveryManager
{
    /// <summary>Set once <see cref="Init"/> has finished (at once on builds that ship no asset packs). Never cleared.</summary>
    public static bool m_isInit;

    /// <summary>The pack index by bundle name (exact, case-sensitive).</summary>
    public static Dictionary<string, AssetPathInfo> DeliveryInfoDict = new(StringComparer.Ordinal);

    /// <summary>Element i: the read-only file of the pack "AssetPack" + (i + 1), shared by all its windows; made by <see cref="Init"/>.</summary>
    public static FileStream?[]? AssestFileStreams;

    /// <summary>Element i: the byte offset at which the asset of pack i + 1 begins in its file.</summary>
    public static long[]? ExAssetOffset;

    /// <summary>Latched when a copy-out into the data directory fails: from then on no copy-out is tried.</summary>
    public static bool m_writeFileFail;

    /// <summary>
    /// Launch step 70: on app-bundle builds reads the pack index, retrieves the ten packs (all started first, then
    /// waited for in order), locates each pack's asset and opens its file. A pack whose asset cannot be located is a
    /// launch error ("PAD_GetAssetLocation"); a malformed index or a pack file that cannot be opened raises.
    /// </summary>
    public static IEnumerator Init()
    {
        if (m_isInit) yield break;
        if (BuildType() != GameBuildType.BuildAAB)
        {
            m_isInit = true;
            yield break;
        }

        string text = LaunchAssist.ReadTextFromResources(AppConst.DeliveryName);
        foreach (var entry in ParseIndex(text))
        {
            if (!DeliveryInfoDict.TryAdd(entry.path, entry))
                throw new InvalidDataException(AppConst.DeliveryName + " lists the bundle " + entry.path + " twice");
        }

        int packs = AppConst.DeliveryPackNum;
        AssestFileStreams = new FileStream?[packs];
        ExAssetOffset = new long[packs];
        var requests = new AssetPackRequest[packs];
        for (int i = 0; i < packs; i++)
            requests[i] = AssetPackDelivery.RetrievePack(PackName(i));
        for (int i = 0; i < packs; i++)
        {
            while (!requests[i].IsDone)
                yield return null;
        }

        for (int i = 0; i < packs; i++)
        {
            var location = requests[i].GetAssetLocation(PackName(i));
            if (location == null)
            {
                string index = i.ToString(CultureInfo.InvariantCulture);
                string message = Util.SafeFormat(ProjectManager.Instance?.GetLanguageString(229) ?? "", index);
                ProjectManager.OnLuanchError(message, "ErrorType", "PAD_GetAssetLocation", "index", index, "Error", "GetAssetLocation null");
                yield break;
            }
            ExAssetOffset[i] = location.Offset;
            AssestFileStreams[i] = new FileStream(location.Path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        m_isInit = true;
    }

    /// <summary>
    /// Where to open a bundle from; the caller uses the first result that is set. <paramref name="data"/>: the whole
    /// stored bundle in memory, head included (a scrambled pack bundle that could not be copied out).
    /// <paramref name="stream"/>: a window into a plain pack, already behind the head (after a failed copy-out).
    /// <paramref name="path"/>: always set; a file whose head the loader skips (data directory, or packaged content).
    /// A name that would leave its folder ("..", a root) is refused with an argument error.
    /// </summary>
    public static void GetAssetStreamOrLocal(string abName, out byte[]? data, out AssetBundleStream? stream, out string path)
    {
        if (!IsSafeBundleName(abName))
            throw new ArgumentException("bundle name \"" + abName + "\" leaves its folder", nameof(abName));
        data = null;
        stream = null;
        path = Util.DataPath + abName;
        if (FileTool.isExistFile(path)) return;
        if (BuildType() == GameBuildType.BuildAAB && GetAssetInfo(abName, out var fileStream, out long offset, out long size, out data))
        {
            if (fileStream != null) stream = new AssetBundleStream(fileStream, offset, size);
            return;
        }
        path = Util.AppContentPath() + abName;
    }

    /// <summary>
    /// The pack lookup of <see cref="GetAssetStreamOrLocal"/>: false when the index does not list the bundle. Plain packs
    /// copy the bundle out into the data directory (then no result is set: the caller reads the new file) unless a
    /// copy-out has failed before (then the pack's stream, offset and size are set for a window). Scrambled packs read
    /// the bundle, descramble it and copy the plain bytes out; when that copy fails the bytes stay in <paramref name="data"/>.
    /// </summary>
    public static bool GetAssetInfo(string abName, out FileStream? fileStream, out long offset, out long size, out byte[]? data)
    {
        fileStream = null;
        offset = 0;
        size = 0;
        data = null;
        if (!DeliveryInfoDict.TryGetValue(abName, out var info)) return false;

        int index = Util.GetDeliveryPackIndex(abName);
        var streams = AssestFileStreams;
        var offsets = ExAssetOffset;
        if (streams == null || offsets == null || streams[index] is not { } pack)
            throw new IOException("asset pack " + PackName(index) + " is not open for the bundle " + abName);
        offset = info.offset + offsets[index];
        size = info.size;
        fileStream = pack;

        string target = Util.DataPath + abName;
        string key = ProjectManager.Instance?.XORKey ?? "";
        if (string.IsNullOrEmpty(key))
        {
            if (m_writeFileFail) return true;
            byte[] bytes = ReadPack(pack, offset, size, abName);
            if (LaunchAssist.WriteFile(target, bytes, true)) fileStream = null;
            else m_writeFileFail = true;
            return true;
        }

        data = ReadPack(pack, offset, size, abName);
        fileStream = null;
        XORPackBytes(data, key, ProjectManager.Instance?.XORLen ?? 0);
        if (!m_writeFileFail)
        {
            if (LaunchAssist.WriteFile(target, data, true)) data = null;
            else m_writeFileFail = true;
        }
        return true;
    }

    /// <summary>
    /// The pack scramble, its own inverse: with step = n / <paramref name="count"/> + 1, byte step × i (for i below
    /// <paramref name="count"/> and inside the array) is XORed with the low byte of key[i mod key length]. Nothing
    /// changes for a count of 0 or less or an empty key.
    /// </summary>
    public static void XORPackBytes(byte[] data, string key, long count)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (count <= 0 || string.IsNullOrEmpty(key)) return;
        long n = data.Length;
        long step = n / count + 1;
        for (long i = 0; i < count; i++)
        {
            long p = step * i;
            if (p >= n) break;
            data[p] ^= (byte)key[(int)(i % key.Length)];
        }
    }

    /// <summary>
    /// Reads the pack index: LF-separated lines (a CR before the LF is allowed), empty lines skipped, each line
    /// "name|offset|size" with further fields ignored. Raises <see cref="InvalidDataException"/> naming the line for a line
    /// with fewer than three fields or a number that does not parse.
    /// </summary>
    public static List<AssetPathInfo> ParseIndex(string text)
    {
        var result = new List<AssetPathInfo>();
        string[] lines = (text ?? "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0) continue;
            string[] fields = line.Split('|');
            if (fields.Length < 3)
                throw new InvalidDataException(AppConst.DeliveryName + " line " + (i + 1) + " needs name|offset|size: \"" + line.TrimEnd('\r') + "\"");
            result.Add(new AssetPathInfo(fields[0], ParseNumber(fields[1], i), ParseNumber(fields[2], i)));
        }
        return result;
    }

    /// <summary>Forgets the index and closes the pack files (tests; the shell keeps them for the process).</summary>
    internal static void ResetForTests()
    {
        if (AssestFileStreams != null)
        {
            foreach (var s in AssestFileStreams) s?.Dispose();
        }
        AssestFileStreams = null;
        ExAssetOffset = null;
        DeliveryInfoDict.Clear();
        m_isInit = false;
        m_writeFileFail = false;
    }

    /// <summary>True for a relative "/"-separated name with no "." or ".." part: it stays inside the folder it is joined to.</summary>
    internal static bool IsSafeBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains(':') || name[0] == '/') return false;
        foreach (string part in name.Split('/'))
        {
            if (part is "." or "..") return false;
        }
        return true;
    }

    private static GameBuildType BuildType() => ProjectManager.Instance?.gameBuildType ?? GameBuildType.BuildLocal;

    private static string PackName(int index) => AppConst.DeliveryPackName + (index + 1).ToString(CultureInfo.InvariantCulture);

    private static long ParseNumber(string field, int line)
    {
        if (long.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v)) return v;
        throw new InvalidDataException(AppConst.DeliveryName + " line " + (line + 1) + ": \"" + field.TrimEnd('\r') + "\" is not a number");
    }

    /// <summary>The stored bundle's bytes out of its pack; refused when the index entry does not lie inside the pack file.</summary>
    private static byte[] ReadPack(FileStream pack, long offset, long size, string abName)
    {
        lock (pack)
        {
            if (offset < 0 || size < 0 || offset > pack.Length - size)
                throw new InvalidDataException("the index entry of " + abName + " (" + size + " bytes at " + offset + ") lies outside its asset pack");
            var bytes = new byte[size];
            pack.Seek(offset, SeekOrigin.Begin);
            pack.ReadExactly(bytes);
            return bytes;
        }
    }
}
