// The script loader: the one object through which the Lua state reads every script, from the registered script
// bundles (bundle mode) or along search patterns, descrambling signed scripts on the way.
using System.Globalization;
using System.Text;
using Sorvik.Engine;
using Sorvik.Lua;
using Sorvik.Lua.HotFix;

/// <summary>
/// A single instance that the Lua state creates (through <see cref="Instance"/>) and disposes with itself. In bundle
/// mode a script is the text asset named after its file name plus ".bytes", found through the short-name index, in the
/// bundle that its asset path names; outside bundle mode it is a plain file found along the search patterns, later
/// patterns first. The loader owns the registered bundles. Carries no script hook: it serves the reads of the scripts
/// themselves. Main thread only.
/// </summary>
[NoHook]
public class LuaFileUtils : ILuaLoader
{
    private const string BytesExtension = ".bytes";

    private static LuaFileUtils? instance;
    private static int? s_LoggedSplit;

    /// <summary>Search patterns in the order of addition: a folder, "/" and "?.lua".</summary>
    protected readonly List<string> searchPaths = new();
    /// <summary>The registered script bundles by file name ("code.gbundle").</summary>
    protected readonly Dictionary<string, Bundle> zipMap = new(StringComparer.Ordinal);
    /// <summary>Short-name index: asset file name without folders and ".bytes" to the asset's full path.</summary>
    protected readonly Dictionary<string, string> m_AllAssetNameDict = new(StringComparer.Ordinal);
    /// <summary>The script signature (the UTF-8 bytes of <see cref="AppConst.LuaEncryptSign"/> at creation).</summary>
    protected readonly byte[] decryptSign;

    /// <summary>Creates an empty loader and makes it the singleton.</summary>
    public LuaFileUtils()
    {
        decryptSign = Encoding.UTF8.GetBytes(AppConst.LuaEncryptSign ?? "");
        instance = this;
    }

    /// <summary>The singleton; a new loader when there is none.</summary>
    public static LuaFileUtils Instance => instance ?? new LuaFileUtils();

    /// <summary>True while a loader is the singleton (without creating one).</summary>
    internal static bool HasInstance => instance != null;

    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>The file names of the registered bundles.</summary>
    public IReadOnlyCollection<string> BundleNames => zipMap.Keys;

    /// <summary>The registered bundle of that file name, or none.</summary>
    public Bundle? GetSearchBundle(string name) => zipMap.TryGetValue(name, out var b) ? b : null;

