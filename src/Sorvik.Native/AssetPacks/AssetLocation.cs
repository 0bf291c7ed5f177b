// Where the delivery service keeps one asset of a retrieved pack: a file and the byte offset of the asset in it.
namespace Sorvik.Native;

/// <summary>The asset's bytes begin at <see cref="Offset"/> in the file <see cref="Path"/> and run to the end of the asset.</summary>
public sealed record AssetLocation(string Path, long Offset);
