// One retrieval of an asset pack from the delivery service: done once the pack is on the device, then asked for locations.
namespace Sorvik.Native;

/// <summary>
/// Returned by <see cref="AssetPackDelivery.RetrievePack"/>. The retrieval runs on a worker thread; <see cref="IsDone"/>
/// turns true once it has finished (whether or not the pack was found; the service reports no status). Safe from any
/// thread.
/// </summary>
public sealed class AssetPackRequest
{
    private readonly Dictionary<string, AssetLocation> m_Assets = new(StringComparer.Ordinal);
    private volatile bool m_Done;

    internal AssetPackRequest(string packName) => PackName = packName;

    public string PackName { get; }

    /// <summary>True once the retrieval has finished.</summary>
    public bool IsDone => m_Done;

    /// <summary>
    /// The location of an asset of the retrieved pack, or none: before the retrieval is done, for a pack that is not
    /// installed, and for an asset the pack does not hold.
    /// </summary>
    public AssetLocation? GetAssetLocation(string assetName)
    {
        if (!m_Done || string.IsNullOrEmpty(assetName)) return null;
        lock (m_Assets)
            return m_Assets.TryGetValue(assetName, out var l) ? l : null;
    }

    internal void Complete(IEnumerable<KeyValuePair<string, AssetLocation>> assets)
    {
        lock (m_Assets)
        {
            foreach (var (name, location) in assets)
                m_Assets[name] = location;
        }
        m_Done = true;
    }

    public override string ToString() => $"asset pack {PackName}{(m_Done ? " (retrieved)" : "")}";
}
