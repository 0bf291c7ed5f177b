// An animator controller: the stored state-machine description, kept as bytes for the animation side to read.
namespace Sorvik.Engine;

/// <summary>Loaded from a bundle asset of kind <see cref="AssetKind.Binary"/> (".controller").</summary>
public sealed class AnimatorController : Asset
{
    private byte[] m_Data;

    public AnimatorController(string name, byte[] data)
    {
        Name = name;
        m_Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    /// <summary>The stored description, without copying; do not change it.</summary>
    public ReadOnlyMemory<byte> Data => m_Data;

    protected override void OnUnloaded() => m_Data = Array.Empty<byte>();
}
