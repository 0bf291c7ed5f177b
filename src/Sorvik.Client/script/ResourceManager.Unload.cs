// Closing bundles: by reference count with the dependency tree, by force, all at once, and the count-only close.
public partial class ResourceManager
{
    /// <summary>
    /// Ref-counted unload: nothing for a pending or pinned name (as passed); otherwise the name is resolved, each direct
    /// dependency is unloaded the same way (depth first, whether or not this bundle is open), and an open bundle's count
    /// falls by 1, closing it at 0 or below. <paramref name="unloadAllResource"/> also destroys what was loaded from the
    /// bundles closed. A bare name missing from the index is an argument error after its log line.
    /// </summary>
    public void UnloadAssetBundle(string abName, bool unloadAllResource = false) =>
        UnloadCounted(abName, unloadAllResource, new HashSet<string>(StringComparer.Ordinal));

    /// <summary>Forced unload: as <see cref="UnloadAssetBundle"/>, but closes the bundle and its dependencies whatever their counts.</summary>
    public void UnloadAssetBundleForcely(string abName, bool unloadAllResource = false) =>
        UnloadForced(abName, unloadAllResource, new HashSet<string>(StringComparer.Ordinal));

    /// <summary>Closes every open bundle that is neither pending nor pinned, without looking at counts or dependencies.</summary>
    public void UnloadAllAssetBundles(bool unloadAllResource = false)
    {
        foreach (var name in m_LoadedAssetBundles.Keys.ToArray())
        {
            if (IsPendingOrPinned(name)) continue;
            if (m_LoadedAssetBundles.TryGetValue(name, out var info)) Close(name, info, unloadAllResource);
        }
    }

    /// <summary>The ref-counted unload of each direct dependency of a manifest path.</summary>
    public void UnloadDependencies(string abName, bool unloadAllResource = false) =>
        UnloadDependencies(abName, unloadAllResource, new HashSet<string>(StringComparer.Ordinal) { abName });

    /// <summary>The forced unload of each direct dependency of a manifest path.</summary>
    public void UnloadDependenciesForcely(string abName, bool unloadAllResource = false) =>
        UnloadDependenciesForcely(abName, unloadAllResource, new HashSet<string>(StringComparer.Ordinal) { abName });

    /// <summary>
    /// Count-only close of a bundle whose dependencies are open: its count falls by 1; at 0 or below a pending bundle
    /// stays open (with a launch-log line), a pinned one stays open silently, any other is closed.
    /// </summary>
    public void UnloadAssetBundleInternal(string abName, bool unloadAllResource = false)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info == null) return;
        info.m_ReferencedCount--;
        if (info.m_ReferencedCount > 0) return;
        if (m_LoadRequests.ContainsKey(abName))
        {
            LaunchLog.Error("UnloadAssetError:" + abName);
            return;
        }
        if (m_NoUnloadAssetBundles.Contains(abName)) return;
        Close(abName, info, unloadAllResource);
    }

    private void UnloadCounted(string abName, bool all, HashSet<string> chain)
    {
        if (IsPendingOrPinned(abName)) return;
        string real = Resolve(abName);
        bool added = chain.Add(real);
        UnloadDependencies(real, all, chain);
        if (m_LoadedAssetBundles.TryGetValue(real, out var info))
        {
            info.m_ReferencedCount--;
            if (info.m_ReferencedCount <= 0) Close(real, info, all);
        }
        if (added) chain.Remove(real);
    }

    private void UnloadForced(string abName, bool all, HashSet<string> chain)
    {
        if (IsPendingOrPinned(abName)) return;
        string real = Resolve(abName);
        bool added = chain.Add(real);
        UnloadDependenciesForcely(real, all, chain);
        if (m_LoadedAssetBundles.TryGetValue(real, out var info)) Close(real, info, all);
        if (added) chain.Remove(real);
    }

    private void UnloadDependencies(string abName, bool all, HashSet<string> chain)
    {
        if (!m_Dependencies.TryGetValue(abName, out var deps) || deps == null) return;
        foreach (var d in deps)
        {
            if (chain.Contains(d)) NoteCycle(abName, d);
            else UnloadCounted(d, all, chain);
        }
    }

    private void UnloadDependenciesForcely(string abName, bool all, HashSet<string> chain)
    {
        if (!m_Dependencies.TryGetValue(abName, out var deps) || deps == null) return;
        foreach (var d in deps)
        {
            if (chain.Contains(d)) NoteCycle(abName, d);
            else UnloadForced(d, all, chain);
        }
    }

    private bool IsPendingOrPinned(string abName) =>
        abName != null && (m_LoadRequests.ContainsKey(abName) || m_NoUnloadAssetBundles.Contains(abName));

    private string Resolve(string abName) =>
        GetRealAssetPath(abName) ?? throw new ArgumentException("no bundle is named \"" + abName + "\" in the manifest", nameof(abName));

    private void Close(string name, AssetBundleInfo info, bool all)
    {
        m_LoadedAssetBundles.Remove(name);
        info.m_AssetBundle?.Unload(all);
    }
}
