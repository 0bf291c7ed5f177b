// Hostile archives: expansion bombs, entries that lie about their size or checksum, encrypted entries, a 7z extraction
// that fails half-way. Each must fail with a clear error, hold little memory, and leave nothing behind.
using System.IO.Compression;
using System.Text;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.CoreTools;

/// <summary>
/// Feeds damaged or deceptive archives to the bzip2, zip and 7z code and checks three things: the
/// refusal, the reason in its message, and what the attempt cost or left behind. Zip builds a sound
/// archive in memory, a test then patches its headers or data, and Reader stores it on disk and
/// opens it. Allocated measures a second, identical attempt, so the refusal and its memory use are
/// checked separately. The encrypted zip and the 7z archive are made by running the zip and 7z
/// commands, which must be installed.
/// </summary>
public class HostileArchiveTests
{
    /// <summary>785 bytes of bzip2 data that expand to 1 GiB of zero bytes.</summary>
    private static readonly byte[] Bzip2Bomb = Convert.FromBase64String(
        "QlpoOTFBWSZTWQ4J4t8BX45AAMAAAAggADCATUZCoCWpCoCXMUFZJlNZDgni3wFfjkAAwAAACCAAMIBNRkKgJakKgJcxQVkmU1kO" +
        "CeLfAV+OQADAAAAIIAAwgE1GQqAlqQqAlzFBWSZTWQ4J4t8BX45AAMAAAAggADCATUZCoCWpCoCXMUFZJlNZDgni3wFfjkAAwAAA" +
        "CCAAMIBNRkKgJakKgJcxQVkmU1kOCeLfAV+OQADAAAAIIAAwgE1GQqAlqQqAlzFBWSZTWQ4J4t8BX45AAMAAAAggADCATUZCoCWp" +
        "CoCXMUFZJlNZDgni3wFfjkAAwAAACCAAMIBNRkKgJakKgJcxQVkmU1kOCeLfAV+OQADAAAAIIAAwgE1GQqAlqQqAlzFBWSZTWQ4J" +
        "4t8BX45AAMAAAAggADCATUZCoCWpCoCXMUFZJlNZDgni3wFfjkAAwAAACCAAMIBNRkKgJakKgJcxQVkmU1kOCeLfAV+OQADAAAAI" +
        "IAAwgE1GQqAlqQqAlzFBWSZTWQ4J4t8BX45AAMAAAAggADCATUZCoCWpCoCXMUFZJlNZDgni3wFfjkAAwAAACCAAMIBNRkKgJakK" +
        "gJcxQVkmU1kOCeLfAV+OQADAAAAIIAAwgE1GQqAlqQqAlzFBWSZTWQ4J4t8BX45AAMAAAAggADCATUZCoCWpCoCXMUFZJlNZDgni" +
        "3wFfjkAAwAAACCAAMIBNRkKgJakKgJcxQVkmU1kOCeLfAV+OQADAAAAIIAAwgE1GQqAlqQqAlzFBWSZTWQ4J4t8BX45AAMAAAAgg" +
        "ADCATUZCoCWpCoCXMUFZJlNZDgni3wFfjkAAwAAACCAAMIBNRkKgJakKgJcxQVkmU1kOCeLfAV+OQADAAAAIIAAwgE1GQqAlqQqA" +
        "lzFBWSZTWQ4J4t8BX45AAMAAAAggADCATUZCoCWpCoCXMUFZJlNZDgni3wFfjkAAwAAACCAAMIBNRkKgJakKgJcxQVkmU1lIfF/J" +
        "AIpSyADAAAAEAAggADDMBSmmkSJDYUSJDxdyRThQkPaI5AI="
        );

