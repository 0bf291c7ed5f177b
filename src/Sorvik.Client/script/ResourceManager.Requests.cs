// Queued asset loads out of bundles with their batched delivery, and the scene-load routine.
using System.Collections;
using Sorvik.Engine;
using Sorvik.Lua;

public partial class ResourceManager
{
    /// <summary>
    /// Queues a load of <paramref name="assetNames"/> as <typeparamref name="T"/> from the bundle <paramref name="abName"/>
    /// (any name <see cref="GetRealAssetPath"/> accepts). The first request of a bundle's list starts its delivery
    /// routine. A bare name missing from the index is an argument error; nothing is queued then.
    /// </summary>
    public void LoadAsset<T>(string abName, string[] assetNames, Action<object?[]>? action, LuaFunction? func) where T : class =>
        Queue(typeof(T), abName, assetNames, action, func);

    /// <summary>Queues the one asset that bears the bundle's name exactly as passed.</summary>
    public void LoadAssetFile<T>(string abName, Action<object?[]>? action) where T : class =>
        Queue(typeof(T), abName, [abName], action, null);

    /// <summary>The delivery routine of a manifest path (see the non-generic form).</summary>
    public IEnumerator OnLoadAsset<T>(string abName) where T : class => OnLoadAsset(typeof(T), abName);

    /// <summary>The scene-load routine: opens the scene's bundle, loads the scene in single mode, closes the bundle.</summary>
    public IEnumerator OnLoadLevel<T>(string sceneName, Action<bool>? fun) where T : class => OnLoadLevel(typeof(T), sceneName, fun);

    /// <summary>The local-load routine of the development path: it loads nothing and never calls back.</summary>
    public IEnumerator LoadPrefabLocal<T>(string resPath, Action<object?[]>? fun) where T : class
    {
        yield break;
    }

    private LoadAssetRequest Queue(Type type, string abName, string[] assetNames, Action<object?[]>? action, LuaFunction? func)
    {
        string real = Resolve(abName);
        var request = new LoadAssetRequest(type, assetNames ?? [], func, action);
        if (!m_LoadRequests.TryGetValue(real, out var list))
        {
            list = new List<LoadAssetRequest>();
            m_LoadRequests[real] = list;
        }
        list.Add(request);
        if (list.Count == 1) StartRoutine(OnLoadAsset(type, real));
        return request;
    }

    /// <summary>
    /// Delivery: has the bundle opened with its dependencies when it (or one of them) is not open, takes every request
    /// queued for it by then, and serves them one after another: all assets of a request, its shell callback, its Lua
    /// function (released after the call), then the bundle's count rises by 1. A callback that fails is logged and the
    /// rest of the batch is still served. A bundle that cannot be opened drops the queued requests unserved.
    /// </summary>
    private IEnumerator OnLoadAsset(Type type, string abName)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info == null || info.m_AssetBundle is not { IsUnloaded: false })
        {
            yield return StartRoutine(OnLoadAssetBundle(abName, type));
            info = GetLoadedAssetBundle(abName);
            if (info == null)
            {
                if (m_LoadRequests.Remove(abName, out var dropped))
                {
                    foreach (var r in dropped) r.Drop();
                }
                LaunchLog.Error("OnLoadAsset--->>>" + abName);
                yield break;
            }
        }

        if (!m_LoadRequests.Remove(abName, out var batch))
        {
            LaunchLog.Error("OnLoadAsset m_LoadRequests--->>>" + abName);
            yield break;
        }

        foreach (var request in batch)
        {
            var names = request.assetNames ?? [];
            var results = new object?[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                var load = info.m_AssetBundle.LoadAssetAsync(names[i] ?? "", request.assetType);
                yield return load;
                results[i] = load.Asset;
            }
            Deliver(request, results, abName);
            info.m_ReferencedCount++;
        }
    }

    /// <summary>Runs a served request's callbacks, each failure caught and logged so the rest of the batch still gets its own.</summary>
    private static void Deliver(LoadAssetRequest request, object?[] results, string abName)
    {
        var sharp = request.sharpFunc;
        request.sharpFunc = null;
        if (sharp != null)
        {
            try
            {
                sharp(results);
            }
            catch (Exception e)
            {
                CallbackFailed(e, abName);
            }
        }
        var lua = request.luaFunc;
        request.luaFunc = null;
        if (lua == null) return;
        try
        {
            if (lua.IsAlive) lua.Call(results);
        }
        catch (Exception e)
        {
            CallbackFailed(e, abName);
        }
        finally
        {
            lua.Dispose();
        }
    }

    private static void CallbackFailed(Exception e, string abName)
    {
        // A launch error has made its own report already.
        if (e is ProjectManager.LuanchErrorException) return;
        LaunchLog.Error("OnLoadAsset callback failed--->>>" + abName + "\n" + e);
    }

    private IEnumerator OnLoadLevel(Type type, string sceneName, Action<bool>? fun)
    {
        yield return null;
        string bundle = GetScenesAbname(sceneName) ?? "";
        bool failed = false;
        if (!AppConst.DebugMode && GetLoadedAssetBundle(bundle) == null)
        {
            yield return StartRoutine(OnLoadAssetBundle(bundle, type));
            if (GetLoadedAssetBundle(bundle) == null)
            {
                LaunchLog.Error("OnLoadLevel--->>>" + bundle);
                failed = true;
            }
        }

        bool loaded = false;
        if (!failed)
        {
            var op = SceneManager.LoadSceneAsync(sceneName ?? "");
            yield return op;
            loaded = op.IsDone;
        }

        if (!AppConst.DebugMode)
        {
            if (m_LoadRequests.Remove(bundle, out var queued))
            {
                foreach (var r in queued) r.Drop();
            }
            UnloadAssetBundle(bundle, false);
        }
        Asset.UnloadUnusedAssets();
        GC.Collect();
        fun?.Invoke(!failed && loaded);
    }
}
