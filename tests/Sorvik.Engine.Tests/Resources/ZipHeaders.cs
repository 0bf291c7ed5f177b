// Hostile zip fixtures: an entry's declared size rewritten in both of its headers, so an archive can lie about it.
// Shared by the engine tests, the shell's tests and the hostile benchmark (linked into their projects).
using System.Text;

namespace Sorvik.Engine.Tests;

internal static class ZipHeaders
{
    /// <summary>Writes a declared uncompressed size into the local and central headers of the named entry.</summary>
    public static void DeclareSize(byte[] zip, string entry, uint size)
    {
        byte[] name = Encoding.UTF8.GetBytes(entry);
        for (int at = 0; at + 46 < zip.Length; at++)
        {
            if (zip[at] != 'P' || zip[at + 1] != 'K') continue;
            if (zip[at + 2] == 3 && zip[at + 3] == 4 && zip.AsSpan(at + 30).StartsWith(name))
                BitConverter.TryWriteBytes(zip.AsSpan(at + 22, 4), size);
            if (zip[at + 2] == 1 && zip[at + 3] == 2 && zip.AsSpan(at + 46).StartsWith(name))
                BitConverter.TryWriteBytes(zip.AsSpan(at + 24, 4), size);
        }
    }
}
