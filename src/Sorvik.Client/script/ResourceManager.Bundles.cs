// Opening bundles: raw opens through the bundle source, and the bundle-load routine with dependencies and the open limit.
using System.Collections;
using Sorvik.Engine;

public partial class ResourceManager
{
    /// <summary>
    /// Opens the bundle of a manifest path at once, without names, dependencies or catalogue records: the caller owns it.
    /// None when it cannot be opened (logged).
    /// </summary>
    public Bundle? LoadAssetBundle(string abName)
    {
        if (!TryGetSource(abName, out var data, out var stream, out var path)) return null;
        long head = (long)AppConst.AssetBundleOffset;
        if (data != null) return Bundle.LoadFromMemory(data, head, abName);
        if (stream != null) return Bundle.LoadFromStream(stream, abName);
        return Bundle.LoadFromFile(path, head);
    }

    /// <summary>
    /// Starts the same open as <see cref="LoadAssetBundle"/> on a background thread and returns the engine's open
    /// request; its bundle is none when the open failed. The caller owns the bundle.
    /// </summary>
    public BundleOpenRequest LoadAssetBundle_Async(string abName)
    {
        long head = (long)AppConst.AssetBundleOffset;
        if (!TryGetSource(abName, out var data, out var stream, out var path))
            return Bundle.LoadFromMemoryAsync(Array.Empty<byte>(), 0, abName);
        if (data != null) return Bundle.LoadFromMemoryAsync(data, head, abName);
        if (stream != null) return Bundle.LoadFromStreamAsync(stream, abName);
        return Bundle.LoadFromFileAsync(path, head);
    }

    /// <summary>
    /// The record of a manifest path (not resolved) when the bundle and each of its direct dependencies are open, else none.
    /// </summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (abName == null || !m_LoadedAssetBundles.TryGetValue(abName, out var info)) return null;
        if (m_Dependencies.TryGetValue(abName, out var deps) && deps != null)
        {
            foreach (var d in deps)
            {
                if (!m_LoadedAssetBundles.ContainsKey(d)) return null;
            }
        }
        return info;
    }

    /// <summary>
    /// The bundle-load routine of a manifest path: starts the direct dependencies that nobody is opening (unless
    /// <paramref name="type"/> is the manifest type), raises those already open, waits for the others, then waits for a
    /// free open slot and opens the bundle, recording it with count 0 or adding it to the error set. A bundle still
    /// recorded with a live bundle is kept as it is; a record whose bundle has gone is replaced by a fresh open.
    /// Dependencies that lead back to this bundle (a cycle) are not waited for before the open, only after it.
    /// </summary>
    public IEnumerator OnLoadAssetBundle(string abName, Type? type)
    {
        if (m_ErrorAssetBundles.Contains(abName)) yield break;

        List<string>? cyclic = null;
        if (type != typeof(BundleManifest) && m_Dependencies.TryGetValue(abName, out var deps) && deps is { Length: > 0 })
        {
            foreach (var d in deps)
            {
                if (d == abName) continue;
                if (m_LoadedAssetBundles.TryGetValue(d, out var open))
                {
                    open.m_ReferencedCount++;
                }
                else if (!m_LoadRequests.ContainsKey(d))
                {
                    m_LoadRequests[d] = new List<LoadAssetRequest>();
                    StartRoutine(OnLoadAssetBundle(d, type));
                }
            }
            foreach (var d in deps)
            {
                if (d == abName || Reaches(d, abName))
                {
                    NoteCycle(abName, d);
                    (cyclic ??= new List<string>()).Add(d);
                    continue;
                }
                while (!m_LoadedAssetBundles.ContainsKey(d) && !m_ErrorAssetBundles.Contains(d))
                    yield return null;
                RemoveEmptyList(d);
            }
        }

        while (m_curLoadingAssetNum >= m_FrameMaxLoadAssetNum)
            yield return null;

        if (m_LoadingAssetBundles.Contains(abName))
        {
            while (m_LoadingAssetBundles.Contains(abName))
                yield return null;
            yield break;
        }

        if (m_LoadedAssetBundles.TryGetValue(abName, out var recorded))
        {
            if (recorded.m_AssetBundle is { IsUnloaded: false })
            {
                yield return WaitForCyclic(abName, cyclic);
                yield break;
            }
            m_LoadedAssetBundles.Remove(abName);
        }

        m_LoadingAssetBundles.Add(abName);
        m_curLoadingAssetNum++;
        Bundle? bundle;
        if (AppConst.IsWebGL)
        {
            using var web = WebDownload.GetBundle(Util.AppContentPath() + abName, (long)AppConst.AssetBundleOffset);
            yield return web.Send();
            bundle = web.Error == null ? web.Bundle : null;
        }
        else
        {
            var open = LoadAssetBundle_Async(abName);
            yield return open;
            bundle = open.Bundle;
        }
        m_curLoadingAssetNum--;
        m_LoadingAssetBundles.Remove(abName);
        if (bundle != null)
        {
            m_LoadedAssetBundles[abName] = new AssetBundleInfo(bundle);
        }
        else
        {
            m_ErrorAssetBundles.Add(abName);
            LaunchLog.Error("load assetbundle fail--->>>" + abName);
        }
        yield return WaitForCyclic(abName, cyclic);
    }

    /// <summary>After the open: waits for the dependencies on a cycle with this bundle while somebody is still opening them.</summary>
    private IEnumerator WaitForCyclic(string abName, List<string>? cyclic)
    {
        if (cyclic == null) yield break;
        foreach (var d in cyclic)
        {
            if (d == abName) continue;
            while (!m_LoadedAssetBundles.ContainsKey(d) && !m_ErrorAssetBundles.Contains(d)
                   && (m_LoadRequests.ContainsKey(d) || m_LoadingAssetBundles.Contains(d)))
            {
                yield return null;
            }

            RemoveEmptyList(d);
        }
    }

    /// <summary>Drops the empty list that marked a dependency as pending while this routine opened it.</summary>
    private void RemoveEmptyList(string name)
    {
        if (m_LoadRequests.TryGetValue(name, out var list) && list.Count == 0) m_LoadRequests.Remove(name);
    }

    /// <summary>Asks the bundle source; a refusal (a name leaving its folder, a damaged pack) is logged and fails the open.</summary>
    private static bool TryGetSource(string abName, out byte[]? data, out AssetBundleStream? stream, out string path)
    {
        try
        {
            DeliveryManager.GetAssetStreamOrLocal(abName, out data, out stream, out path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            EngineLog.Error("bundle " + abName + " cannot be opened: " + e.Message);
            data = null;
            stream = null;
            path = "";
            return false;
        }
    }
}
