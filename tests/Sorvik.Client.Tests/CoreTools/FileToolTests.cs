// Behaviour of the file tool's file, folder and text operations on a scratch folder.
using System.Text;
using Tessaril;

namespace Sorvik.Client.Tests.CoreTools;

public class FileToolTests
{
    [Theory]
    [InlineData("a//b", "a/b")]
    [InlineData("a///b", "a//b")]
    [InlineData("a////b", "a//b")]
    [InlineData(@"a\\b", "a/b")]
    [InlineData(@"c:\x\y", "c:/x/y")]
    [InlineData("x://y", "x:/y")]
    public void AdjustPath_turns_backslashes_and_halves_slash_pairs(string input, string expected)
    {
        Assert.Equal(expected, FileTool.AdjustPath(input));
    }

    [Fact]
    public void Existence_tests_and_absolute_paths()
    {
        using var dir = new ScratchDir();
        var file = dir.Write("a.txt", "x");
        Assert.True(FileTool.isExistFile(file));
        Assert.False(FileTool.isExistFile(dir.Path));
        Assert.False(FileTool.isExistFile(""));
        Assert.True(FileTool.isExistDirectory(dir.Path));
        Assert.True(FileTool.isAbsolutePath("file:///x"));
        Assert.False(FileTool.isAbsolutePath("/data/x"));
        Assert.Equal(1, FileTool.getFileSize(file));
        Assert.Equal(0, FileTool.getFileSize(dir.Path));
        Assert.Null(FileTool.GetParentDirectoryInfo("/"));
        Assert.Equal(dir.Path, FileTool.GetParentDirectoryInfo(file)!.FullName);
    }

    [Fact]
    public void Deleting_nothing_and_creating_what_exists_succeed()
    {
        using var dir = new ScratchDir();
        Assert.True(FileTool.deleteFile(dir["none"]));
        Assert.True(FileTool.deleteDirectory(dir["none"], true));
        Assert.True(FileTool.createDirectory(dir.Path));
        Assert.True(FileTool.createDirectory(dir["a/b/c"]));
        Assert.True(Directory.Exists(dir["a/b/c"]));
    }

