// What a web download turns its answer into.
namespace Sorvik.Engine;

public enum WebDownloadKind
{
    /// <summary>Bytes and their UTF-8 text.</summary>
    Data,
    /// <summary>A picture decoded into a texture.</summary>
    Texture,
    /// <summary>A bundle opened from the bytes (after the configured head).</summary>
    Bundle,
}
