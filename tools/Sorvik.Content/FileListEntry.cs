// One line of a file list ("files.txt"): path, bundle code, size, digest.
namespace Sorvik.Content;

/// <summary>A file of a content tree as the file list records it.</summary>
/// <param name="Path">Path relative to the content root, "/" separated.</param>
/// <param name="Code">Bundle code: the bundle's manifest hash, empty for plain files.</param>
/// <param name="Size">Size of the plain file in bytes.</param>
/// <param name="Md5">MD5 of the plain file, 32 lower-case hex digits.</param>
public sealed record FileListEntry(string Path, string Code, long Size, string Md5)
{
    /// <summary>The line form "path|code|size|md5".</summary>
    public string ToLine() => $"{Path}|{Code}|{Size}|{Md5}";
}
