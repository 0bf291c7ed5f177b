// The update server's trees: plain, low resolution, and their scrambled copies, with the summary the servers read.
using System.Text;

namespace Sorvik.Content;

public sealed partial class ContentBuilder
{
    /// <summary>
    /// Writes "&lt;version&gt;/" (the packaged tree and its list), "&lt;version&gt;_lowres/" (rebuilt with the low-resolution
    /// overlay) and, with a scramble step above 0, the scrambled copy of each under "_encrypfile_K_M/". Returns the MD5 of
    /// each tree's plain "files.txt".
    /// </summary>
    private (string Md5, string Md5Lowres) BuildUpdateTrees(string updateRoot, string streaming, string filesText,
        IReadOnlyDictionary<string, byte[]> scripts)
    {
        ResetFolder(updateRoot);
        string version = Description.Version;
        UpdateFileScrambler? scrambler = Description.Update.EncrypFileOffset > 0
            ? new UpdateFileScrambler(Description.Update.EncrypFileOffset, Description.Update.EncrypFileAddMaxLen)
            : null;

        Report($"writing update tree {version}");
        string plain = Path.Combine(updateRoot, version);
        CopyFolder(streaming, plain);
        File.WriteAllText(Path.Combine(plain, FileList.FileName), filesText, s_Utf8);
        string md5 = UpdateFileScrambler.Md5(Encoding.UTF8.GetBytes(filesText));
        if (scrambler is not null)
            WriteScrambledCopy(plain, scrambler);

        string md5Low = "";
        if (m_Options.LowresTree)
        {
            Report($"writing update tree {version}_lowres");
            string low = Path.Combine(updateRoot, version + "_lowres");
            string? overlay = Description.Update.Lowres is { Length: > 0 } o ? Path.Combine(m_ContentDir, o) : null;
            if (overlay is not null && !Directory.Exists(overlay))
                overlay = null;
            (_, Dictionary<string, string> codes) = BuildTree(low, overlay, scripts);
            string lowText = FileList.Write(FileList.Scan(low, codes));
            File.WriteAllText(Path.Combine(low, FileList.FileName), lowText, s_Utf8);
            md5Low = UpdateFileScrambler.Md5(Encoding.UTF8.GetBytes(lowText));
            if (scrambler is not null)
                WriteScrambledCopy(low, scrambler);
        }

        WriteSummary(Path.Combine(updateRoot, UpdateSummaryFile), new
        {
            version,
            filesMd5 = md5,
            filesMd5LowRes = md5Low,
            encrypFileOffset = Description.Update.EncrypFileOffset,
            encrypFileAddMaxLen = Description.Update.EncrypFileAddMaxLen,
            encrypFilePath = scrambler?.Segment ?? "",
        });
        return (md5, md5Low);
    }

    /// <summary>Scrambles every file of a tree (its list included) into the tree's "_encrypfile_K_M/" folder.</summary>
    private static void WriteScrambledCopy(string tree, UpdateFileScrambler scrambler)
    {
        string copy = Path.Combine(tree, scrambler.Segment.TrimEnd('/'));
        foreach (string file in Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories).ToList())
        {
            string rel = Path.GetRelativePath(tree, file);
            byte[] data = File.ReadAllBytes(file);
            string target = Path.Combine(copy, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, scrambler.Scramble(data, UpdateFileScrambler.Md5(data)));
        }
    }
}
