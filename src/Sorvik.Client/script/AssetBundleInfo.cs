// The catalogue's record of one open bundle: the bundle and how many served requests and dependants hold it.
using Sorvik.Engine;

/// <summary>
/// Made with count 0 when the bundle-load routine has opened the bundle; raised by each served asset request and by
/// each dependant that found it open, lowered by the ref-counted unloads; the bundle is closed when a fall leaves 0 or less.
/// </summary>
public class AssetBundleInfo
{
    /// <summary>The open bundle.</summary>
    public Bundle m_AssetBundle;
    /// <summary>The reference count.</summary>
    public int m_ReferencedCount;

    public AssetBundleInfo(Bundle assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 0;
    }
}