    /// <summary>
    /// Called by the Lua state when it is disposed: stops being the singleton, forgets the search paths and unloads
    /// every registered bundle with what was loaded from it. A second call finds nothing left to do.
    /// </summary>
    public virtual void Dispose()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        searchPaths.Clear();
        ClearAllLuaBundles();
        GC.SuppressFinalize(this);
    }

    /// <summary>Adds a search pattern at the end (or the front); false when the same text is already present.</summary>
    public bool AddSearchPath(string path, bool front = false)
    {
        if (searchPaths.Contains(path)) return false;
        if (front) searchPaths.Insert(0, path);
        else searchPaths.Add(path);
        return true;
    }

    public bool RemoveSearchPath(string path) => searchPaths.Remove(path);

    /// <summary>Registers an open script bundle under its file name; an earlier bundle of that name stays open.</summary>
    public void AddSearchBundle(string name, Bundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        zipMap[name] = bundle;
    }

    /// <summary>Unloads the bundle registered under the name, with its loaded assets, and forgets it.</summary>
    public void RemoveSearchBundle(string name)
    {
        if (!zipMap.Remove(name, out var bundle)) return;
        bundle.Unload(true);
    }

    /// <summary>Unloads every registered bundle with its loaded assets.</summary>
    public void ClearAllLuaBundles()
    {
        foreach (var bundle in zipMap.Values) bundle.Unload(true);
        zipMap.Clear();
    }

    /// <summary>Indexes every asset of the bundle by its file name without ".bytes"; a later entry replaces an earlier one.</summary>
    public void AnalysisssetNames(Bundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        foreach (string path in bundle.GetAllAssetNames())
        {
            string key = path[(path.LastIndexOf('/') + 1)..].Replace(BytesExtension, "", StringComparison.Ordinal);
            m_AllAssetNameDict[key] = path;
        }
    }

    /// <summary>
    /// The file a module name resolves to: the empty text for no name; a rooted path with ".lua" (not looked for on
    /// disk); otherwise the first existing candidate along the patterns from the last to the first, or none.
    /// </summary>
    public string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return "";
        if (Path.IsPathRooted(fileName))
            return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        string name = WithoutLua(fileName);
        for (int i = searchPaths.Count - 1; i >= 0; i--)
        {
            string candidate = searchPaths[i].Replace("?", name, StringComparison.Ordinal);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The script's bytes, or none: from the script bundles in bundle mode (outside debug mode), else from disk.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        if (!AppConst.DebugMode && AppConst.LuaBundleMode)
        {
            int dot = fileName.LastIndexOf('.');
            if (dot > 0) fileName = fileName[..dot];
            return ReadZipFile(fileName.ToLowerInvariant());
        }
        string? path = FindFile(fileName);
        return !string.IsNullOrEmpty(path) && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>Where a missed module was looked for: one line per search pattern, and in bundle mode the bundle entry.</summary>
    public virtual string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName)) return fileName;
        fileName = WithoutLua(fileName);
        var sb = new StringBuilder();
        foreach (string pattern in searchPaths) sb.Append("\n\tno file '").Append(pattern).Append('\'');
        sb.Replace("?", fileName);
        if (AppConst.LuaBundleMode)
        {
            int slash = fileName.LastIndexOf('/');
            if (slash > 0)
            {
                sb.Append("\n\tno file '").Append(fileName, slash + 1, fileName.Length - slash - 1).Append(".lua' in ")
                  .Append("lua_").Append(fileName[..slash].Replace('/', '_')).Append(".gbundle");
            }
            else
            {
                sb.Append("\n\tno file '").Append(fileName).Append(".lua' in ").Append("lua.gbundle");
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads a lower-case module name from the script bundles: the indexed asset as text, descrambled when it carries
    /// the signature. In the lazy script-bundle mode the bundle is unloaded again after the read.
    /// </summary>
    public byte[]? ReadZipFile(string fileName)
    {
        string? assetName = GetFileRealAssetName(fileName);
        var bundle = GetAssetBundleWithAssetName(assetName);
        if (bundle == null) return null;
        byte[]? buffer = null;
        var text = bundle.LoadAsset<TextAsset>(assetName!);
        if (text != null)
        {
            buffer = text.Bytes;
            if (IsSigned(buffer)) decryptLuaBytes(buffer);
            Asset.Unload(text);
        }
        if (LuaHelper.GetLuaManager()?.isBundleUnload == true)
        {
            foreach (var (name, registered) in zipMap)
            {
                if (!ReferenceEquals(registered, bundle)) continue;
                RemoveSearchBundle(name);
                break;
            }
        }
        return buffer;
    }

    /// <summary>
    /// The asset path indexed for a module name: the name itself, else the part after its last "/"; with a bundle
    /// given, the bundle is indexed first and the name looked up again.
    /// </summary>
    public string? GetFileRealAssetName(string fileName, Bundle? assetBundle = null)
    {
        if (m_AllAssetNameDict.TryGetValue(fileName, out var path)) return path;
        int slash = fileName.LastIndexOf('/');
        if (slash > 0)
        {
            fileName = fileName[(slash + 1)..];
            if (m_AllAssetNameDict.TryGetValue(fileName, out path)) return path;
        }
        if (assetBundle == null) return null;
        AnalysisssetNames(assetBundle);
        return GetFileRealAssetName(fileName);
    }

    /// <summary>
    /// The registered bundle that holds an asset path: "lua.gbundle" with the root's single-bundle switch; otherwise
    /// "engine.gbundle", "code.gbundle" or "data_" + the file name's first letter, by the script set's folder in the
    /// path. In the lazy script-bundle mode a bundle not registered is opened and registered first.
    /// </summary>
    public Bundle? GetAssetBundleWithAssetName(string? assetName, bool isEngine = false)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        var root = ProjectManager.Instance;
        if (root != null && root.IsSingLuaBundle) return GetSearchBundle("lua" + AppConst.ExtName);
        string setFolder = LuaManager.IsBit64Set() ? "lua64/" : "lua32/";
        string name;
        if (isEngine || assetName.Contains(setFolder + "engine/", StringComparison.Ordinal))
        {
            name = "engine" + AppConst.ExtName;
        }
        else if (!assetName.Contains(setFolder + "data_", StringComparison.Ordinal))
        {
            name = "code" + AppConst.ExtName;
        }
        else
        {
            string file = assetName[(assetName.LastIndexOf('/') + 1)..];
            name = "data_" + char.ToLowerInvariant(file[0]).ToString(CultureInfo.InvariantCulture) + AppConst.ExtName;
        }
        var manager = LuaHelper.GetLuaManager();
        if (manager != null && manager.isBundleUnload && !zipMap.ContainsKey(name))
        {
            var opened = manager.LoadLuaBundle(name);
            if (opened != null)
            {
                AddSearchBundle(name, opened);
                AnalysisssetNames(opened);
            }
        }
        return GetSearchBundle(name);
    }

    /// <summary>
    /// Descrambles a signed script in place: bytes after the signature up to the split offset with the low 8 bits of
    /// the first key, bytes from the split offset on with those of the second key, then the bytecode header restored.
    /// A split offset before the end of the signature is taken as the signature's end (a negative one is logged once per value).
    /// </summary>
    public byte[] decryptLuaBytes(byte[] buffer)
    {
        int[] keys = AppConst.LuaEncryptKeys;
        if (keys == null || keys.Length < 2)
            throw new InvalidDataException("AppConst.LuaEncryptKeys must hold two keys to read scrambled scripts");
        int signLength = decryptSign.Length;
        int split = AppConst.LuaEncryptSplit;
        if (split < 0 && s_LoggedSplit != split)
        {
            // A negative offset (from the configuration) would index before the buffer: logged once per value.
            s_LoggedSplit = split;
            EngineLog.Warning("LuaEncryptSplit " + split.ToString(CultureInfo.InvariantCulture) + " is negative; the second key is applied from byte "
                + signLength.ToString(CultureInfo.InvariantCulture) + " on");
        }
        // An offset inside the signature means the same as its end: the signature's bytes are replaced anyway.
        if (split < signLength) split = signLength;
        byte key0 = (byte)keys[0], key1 = (byte)keys[1];
        int end = Math.Min(split, buffer.Length);
        for (int i = signLength; i < end; i++) buffer[i] ^= key0;
        for (int i = split; i < buffer.Length; i++) buffer[i] ^= key1;
        if (buffer.Length > 0) buffer[0] = 0x1B;
        if (buffer.Length > 1) buffer[1] = 0x4C;
        if (buffer.Length > 2) buffer[2] = 0x4A;
        return buffer;
    }

    private bool IsSigned(byte[] buffer) =>
        decryptSign.Length > 0 && buffer.Length > decryptSign.Length && buffer.AsSpan(0, decryptSign.Length).SequenceEqual(decryptSign);

    private static string WithoutLua(string name) =>
        name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
}
