// Opening the script bundles and registering them with the script loader: all at once during the launch, one by one
// on the web player, and single bundles on demand for the lazy script-bundle mode.
using System.Collections;
using Sorvik.Engine;

public partial class LuaManager
{
    private const string BundleFailed = "load lua bundle faild";

    /// <summary>
    /// Starts the opens of every script bundle of <c>ResourceManager.m_LuaBundleNames</c> in one frame, then takes them
    /// in list order, waiting a frame at a time for each; registers and indexes each opened bundle. A bundle that did
    /// not open is a launch error naming its file name; the bundles after it are not registered (and are unloaded
    /// once their opens complete).
    /// </summary>
    public IEnumerator LoadAllLuaBundles()
    {
        var resources = Resources();
        var pending = new List<(string Name, BundleOpenRequest Request)>();
        foreach (string name in resources.m_LuaBundleNames) pending.Add((name, LoadLuaBundleAsync(name)!));
        int taken = 0;
        try
        {
            for (; taken < pending.Count; taken++)
            {
                var (name, request) = pending[taken];
                while (!request.IsDone) yield return null;
                var bundle = request.Bundle;
                if (bundle == null)
                {
                    ProjectManager.OnLuanchError("load lua bundle faild： " + name,
                        "ErrorType", "LuaBundle", "File", name, "Error", BundleFailed);
                    yield break;
                }
                var loader = LuaFileUtils.Instance;
                loader.AddSearchBundle(name, bundle);
                loader.AnalysisssetNames(bundle);
            }
        }
        finally
        {
            // Opens left behind by a failure (or a stopped routine) are closed when they complete: nothing owns them.
            for (int i = taken; i < pending.Count; i++)
                pending[i].Request.Completed += op => ((BundleOpenRequest)op).Bundle?.Unload(true);
        }
    }

    /// <summary>
    /// Web player: fetches each script bundle in turn by web request (the data directory's copy when present, else
    /// the packaged one) and registers what arrives; a bundle that does not arrive is skipped. Only in bundle mode
    /// outside debug mode.
    /// </summary>
    public IEnumerator InitWebLuaBundle()
    {
        if (!AppConst.LuaBundleMode || AppConst.DebugMode) yield break;
        foreach (string name in Resources().m_LuaBundleNames.ToArray())
        {
            string path = GetLuaAbName(name);
            string source = File.Exists(Util.DataPath + path) ? Util.DataPath + path : Util.AppContentPath() + path;
            using var download = WebDownload.GetBundle(ToUrl(source), (long)AppConst.AssetBundleOffset);
            yield return download.Send();
            var bundle = download.Bundle;
            if (bundle == null)
            {
                EngineLog.Warning("script bundle not fetched: " + source + " " + download.Error);
                continue;
            }
            var loader = LuaFileUtils.Instance;
            loader.AddSearchBundle(name, bundle);
            loader.AnalysisssetNames(bundle);
        }
    }

    /// <summary>The manifest path of a script bundle: "lua/" + "lua64/" or "lua32/" by the script set + the name in lower case.</summary>
    public string GetLuaAbName(string bundleName) =>
        AppConst.LuaAssetBundleDir + (IsBit64Set() ? "lua64/" : "lua32/") + bundleName.ToLowerInvariant();

    /// <summary>Opens a script bundle at once; the caller owns it. One that cannot be opened is a launch error.</summary>
    public Bundle? LoadLuaBundle(string bundleName)
    {
        string path = GetLuaAbName(bundleName);
        var bundle = LuaHelper.GetResManager()?.LoadAssetBundle(path);
        if (bundle == null) ReportBundleError(path);
        return bundle;
    }

    /// <summary>Starts the open of a script bundle; an open that cannot be started is a launch error.</summary>
    public BundleOpenRequest? LoadLuaBundleAsync(string bundleName)
    {
        string path = GetLuaAbName(bundleName);
        var request = LuaHelper.GetResManager()?.LoadAssetBundle_Async(path);
        if (request == null) ReportBundleError(path);
        return request;
    }

    /// <summary>The 64-bit script set is in use: the root's choice (none without a root).</summary>
    internal static bool IsBit64Set() => ProjectManager.Instance?.IsBit64() == true;

    private static void ReportBundleError(string path) =>
        ProjectManager.OnLuanchError("load lua bundle faild： " + path, "ErrorType", "LuaBundle", "File", path, "Error", BundleFailed);

    private static ResourceManager Resources() =>
        LuaHelper.GetResManager() ?? throw new InvalidOperationException("the root has no resource manager");

    private static string ToUrl(string source) =>
        source.Contains("://", StringComparison.Ordinal) ? source : new Uri(Path.GetFullPath(source)).AbsoluteUri;
}