    /// <summary>Bytes allocated on this thread while the action runs (it may throw).</summary>
    private static long Allocated(Action action)
    {
        // The counter adds up allocations on this thread and does not fall when memory is freed,
        // so short-lived buffers count too, while work done on another thread would be missed.
        // Just the expected exception is swallowed; another kind fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        try { action(); }
        catch (InvalidDataException) { }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// The first call checks the message, the second the memory. The allowance is the bound plus 32
    /// MB for buffers.
    /// </summary>
    [Fact]
    public void A_bzip2_bomb_stops_at_the_bound_without_holding_the_expansion()
    {
        Assert.Equal(785, Bzip2Bomb.Length);
        var e = Assert.Throws<InvalidDataException>(() => FileTool.deCompressedBytes(Bzip2Bomb));
        Assert.Contains("bzip2 data expands past the bound", e.Message);
        long allocated = Allocated(() => FileTool.deCompressedBytes(Bzip2Bomb));
        Assert.True(allocated < InputLimits.MaxExpandedBytes + (32 << 20), $"allocated {allocated >> 20} MB");
    }

    /// <summary>A zip archive with one entry; the sizes in both headers may then be patched to lie.</summary>
    private static byte[] Zip(string name, byte[] content, CompressionLevel level)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when it is disposed, so it must be closed before
        // ToArray; without that the bytes are no complete zip. leaveOpen keeps the memory stream
        // usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        using (Stream s = zip.CreateEntry(name, level).Open())
            s.Write(content);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the archive to the scratch directory, because the reader is given a path. Callers
    /// declare the directory before the reader, so the reader is closed before the directory is
    /// removed.
    /// </summary>
    private static ZipReader Reader(ScratchDir dir, byte[] zip)
    {
        dir.Write("a.zip", zip);
        return new ZipReader(dir["a.zip"]);
    }

    /// <summary>
    /// Each row gives the name of a case in the switch below and a piece of the message that must
    /// name the reason.
    /// </summary>
    public static TheoryData<string, string> LyingEntries => new()
    {
        // 160-odd stored bytes declaring 1.75 GiB; 600 KB of stored bytes declaring 200 MB (past the bound)
        { "huge-from-few", "declares 1879048192 bytes" },
        { "past-bound", "more than the bound" },
        { "more-than-declared", "fails its checksum" },
        { "checksum", "fails its checksum" },
    };

    /// <summary>
    /// Each case builds a sound archive and then breaks one thing in it. The refusal must come both
    /// from a direct read and from the WWWZip constructor.
    /// </summary>
    [Theory]
    [MemberData(nameof(LyingEntries))]
    public void A_zip_entry_that_lies_is_refused_without_allocating_what_it_claims(string lie, string reason)
    {
        using var dir = new ScratchDir();
        byte[] zip;
        switch (lie)
        {
            case "huge-from-few":
                zip = Zip("a.bin", Encoding.ASCII.GetBytes("small"), CompressionLevel.NoCompression);
                // 1.75 times 2^30 is 1,879,048,192 bytes, claimed by an entry that holds five.
                Sorvik.Engine.Tests.ZipHeaders.DeclareSize(zip, "a.bin", 1_879_048_192);
                break;
            case "past-bound":
                var noise = new byte[600_000];
                // Random bytes hardly compress, so about 600 KB stay stored. 200,000,000 / 600,000
                // is about 333, a ratio deflate can really reach (its limit is near 1032), so the
                // size bound has to refuse this entry. The fixed seed gives the same bytes on each
                // run.
                new Random(5).NextBytes(noise);
                zip = Zip("a.bin", noise, CompressionLevel.Optimal);
                Sorvik.Engine.Tests.ZipHeaders.DeclareSize(zip, "a.bin", 200_000_000);
                break;
            case "more-than-declared":
                zip = Zip("a.bin", new byte[100_000], CompressionLevel.Optimal);
                // The header's checksum covers all 100,000 bytes, so the first 1,000 alone cannot
                // match it. The entry fails instead of coming back shortened.
                Sorvik.Engine.Tests.ZipHeaders.DeclareSize(zip, "a.bin", 1_000);
                break;
            default:
                zip = Zip("a.bin", Encoding.ASCII.GetBytes("stored text that changes"), CompressionLevel.NoCompression);
                // Without compression the text lies readable in the archive, so one byte can be
                // changed in place while the sizes and the stored checksum stay as they were.
                zip[zip.AsSpan().IndexOf("changes"u8)] = (byte)'C';
                break;
        }
        using var reader = Reader(dir, zip);
        var e = Assert.Throws<InvalidDataException>(() => reader.ReadFileToByteArray("a.bin"));
        Assert.Contains(reason, e.Message);
        Assert.Throws<InvalidDataException>(() => new WWWZip(reader, "a.bin"));
        // The shift binds before the comparison, so the limit is 8 MB, far below the claims of the
        // first two cases.
        Assert.True(Allocated(() => reader.ReadFileToByteArray("a.bin")) < 8 << 20);
    }

    /// <summary>
    /// A reader that ignored the encryption flag would hand out the cipher text as if it were the
    /// file, so the message must say "encrypted".
    /// </summary>
    [Fact]
    public void An_encrypted_zip_entry_is_refused_not_returned_as_cipher_text()
    {
        using var dir = new ScratchDir();
        dir.Write("src/secret.txt", "plain words");
        // The command runs inside src, so the entry is named plain secret.txt and ../a.zip lands
        // in the scratch root.
        var (code, output) = ArchiveTests.Run("zip", "-q -P pass ../a.zip secret.txt", dir["src"]);
        Assert.True(code == 0, output);
        using var reader = new ZipReader(dir["a.zip"]);
        var e = Assert.Throws<InvalidDataException>(() => reader.ReadFileToByteArray("secret.txt"));
        Assert.Contains("encrypted", e.Message);
    }

    /// <summary>
    /// a.txt is intact and just sub/b.txt is damaged, so a correct file may already be written when
    /// the failure shows. It must go as well, while a file that was in the target before must stay.
    /// </summary>
    [Fact]
    public void A_7z_file_failing_its_checksum_fails_the_extraction_and_removes_what_it_wrote()
    {
        using var dir = new ScratchDir();
        dir.Write("src/a.txt", string.Concat(Enumerable.Repeat("first file ", 200)));
        dir.Write("src/sub/b.txt", string.Concat(Enumerable.Repeat("second file ", 200)));
        // stored (copy method), one folder per file: the data of both files lies as it is after the 32-byte header
        var (code, output) = ArchiveTests.Run("7z", "a -t7z -mx0 -ms=off ../a.7z a.txt sub", dir["src"]);
        Assert.True(code == 0, output);
        byte[] bytes = File.ReadAllBytes(dir["a.7z"]);
        // Stored data can be searched directly. Changing one letter keeps all lengths, so nothing
        // but the checksum can reveal it.
        int at = bytes.AsSpan().LastIndexOf("second file"u8);
        bytes[at] = (byte)'S';
        dir.Write("bad.7z", bytes);
        dir.Write("out/kept.txt", "was here before");

        Un7zip.ResetResolution();
        try
        {
            int result = Un7zip.doExtract7z(dir["bad.7z"], dir["out"], new int[1], new int[1]);
            Assert.NotEqual(0, result);
            // The listing includes directories, so an empty "sub" left behind would fail the test
            // too.
            Assert.Equal(new[] { "kept.txt" }, Directory.EnumerateFileSystemEntries(dir["out"]).Select(Path.GetFileName));
        }
        finally
        {
            Un7zip.ResetResolution();
        }
    }
}
