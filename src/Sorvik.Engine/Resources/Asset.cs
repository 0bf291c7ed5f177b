// Base of every loadable asset (text, template, manifest, scene and the media types): name, origin and unload state.
namespace Sorvik.Engine;

/// <summary>
/// An object loaded from a bundle or from the packaged resources. Loads of the same asset return the same object until it
/// is unloaded. Unloading marks it <see cref="IsUnloaded"/> and lets the type free what it holds; objects still holding a
/// reference keep a dead asset (it is not an error to hold one, only to use its content).
/// </summary>
public abstract class Asset
{
    private volatile bool m_Unloaded;

    /// <summary>The asset's name: the file name without extension for bundle and packaged assets.</summary>
    public string Name { get; set; } = "";

    /// <summary>The bundle it came from, or none (packaged resources, assets made at run time).</summary>
    public Bundle? SourceBundle { get; internal set; }

    /// <summary>True once the asset has been unloaded (one asset, its bundle with its objects, or the unused ones).</summary>
    public bool IsUnloaded => m_Unloaded;

    /// <summary>Null or unloaded: the test for an asset reference that can no longer be used.</summary>
    public static bool IsAlive(Asset? asset) => asset is not null && !asset.m_Unloaded;

    /// <summary>
    /// Unloads one loaded object (an <see cref="Asset"/> or a texture): it leaves the caches of the open bundles and the
    /// packaged resources, and frees its content. The next load of the same name makes a new object.
    /// </summary>
    public static void Unload(object? asset)
    {
        if (asset is null || asset is Asset { m_Unloaded: true })
            return;
        if (asset is Asset { SourceBundle: { } b })
        {
            b.Forget(asset);
        }
        else
        {
            foreach (Bundle open in Bundle.AllLoaded)
                open.Forget(asset);
        }
        PackagedResources.Forget(asset);
        Release(asset);
    }

    /// <summary>
    /// Lets go of every loaded object that nothing else holds, in the packaged resources and the open bundles alike, then
    /// collects the heap. Objects still held stay valid and are handed out again by later loads. Completes on the main
    /// thread at the start of the next frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        Bundle[] open = Bundle.AllLoaded.ToArray();
        PackagedResources.WeakenCache();
        foreach (Bundle b in open)
            b.WeakenCache();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        PackagedResources.PruneCache();
        foreach (Bundle b in open)
            b.PruneCache();
        var op = new AsyncOperation();
        BundleOpenRequest.Deliver(op.Finish);
        return op;
    }

    /// <summary>Frees a loaded object without touching caches: assets are marked unloaded, textures destroyed.</summary>
    internal static void Release(object o)
    {
        switch (o)
        {
            case Asset a:
                a.MarkUnloaded();
                break;
            case Texture2D t:
                t.Destroy();
                break;
        }
    }

    internal void MarkUnloaded()
    {
        if (m_Unloaded)
            return;
        m_Unloaded = true;
        try
        {
            OnUnloaded();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Called once when the asset is unloaded; frees memory or device resources it owns.</summary>
    protected virtual void OnUnloaded() { }

    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}
