// A video clip: encoded video kept as bytes (nothing here plays video; players read the bytes).
namespace Sorvik.Engine;

/// <summary>Loaded from a bundle asset of kind <see cref="AssetKind.Binary"/> (".mp4", ".webm").</summary>
public sealed class VideoClip : Asset
{
    private byte[] m_Data;

    public VideoClip(string name, byte[] data)
    {
        Name = name;
        m_Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    /// <summary>The encoded video, without copying; do not change it.</summary>
    public ReadOnlyMemory<byte> Data => m_Data;

    protected override void OnUnloaded() => m_Data = Array.Empty<byte>();
}
