// One entry of the asset-pack index: where a stored bundle lies inside its pack's asset.
/// <summary>A line of "delivery.txt": the bundle name, its offset in its pack's asset and its stored length (head included).</summary>
public struct AssetPathInfo
{
    /// <summary>The bundle name, exactly as the index line gives it.</summary>
    public string path;
    /// <summary>Bytes from the start of the pack's asset to the bundle's first byte.</summary>
    public long offset;
    /// <summary>The bundle's stored length in bytes, its head of <see cref="AppConst.AssetBundleOffset"/> bytes included.</summary>
    public long size;

    public AssetPathInfo(string path, long offset, long size)
    {
        this.path = path;
        this.offset = offset;
        this.size = size;
    }

    public override readonly string ToString() => path + "|" + offset + "|" + size;
}
