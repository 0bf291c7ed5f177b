// The bundle catalogue of the client: the manifest, bundle names, dependencies, the open bundles and their counts.
using System.Collections;
using Sorvik.Engine;

/// <summary>
/// The manager on "ReLoginReset" that owns the client's asset bundles: it reads the bundle manifest, turns the names
/// scripts and the shell use into manifest paths, opens bundles with their dependencies (at most
/// <see cref="m_FrameMaxLoadAssetNum"/> opens in flight), records each open bundle with a reference count, and closes
/// bundles by count, by force or all at once. Partial: ResourceManager.Bundles.cs (opening and the bundle-load
/// routine), ResourceManager.Unload.cs, ResourceManager.Requests.cs (queued asset loads and scene loads),
/// ResourceManager.Loaders.cs (typed loaders), ResourceManager.Web.cs (web images and texts). Main thread only; every
/// wait is a routine on this component and ends with it.
/// </summary>
public partial class ResourceManager : Manager
{
    /// <summary>The manifest bundle's name, the one bundle name without extension.</summary>
    internal const string ManifestBundle = BundleFormat.ManifestBundleName;

    /// <summary>True once the manifest has been read; <see cref="Clear"/> sets it false.</summary>
    public bool m_isInit;
    /// <summary>The most bundle opens that may be in flight at once.</summary>
    public int m_FrameMaxLoadAssetNum = 10;
    /// <summary>Bundle opens in flight now.</summary>
    public int m_curLoadingAssetNum;
    /// <summary>The short-name index: file name of each bundle to its manifest path.</summary>
    public Dictionary<string, string> m_AllManifestDict = new(StringComparer.Ordinal);
    /// <summary>Manifest path to its direct dependencies, in manifest order; only bundles with dependencies.</summary>
    public Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    /// <summary>The open bundles, by manifest path.</summary>
    public Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    /// <summary>Per manifest path, the requests queued for it; a name with a list here, even an empty one, is pending.</summary>
    public Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
    /// <summary>File names of the script bundles, in manifest order, without repeats.</summary>
    public List<string> m_LuaBundleNames = new();
    /// <summary>Names whose open failed; never tried again until <see cref="Clear"/>.</summary>
    public HashSet<string> m_ErrorAssetBundles = new(StringComparer.Ordinal);
    /// <summary>Pinned names, left alone by the unloads; only scripts add to it.</summary>
    public HashSet<string> m_NoUnloadAssetBundles = new(StringComparer.Ordinal);
    /// <summary>Kept for scripts; the shell neither reads nor writes it.</summary>
    public HashSet<string> m_UnloadedAssetBundles = new(StringComparer.Ordinal);
    /// <summary>Names whose open is in flight.</summary>
    public HashSet<string> m_LoadingAssetBundles = new(StringComparer.Ordinal);

    /// <summary>Dependency edges found to close a cycle, each logged once until <see cref="Clear"/>.</summary>
    private readonly HashSet<(string From, string To)> m_CycleEdges = new();

    public override void LaunchInitialize()
    {
    }

    /// <summary>
    /// Reads the manifest: empties the catalogue, queues the manifest asset of "StreamingAssets" and waits until it has
    /// been read. A manifest bundle that cannot be opened, or that holds no manifest, is a launch error
    /// ("ResourceManifest", "StreamingAssets") raised from this routine.
    /// </summary>
    public IEnumerator Initialize()
    {
        Clear();
        bool delivered = false, dropped = false, found = false;
        var request = LoadManifestRequest(objs =>
        {
            delivered = true;
            found = ReadManifest(objs);
        });
        request.dropped = () => dropped = true;
        while (!delivered && !dropped)
            yield return null;
        if (dropped)
            ReportManifestFailure("load assetbundle fail");
        else if (!found)
            ReportManifestFailure("no " + BundleFormat.ManifestAssetName);
    }

    /// <summary>
    /// Empties the catalogue: the script-bundle list, the queued requests (dropped unserved), the pins, then every open
    /// bundle (objects loaded from them stay), the in-flight count, the index, the dependencies, the records, the error
    /// set and the in-flight set. Keeps the open limit and routines already running. Also runs when the component goes.
    /// </summary>
    public void Clear()
    {
        m_isInit = false;
        m_LuaBundleNames.Clear();
        var queued = m_LoadRequests.Values.ToArray();
        m_LoadRequests.Clear();
        m_NoUnloadAssetBundles.Clear();
        UnloadAllAssetBundles(false);
        m_curLoadingAssetNum = 0;
        m_AllManifestDict.Clear();
        m_Dependencies.Clear();
        m_LoadedAssetBundles.Clear();
        m_ErrorAssetBundles.Clear();
        m_LoadingAssetBundles.Clear();
        m_CycleEdges.Clear();
        foreach (var list in queued)
        {
            foreach (var r in list) r.Drop();
        }
    }

