// Archives of the file tool and the zip reader, checked against the Info-ZIP, bzip2 and 7z command-line tools.
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Tessaril;

namespace Sorvik.Client.Tests.CoreTools;

public class ArchiveTests
{
    internal static (int Code, string Output) Run(string tool, string arguments, string? workDir = null, byte[]? stdin = null)
    {
        var info = new ProcessStartInfo(tool, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = stdin != null,
            UseShellExecute = false,
            WorkingDirectory = workDir ?? Environment.CurrentDirectory,
        };
        using var process = Process.Start(info)!;
        if (stdin != null)
        {
            process.StandardInput.BaseStream.Write(stdin);
            process.StandardInput.Close();
        }
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), tool + " did not end");
        return (process.ExitCode, output.Result + error.Result);
    }

    private static byte[] Sample(int size, int seed)
    {
        var rng = new Random(seed);
        var bytes = new byte[size];
        for (int i = 0; i < size; i++) bytes[i] = (byte)(i % 3 == 0 ? rng.Next(256) : 'a' + i % 13);
        return bytes;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1_000_000)]
    public void Bzip2_round_trip_includes_the_empty_array(int size)
    {
        var data = Sample(size, size);
        var packed = FileTool.CompressedBytes(data)!;
        Assert.True(packed.Length > 0);
        Assert.Equal((byte)'B', packed[0]);
        Assert.Equal((byte)'9', packed[3]);
        Assert.Equal(data, FileTool.deCompressedBytes(packed));
    }

    [Fact]
    public void Bzip2_null_gives_null()
    {
        Assert.Null(FileTool.CompressedBytes(null));
        Assert.Null(FileTool.deCompressedBytes(null));
    }

    [Fact]
    public void Bzip2_data_of_the_command_reads_back_and_ours_decompresses_with_the_command()
    {
        using var dir = new ScratchDir();
        var data = Sample(300_000, 7);
        var raw = dir.Write("d.bin", data);

        Assert.Equal(0, Run("bzip2", "-k -9 d.bin", dir.Path).Code);
        Assert.Equal(data, FileTool.deCompressedBytes(File.ReadAllBytes(raw + ".bz2")));
        Assert.Equal(data, FileTool.loadCompressedBytes(raw + ".bz2"));

        FileTool.saveCompressedBytes(dir["ours.bz2"], data);
        var (code, output) = Run("bzip2", "-d -k ours.bz2", dir.Path);
        Assert.True(code == 0, output);
        Assert.Equal(data, File.ReadAllBytes(dir["ours"]));

        // Two streams one after the other (as "cat a.bz2 b.bz2" gives) decompress to both parts.
        var both = File.ReadAllBytes(raw + ".bz2").Concat(File.ReadAllBytes(dir["ours.bz2"])).ToArray();
        Assert.Equal(data.Concat(data), FileTool.deCompressedBytes(both));
    }

    [Fact]
    public void Damaged_bzip2_data_raises_and_missing_files_give_null()
    {
        var packed = FileTool.CompressedBytes(Sample(50_000, 3))!;
        var damaged = (byte[])packed.Clone();
        damaged[damaged.Length / 2] ^= 0x55;
        Assert.ThrowsAny<Exception>(() => FileTool.deCompressedBytes(damaged));
        Assert.ThrowsAny<Exception>(() => FileTool.deCompressedBytes(packed.AsSpan(0, packed.Length / 2).ToArray()));

        using var dir = new ScratchDir();
        using var log = new LogCapture();
        Assert.Null(FileTool.loadCompressedBytes(dir["none.bz2"]));
        Assert.Null(FileTool.deCompressedBytesAndSave(dir["none.bz2"], dir["out"]));
        Assert.False(File.Exists(dir["out"]));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void DeCompressedBytesAndSave_writes_and_returns_the_content()
    {
        using var dir = new ScratchDir();
        var data = Encoding.UTF8.GetBytes("悠长的文本 long text");
        FileTool.saveCompressedBytes(dir["a.bz2"], data);
        Assert.Equal(data, FileTool.deCompressedBytesAndSave(dir["a.bz2"], dir["sub/out.txt"]));
        Assert.Equal(data, File.ReadAllBytes(dir["sub/out.txt"]));
    }

    [Fact]
    public void SaveCompressedBytes_of_null_stores_the_failed_write_and_writes_nothing()
    {
        using var dir = new ScratchDir();
        FileTool.LastException = null;
        FileTool.saveCompressedBytes(dir["n.bz2"], null);
        Assert.False(File.Exists(dir["n.bz2"]));
        Assert.IsType<ArgumentNullException>(FileTool.LastException);
    }

    [Fact]
    public void A_zip_of_ours_passes_unzip_test_with_relative_names_in_order()
    {
        using var dir = new ScratchDir();
        dir.Write("tree/a.txt", "alpha");
        dir.Write("tree/a.txt.meta", "meta");
        dir.Write("tree/sub/b.txt", "beta 中文");
        dir.Write("tree/sub/tree/c.txt", "the folder name again inside the path");
        // The whole folder path again inside an entry's path: only the leading one is taken off.
        var inner = "deep" + dir["tree"] + "/d.txt";
        dir.Write("tree/" + inner, "d");
        var zip = dir["out.zip"];
        FileTool.createZipFile(dir["tree"], zip);

        var (code, output) = Run("unzip", "-t " + zip);
        Assert.True(code == 0, output);
        Assert.Contains("No errors detected", output);
        using var archive = ZipFile.OpenRead(zip);
        var names = archive.Entries.Select(e => e.FullName).ToList();
        Assert.Equal(4, names.Count);
        Assert.Equal("a.txt", names[0]);
        Assert.Contains(inner, names);
        Assert.Contains("sub/b.txt", names);
        Assert.Contains("sub/tree/c.txt", names);
        using var reader = new ZipReader(zip);
        Assert.Equal("beta 中文", reader.ReadFileToString("sub/b.txt"));
    }

    [Fact]
    public void A_folder_path_with_a_trailing_slash_keeps_full_names()
    {
        using var dir = new ScratchDir();
        dir.Write("tree/a.txt", "alpha");
        FileTool.createZipFile(dir["tree"] + "/", dir["out.zip"]);
        using var archive = ZipFile.OpenRead(dir["out.zip"]);
        Assert.Equal(dir["tree"] + "/a.txt", archive.Entries.Single().FullName);
    }

    [Fact]
    public void CreateZipFile_of_a_missing_folder_only_prints_and_a_bad_target_is_stored()
    {
        using var dir = new ScratchDir();
        var printed = new StringWriter();
        var stdout = Console.Out;
        Console.SetOut(printed);
        try
        {
            FileTool.LastException = null;
            FileTool.createZipFile(dir["none"], dir["out.zip"]);
            Assert.False(File.Exists(dir["out.zip"]));
            Assert.Null(FileTool.LastException);
            Assert.Contains("Cannot find directory '" + dir["none"] + "'", printed.ToString());

            dir.Write("tree/a.txt", "a");
            FileTool.createZipFile(dir["tree"], dir["no/such/folder/out.zip"]);
            Assert.NotNull(FileTool.LastException);
            Assert.Contains("Exception during processing " + FileTool.LastException, printed.ToString());
        }
        finally
        {
            Console.SetOut(stdout);
        }
    }

    [Fact]
    public void A_zip_of_the_zip_command_reads_back_entry_by_entry()
    {
        using var dir = new ScratchDir();
        var big = Sample(200_000, 11);
        dir.Write("src/Data/A.txt", "first entry");
        dir.Write("src/big.bin", big);
        dir.Write("src/tiny.txt", "t");
        var (code, output) = Run("zip", "-r -9 ../made.zip .", dir["src"]);
        Assert.True(code == 0, output);

        using var reader = new ZipReader(dir["made.zip"]);
        Assert.True(reader.Opened());
        Assert.True(reader.Exists("data/a.txt"));
        Assert.NotNull(reader.GetFileEntry("DATA/A.TXT"));
        Assert.Equal("first entry", reader.ReadFileToString("data/a.txt"));
        // A long entry, then a short one through the same scratch buffer: each read returns exactly its own bytes.
        Assert.Equal(big, reader.ReadFileToByteArray("big.bin"));
        Assert.Equal(new[] { (byte)'t' }, reader.ReadFileToByteArray("tiny.txt"));

        using var zipped = new WWWZip(reader, "Data/A.txt");
        Assert.False(zipped.KeepWaiting);
        Assert.Null(zipped.error);
        Assert.Equal("first entry", zipped.text);

        using var log = new LogCapture();
        Assert.Null(reader.ReadFileToByteArray("none.txt"));
        reader.Close();
        Assert.False(reader.Opened());
        Assert.Null(reader.ReadFileToByteArray("tiny.txt"));
        Assert.Equal(2, log.Errors.Count(e => e == "--->ReadFileToByteArray error entry not found"));
        reader.Open(dir["made.zip"]);
        Assert.Equal("t", reader.ReadFileToString("tiny.txt"));
    }

    [Fact]
    public void WWWZip_reports_a_missing_reader_and_a_missing_entry_at_once()
    {
        using var none = new WWWZip(null, "x");
        Assert.True(none.isDone);
        Assert.False(none.KeepWaiting);
        Assert.Equal("zipfile not loaded", none.error);
        Assert.Null(none.bytes);
        Assert.ThrowsAny<Exception>(() => none.text);

        using var dir = new ScratchDir();
        dir.Write("t/a.txt", "a");
        FileTool.createZipFile(dir["t"], dir["a.zip"]);
        using var reader = new ZipReader(dir["a.zip"]);
        using var missing = new WWWZip(reader, "b.txt");
        Assert.Equal("entry not found", missing.error);
        Assert.False(missing.KeepWaiting);
    }

    [Fact]
    public void Damaged_zip_archives_raise_on_open_or_on_the_entry_read()
    {
        using var dir = new ScratchDir();
        Assert.ThrowsAny<Exception>(() => new ZipReader(dir["none.zip"]));
        dir.Write("junk.zip", "this is no zip archive at all, not even close............");
        Assert.ThrowsAny<InvalidDataException>(() => new ZipReader(dir["junk.zip"]));

        dir.Write("t/big.txt", Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("compressible text ", 5000))));
        FileTool.createZipFile(dir["t"], dir["ok.zip"]);
        var bytes = File.ReadAllBytes(dir["ok.zip"]);
        // Spoil the compressed data of the one entry (it starts after the 30-byte local header and the name).
        for (int i = 60; i < 90; i++) bytes[i] ^= 0xA5;
        dir.Write("bad.zip", bytes);
        using var reader = new ZipReader(dir["bad.zip"]);
        Assert.True(reader.Exists("big.txt"));
        Assert.ThrowsAny<Exception>(() => reader.ReadFileToByteArray("big.txt"));
        Assert.ThrowsAny<Exception>(() => new WWWZip(reader, "big.txt"));
    }

    [Fact]
    public void Text_scrambling_is_its_own_inverse()
    {
        var units = FileTool.TextEncrypt("héllo 世界", "k");
        Assert.Equal("héllo 世界".Select(c => (char)(c ^ 'k')), units);
        var restored = FileTool.TextDecrypt(units, "k");
        Assert.Equal("héllo 世界", restored);
        Assert.Equal("héllo 世界".ToCharArray(), units);
        Assert.Equal("long text", FileTool.TextDecrypt(FileTool.TextEncrypt("long text", "key"), "key"));
    }
}
