// The shell's own 7z extractor, serving behind the "extract7z" entry where no native "un7zip" library exists.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SharpCompress.Archives.SevenZip;

namespace Tessaril;

/// <summary>
/// Same calling shape as the native entry (two UTF-8 paths, two 32-bit cells, a 32-bit result); runs synchronously on
/// the caller's thread and never lets an exception cross the unmanaged boundary.
/// Cells: the file count is written before extraction starts, the progress cell counts the files extracted so far.
/// Result codes: see the constants. Entries whose path would leave the destination folder are refused.
/// </summary>
internal static unsafe class Un7zipStandIn
{
    public const int Ok = 0;
    public const int ArchiveNotReadable = 1;
    public const int DestinationNotUsable = 2;
    public const int EntryOutsideDestination = 3;
    public const int ExtractionFailed = 4;
    public const int BadArguments = 5;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int extract7z(byte* srcFile, byte* dstPath, int* process, int* totalFiles)
    {
        try
        {
            var src = Marshal.PtrToStringUTF8((IntPtr)srcFile);
            var dst = Marshal.PtrToStringUTF8((IntPtr)dstPath);
            if (string.IsNullOrEmpty(src) || string.IsNullOrEmpty(dst)) return BadArguments;
            return Extract(src, dst, process, totalFiles);
        }
        catch (Exception)
        {
            return ExtractionFailed;
        }
    }

    private static int Extract(string src, string dst, int* process, int* totalFiles)
    {
        if (process != null) *process = 0;
        if (totalFiles != null) *totalFiles = 0;
        if (!File.Exists(src)) return ArchiveNotReadable;
        string root;
        try
        {
            Directory.CreateDirectory(dst);
            root = Path.GetFullPath(dst);
        }
        catch (Exception) { return DestinationNotUsable; }
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;

        SharpCompress.Archives.IArchive archive;
        try { archive = SevenZipArchive.OpenArchive(src, new SharpCompress.Readers.ReaderOptions()); }
        catch (Exception) { return ArchiveNotReadable; }
        using (archive)
        {
            var entries = archive.Entries.ToList();
            // Check every target before anything is written: a refused archive leaves the destination untouched.
            var targets = new List<string?>(entries.Count);
            int fileCount = 0;
            foreach (var entry in entries)
            {
                var key = (entry.Key ?? "").Replace('\\', '/');
                if (key.Length == 0 || Path.IsPathRooted(key)) return EntryOutsideDestination;
                var full = Path.GetFullPath(Path.Combine(root, key));
                if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) && full != root) return EntryOutsideDestination;
                targets.Add(full);
                if (!entry.IsDirectory) fileCount++;
            }
            if (totalFiles != null) *totalFiles = fileCount;

            int done = 0;
            try
            {
                using var reader = archive.ExtractAllEntries();
                int index = 0;
                while (reader.MoveToNextEntry())
                {
                    var entry = reader.Entry;
                    var full = FindTarget(entries, targets, entry.Key, ref index);
                    if (full == null) return ExtractionFailed;
                    if (entry.IsDirectory)
                    {
                        Directory.CreateDirectory(full);
                        continue;
                    }
                    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                    using (var output = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None))
                        reader.WriteEntryTo(output);
                    done++;
                    if (process != null) *process = done;
                }
            }
            catch (Exception) { return ExtractionFailed; }
            return done == fileCount ? Ok : ExtractionFailed;
        }
    }

    // The reader walks entries in archive order; match by position first, by key otherwise.
    private static string? FindTarget(List<SharpCompress.Archives.IArchiveEntry> entries, List<string?> targets, string? key, ref int index)
    {
        if (index < entries.Count && entries[index].Key == key) return targets[index++];
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Key == key) return targets[i];
        return null;
    }
}