    /// <summary>
    /// The manifest path of a bundle name: "StreamingAssets" as it is; otherwise lower case with ".gbundle" added when
    /// missing; a name with "/" is taken as it stands, a bare name is looked up in the short-name index. None (and a
    /// launch-log line) for a bare name the index lacks.
    /// </summary>
    public string? GetRealAssetPath(string abName)
    {
        if (abName == ManifestBundle) return abName;
        string name = (abName ?? "").ToLowerInvariant();
        if (!name.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) name += AppConst.ExtName;
        if (name.Contains('/')) return name;
        if (m_AllManifestDict.TryGetValue(name, out var path)) return path;
        LaunchLog.Error("GetRealAssetPath Error:>>" + name);
        return null;
    }

    /// <summary>The bundle of a scene: "scenes/" + the lower-cased scene name + ".gbundle".</summary>
    public string? GetScenesAbname(string sceneName) => GetRealAssetPath("scenes/" + sceneName);

    /// <summary>
    /// Appends every dependency of <paramref name="abName"/> (a manifest path) to the list and returns it: each direct
    /// dependency in manifest order followed at once by its own, depth first; a bundle reached on two paths appears
    /// twice. A dependency leading back into the chain that reached it is left out (a cycle of a faulty manifest).
    /// </summary>
    public List<string> GetAssetDependencies(string abName, List<string> dependenceList)
    {
        dependenceList ??= new List<string>();
        var chain = new HashSet<string>(StringComparer.Ordinal) { abName };
        AppendDependencies(abName, dependenceList, chain);
        return dependenceList;
    }

    protected override void OnDestroy()
    {
        Clear();
    }

    private void AppendDependencies(string name, List<string> list, HashSet<string> chain)
    {
        if (!m_Dependencies.TryGetValue(name, out var deps) || deps == null) return;
        foreach (var d in deps)
        {
            if (chain.Contains(d))
            {
                NoteCycle(name, d);
                continue;
            }
            list.Add(d);
            chain.Add(d);
            AppendDependencies(d, list, chain);
            chain.Remove(d);
        }
    }

    /// <summary>Queues the manifest asset of the manifest bundle with a shell callback.</summary>
    private LoadAssetRequest LoadManifestRequest(Action<object?[]> callback) =>
        Queue(typeof(BundleManifest), ManifestBundle, [BundleFormat.ManifestAssetName], callback, null);

    /// <summary>The manifest callback: fills the index, the dependencies and the script-bundle list, then closes the manifest bundle.</summary>
    private bool ReadManifest(object?[] objs)
    {
        bool found = false;
        if (objs.Length > 0 && objs[0] is BundleManifest manifest)
        {
            found = true;
            string luaDir = AppConst.LuaAssetBundleDir ?? "";
            foreach (var path in manifest.GetAllAssetBundles())
            {
                string file = path.Substring(path.LastIndexOf('/') + 1);
                m_AllManifestDict[file] = path;
                var deps = manifest.GetDirectDependencies(path);
                if (deps.Length > 0) m_Dependencies[path] = deps;
                if (luaDir.Length > 0 && path.StartsWith(luaDir, StringComparison.Ordinal) && !m_LuaBundleNames.Contains(file))
                    m_LuaBundleNames.Add(file);
            }
        }
        UnloadAssetBundle(ManifestBundle, false);
        m_isInit = true;
        return found;
    }

    private static void ReportManifestFailure(string detail)
    {
        string message = Util.SafeFormat(ProjectManager.Instance?.GetLanguageString(201) ?? "", ManifestBundle, detail);
        ProjectManager.OnLuanchError(message, "ErrorType", "ResourceManifest", "File", ManifestBundle, "Error", detail);
    }

    /// <summary>Logs once that a dependency edge closes a cycle and is counted as satisfied.</summary>
    private void NoteCycle(string from, string to)
    {
        if (m_CycleEdges.Add((from, to)))
            LaunchLog.Error("bundle dependency cycle: " + from + " -> " + to + " (counted as satisfied)");
    }

    /// <summary>True when <paramref name="target"/> is reachable from <paramref name="from"/> through the dependencies.</summary>
    private bool Reaches(string from, string target)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { from };
        var todo = new Stack<string>();
        todo.Push(from);
        while (todo.Count > 0)
        {
            if (!m_Dependencies.TryGetValue(todo.Pop(), out var deps) || deps == null) continue;
            foreach (var d in deps)
            {
                if (d == target) return true;
                if (seen.Add(d)) todo.Push(d);
            }
        }
        return false;
    }
}
