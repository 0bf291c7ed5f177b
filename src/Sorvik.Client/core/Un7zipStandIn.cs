// The shell's own 7z extractor, serving behind the "extract7z" entry where no native "un7zip" library exists.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SharpCompress.Archives.SevenZip;

namespace Tessaril;

/// <summary>
/// Same calling shape as the native entry (two UTF-8 paths, two 32-bit cells, a 32-bit result); runs synchronously on
/// the caller's thread and never lets an exception cross the unmanaged boundary.
/// Cells: the file count is written before extraction starts, the progress cell counts the files extracted so far.
/// Result codes: see the constants. Entries whose path would leave the destination folder are refused; each file's
/// CRC-32 is checked against the archive's; a failed extraction removes the files and folders it made.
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
                var full = Sorvik.Engine.SafePath.TryJoin(root, entry.Key ?? "");
                if (full == null) return EntryOutsideDestination;
                targets.Add(full);
                if (!entry.IsDirectory) fileCount++;
            }
            if (totalFiles != null) *totalFiles = fileCount;

            int done = 0;
            // What this extraction made, so that a failure leaves the destination as it found it.
            var madeFiles = new List<string>();
            var madeDirs = new List<string>();
            bool ok = false;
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
                        MakeDirectory(full, madeDirs);
                        continue;
                    }
                    MakeDirectory(Path.GetDirectoryName(full)!, madeDirs);
                    if (!File.Exists(full)) madeFiles.Add(full);
                    uint crc;
                    using (var output = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None))
                    using (var checksum = new Crc32WriteStream(output))
                    {
                        reader.WriteEntryTo(checksum);
                        crc = checksum.Crc;
                    }
                    // The reader does not check the stored checksums; an entry without one reads as 0.
                    if (entry.Crc != 0 && (uint)entry.Crc != crc) return ExtractionFailed;
                    done++;
                    if (process != null) *process = done;
                }
                ok = done == fileCount;
                return ok ? Ok : ExtractionFailed;
            }
            catch (Exception) { return ExtractionFailed; }
            finally
            {
                if (!ok) RemoveMade(madeFiles, madeDirs);
            }
        }
    }

    /// <summary>Creates the folder and its missing parents, noting each one created (outermost first).</summary>
    private static void MakeDirectory(string path, List<string> made)
    {
        var missing = new Stack<string>();
        for (string? p = path; !string.IsNullOrEmpty(p) && !Directory.Exists(p); p = Path.GetDirectoryName(p)) missing.Push(p);
        Directory.CreateDirectory(path);
        made.AddRange(missing);
    }

    private static void RemoveMade(List<string> files, List<string> dirs)
    {
        foreach (var f in files)
        {
            try { File.Delete(f); } catch (Exception) { }
        }
        for (int i = dirs.Count - 1; i >= 0; i--)
        {
            try { Directory.Delete(dirs[i], recursive: false); } catch (Exception) { }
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