    [Fact]
    public void Text_encodings_with_and_without_the_mark()
    {
        using var dir = new ScratchDir();
        Assert.True(FileTool.WriteTextToFile(dir["plain.txt"], "abc", false));
        Assert.Equal(new byte[] { 0x61, 0x62, 0x63 }, File.ReadAllBytes(dir["plain.txt"]));
        Assert.True(FileTool.WriteAllText(dir["bom.txt"], "abc", false));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, 0x61, 0x62, 0x63 }, File.ReadAllBytes(dir["bom.txt"]));
        Assert.True(FileTool.WriteAllText(dir["bom.txt"], "d", true));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, 0x61, 0x62, 0x63, 0x64 }, File.ReadAllBytes(dir["bom.txt"]));

        Assert.Equal("abc", FileTool.readAllText(dir["plain.txt"]));
        Assert.Equal("abcd", FileTool.readAllText(dir["bom.txt"]));
        Assert.Equal("abc", FileTool.GetUTF8String(File.ReadAllBytes(dir["plain.txt"])));
        Assert.Equal("abcd", FileTool.GetUTF8String(File.ReadAllBytes(dir["bom.txt"])));
        Assert.Equal("\uFFFD", FileTool.GetUTF8String(new byte[] { 0xFF }));
        Assert.Null(FileTool.GetUTF8String(null));

        // A UTF-16 mark takes precedence over the encoding asked for.
        File.WriteAllText(dir["u16.txt"], "héllo", new UnicodeEncoding(false, true));
        Assert.Equal("héllo", FileTool.readAllText(dir["u16.txt"], Encoding.UTF8));
    }

    [Fact]
    public void WriteAllText_refuses_an_empty_text_and_leaves_the_file()
    {
        using var dir = new ScratchDir();
        var file = dir.Write("t.txt", "keep");
        using var log = new LogCapture();
        Assert.False(FileTool.WriteAllText(file, "", false));
        Assert.Equal("keep", File.ReadAllText(file));
        Assert.Contains("FileTool.WriteAllText(),args Error", log.Errors);
    }

    [Fact]
    public void Reads_of_missing_files_give_null_silently_and_lines_split_at_every_line_end()
    {
        using var dir = new ScratchDir();
        using var log = new LogCapture();
        Assert.Null(FileTool.readAllText(dir["none"]));
        Assert.Null(FileTool.readAllLines(dir["none"]));
        Assert.Null(FileTool.readBytesFromFile(dir["none"]));
        Assert.Empty(log.Lines);
        var file = dir.Write("l.txt", "a\r\nb\nc\rd\n");
        Assert.Equal(new[] { "a", "b", "c", "d" }, FileTool.readAllLines(file));
    }

    [Fact]
    public void Writes_create_folders_append_and_replace_whole()
    {
        using var dir = new ScratchDir();
        var path = dir["x/y/z.bin"];
        Assert.True(FileTool.writeBytesToFile(path, new byte[] { 1, 2, 3 }, true));
        Assert.True(FileTool.writeBytesToFile(path, new byte[] { 4 }, true));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(path));
        Assert.True(FileTool.writeBytesToFile(path, new byte[] { 9 }, false));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
        // The replacement left no temporary file beside the target.
        Assert.Equal(new[] { "z.bin" }, Directory.GetFiles(dir["x/y"]).Select(Path.GetFileName));
    }

    [Fact]
    public void Copy_from_a_missing_source_is_true_and_makes_the_destination_folder()
    {
        using var dir = new ScratchDir();
        Assert.True(FileTool.copy(dir["none"], dir["out/sub/f"], false));
        Assert.True(Directory.Exists(dir["out/sub"]));
        Assert.False(File.Exists(dir["out/sub/f"]));

        var src = dir.Write("s", "new");
        var dst = dir.Write("d", "old");
        Assert.False(FileTool.copy(src, dst, false));
        Assert.Equal("old", File.ReadAllText(dst));
        Assert.True(FileTool.copy(src, dst, true));
        Assert.Equal("new", File.ReadAllText(dst));
    }

    [Fact]
    public void Move_keeps_the_destination_when_the_source_is_missing_and_replaces_it_otherwise()
    {
        using var dir = new ScratchDir();
        var dst = dir.Write("dst", "precious");
        Assert.False(FileTool.move(dir["missing"], dst));
        Assert.Equal("precious", File.ReadAllText(dst));
        Assert.IsType<FileNotFoundException>(FileTool.LastException);

        var src = dir.Write("src", "fresh");
        Assert.True(FileTool.move(src, dst));
        Assert.Equal("fresh", File.ReadAllText(dst));
        Assert.False(File.Exists(src));
        Assert.True(FileTool.move(dst, dir["new/folder/moved"]));
        Assert.Equal("fresh", File.ReadAllText(dir["new/folder/moved"]));
    }

    [Fact]
    public void CopyFolder_copies_the_whole_tree_with_or_without_a_trailing_separator()
    {
        using var dir = new ScratchDir();
        dir.Write("from/a.txt", "a");
        dir.Write("from/sub/b.txt", "b");
        dir.Write("from/sub/deeper/c.txt", "c");
        Assert.True(FileTool.copyFolder(dir["from"], dir["to"]));
        Assert.Equal("a", File.ReadAllText(dir["to/a.txt"]));
        Assert.Equal("b", File.ReadAllText(dir["to/sub/b.txt"]));
        Assert.Equal("c", File.ReadAllText(dir["to/sub/deeper/c.txt"]));
        Assert.True(FileTool.copyFolder(dir["from/"], dir["to2/"]));
        Assert.Equal("c", File.ReadAllText(dir["to2/sub/deeper/c.txt"]));
    }

    [Fact]
    public void CopyFolder_reports_a_failure_below_the_top_folder_as_failure()
    {
        using var dir = new ScratchDir();
        dir.Write("from/sub/b.txt", "b");
        dir.Write("to/sub", "a file where the subfolder should go");
        Assert.False(FileTool.copyFolder(dir["from"], dir["to"]));
    }

    [Fact]
    public void MoveFolder_moves_files_drops_empty_folders_and_stops_at_the_first_failure()
    {
        using var dir = new ScratchDir();
        Assert.True(FileTool.moveFolder(dir["missing"], dir["to"]));

        dir.Write("from/a.txt", "a");
        dir.Write("from/sub/b.txt", "b");
        Directory.CreateDirectory(dir["from/empty"]);
        Assert.True(FileTool.moveFolder(dir["from"], dir["to"]));
        Assert.False(Directory.Exists(dir["from"]));
        Assert.Equal("a", File.ReadAllText(dir["to/a.txt"]));
        Assert.Equal("b", File.ReadAllText(dir["to/sub/b.txt"]));
        Assert.False(Directory.Exists(dir["to/empty"]));

        // The destination of one file is a folder: what moved stays moved, the rest stays in the source.
        foreach (var n in new[] { "1", "2", "3", "4" }) dir.Write("src/" + n, n);
        var order = Directory.GetFiles(dir["src"]).Select(Path.GetFileName).ToArray();
        Directory.CreateDirectory(dir["dst/" + order[2]]);
        Assert.False(FileTool.moveFolder(dir["src"], dir["dst"]));
        Assert.True(File.Exists(dir["dst/" + order[0]]));
        Assert.True(File.Exists(dir["dst/" + order[1]]));
        Assert.True(File.Exists(dir["src/" + order[2]]));
        Assert.True(File.Exists(dir["src/" + order[3]]));
    }

    [Fact]
    public void GenFileList_is_one_shared_list_without_meta_files()
    {
        using var dir = new ScratchDir();
        dir.Write("one/a.txt", "a");
        dir.Write("one/a.txt.meta", "m");
        dir.Write("one/x.META", "upper case is kept");
        dir.Write("one/sub/b.txt", "b");
        dir.Write("two/c.txt", "c");
        var first = FileTool.genFileList(dir["one"]);
        var names = first.Select(p => p.Substring(dir["one"].Length + 1)).ToList();
        Assert.Equal(3, names.Count);
        Assert.Equal("sub/b.txt", names[2]);
        Assert.Contains("a.txt", names);
        Assert.Contains("x.META", names);
        var second = FileTool.genFileList(dir["two"]);
        Assert.Same(first, second);
        Assert.Equal(new[] { dir["two"] + "/c.txt" }, first);
    }

    [Fact]
    public void Folder_listings_append_to_the_callers_list()
    {
        using var dir = new ScratchDir();
        dir.Write("t/a", "a");
        dir.Write("t/s/b", "b");
        var files = new List<string> { "kept" };
        Assert.True(FileTool.GetAllFileList(dir["t"], files));
        Assert.Equal(new[] { "kept", dir["t"] + "/a", dir["t"] + "/s/b" }, files);
        Assert.True(FileTool.GetAllFileList(dir["none"], files));
        Assert.Equal(3, files.Count);

        var dirs = new List<string>();
        Assert.True(FileTool.GetAllDirList(dir["t"], dirs));
        Assert.Equal(new[] { dir["t"], dir["t"] + "/s" }, dirs);
    }

    [Fact]
    public void GetAllFileInfoEx_lists_per_pattern_and_sorts_the_largest_first()
    {
        using var dir = new ScratchDir();
        var a = dir.Write("f/a.txt", new byte[5]);
        dir.Write("f/b.txt", new byte[20]);
        dir.Write("f/c.bin", new byte[10]);
        dir.Write("f/sub/d.txt", new byte[1]);

        var twice = FileTool.getAllFileInfoEx(dir["f"], "*.txt|a*", SearchOption.TopDirectoryOnly);
        Assert.Equal(2, twice.Count(e => e.fileName == a));
        Assert.Equal(3, twice.Count);
        Assert.Equal(3, FileTool.getAllFileInfoEx(dir["f"], "*.txt", SearchOption.AllDirectories).Count);

        Assert.Single(FileTool.getAllFileInfoEx(a, "*", SearchOption.TopDirectoryOnly));
        Assert.Single(FileTool.getAllFileInfoEx(a, "a.t", SearchOption.TopDirectoryOnly));
        Assert.Empty(FileTool.getAllFileInfoEx(a, "*.txt", SearchOption.TopDirectoryOnly));

        var all = FileTool.getAllFileInfoEx(dir["f"], "*", SearchOption.TopDirectoryOnly);
        all.Sort();
        Assert.Equal(new long[] { 20, 10, 5 }, all.Select(e => e.fileSize));
    }

    [Fact]
    public void DeleteDir_empties_a_folder_and_creates_a_missing_one()
    {
        using var dir = new ScratchDir();
        dir.Write("d/a", "a");
        dir.Write("d/s/b", "b");
        Assert.True(FileTool.DeleteDir(dir["d"]));
        Assert.True(Directory.Exists(dir["d"]));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir["d"]));
        Assert.True(FileTool.DeleteDir(dir["new"]));
        Assert.True(Directory.Exists(dir["new"]));
    }

    [Fact]
    public void DeleteAndCreateFile_leaves_an_empty_file()
    {
        using var dir = new ScratchDir();
        var file = dir.Write("f", "content");
        FileTool.deleteAndCreateFile(file);
        Assert.Equal(0, new FileInfo(file).Length);
    }
}
