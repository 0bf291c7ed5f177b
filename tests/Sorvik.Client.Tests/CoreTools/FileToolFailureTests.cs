// The file tool's failure conventions, one row per operation: what each failure returns and where it is reported.
using Tessaril;

namespace Sorvik.Client.Tests.CoreTools;

public class FileToolFailureTests
{
    public enum Convention
    {
        /// <summary>Failure value, error kept in LastException, full description logged at error level.</summary>
        Stored,
        /// <summary>As Stored, but the line goes through the launch error log.</summary>
        StoredLaunchLog,
        /// <summary>Failure value, logged at error level, LastException untouched.</summary>
        Logged,
        /// <summary>The error reaches the caller.</summary>
        Raised,
    }

    // A file that exists but cannot be read, and one that cannot be deleted, for any user (root included).
    private const string Unreadable = "/proc/self/clear_refs";
    private const string Undeletable = "/proc/version";

    private static readonly Dictionary<string, (Convention Kind, object? Failed, Func<ScratchDir, object?> Run)> s_Cases = new()
    {
        ["getFileInfo"] = (Convention.Stored, null, _ => FileTool.getFileInfo(null!)),
        ["getFileSize"] = (Convention.Stored, 0L, _ => FileTool.getFileSize(null!)),
        ["GetParentDirectoryInfo"] = (Convention.Raised, null, _ => FileTool.GetParentDirectoryInfo("")),
        ["createDirectory"] = (Convention.Stored, false, d => FileTool.createDirectory(d.Write("f", "x") + "/sub")),
        ["CreateFileDirectory"] = (Convention.Stored, false, _ => FileTool.CreateFileDirectory("no-folder-part")),
        ["deleteFile"] = (Convention.Stored, false, _ => FileTool.deleteFile(Undeletable)),
        ["deleteAndCreateFile"] = (Convention.Raised, null, d => { FileTool.deleteAndCreateFile(d.Write("f", "x") + "/sub"); return null; }),
        ["deleteDirectory"] = (Convention.Stored, false, d => { d.Write("full/a", "x"); return FileTool.deleteDirectory(d["full"], false); }),
        ["DeleteDir"] = (Convention.Logged, false, _ => FileTool.DeleteDir("/proc/self/task")),
        ["readBytesFromFile"] = (Convention.StoredLaunchLog, null, _ => FileTool.readBytesFromFile(Unreadable)),
        ["writeBytesToFile"] = (Convention.Stored, false, d => FileTool.writeBytesToFile(d["w.bin"], null, false)),
        ["WriteTextToFile"] = (Convention.Stored, false, d => FileTool.WriteTextToFile(d.Write("f", "x") + "/sub/t.txt", "abc", false)),
        ["WriteAllText"] = (Convention.Logged, false, d => FileTool.WriteAllText(d["missing/t.txt"], "abc", false)),
        ["readAllText"] = (Convention.Logged, null, _ => FileTool.readAllText(Unreadable, null)),
        ["readAllLines"] = (Convention.Logged, null, _ => FileTool.readAllLines(Unreadable, null)),
        ["copy"] = (Convention.Logged, false, d => FileTool.copy(d.Write("src", "x"), d.Write("f", "x") + "/sub/dst", true)),
        ["move"] = (Convention.Stored, false, d => FileTool.move(d["missing"], d["dst"])),
        ["copyFolder"] = (Convention.Stored, false, d => FileTool.copyFolder(d["missing"], d["to/"])),
        ["moveFolder"] = (Convention.Stored, false, d => { d.Write("from/a", "x"); return FileTool.moveFolder(d["from"], d.Write("f", "x")); }),
        ["genFileList"] = (Convention.Raised, null, d => FileTool.genFileList(d["missing"])),
        ["GetAllFileList"] = (Convention.Stored, false, d => { d.Write("t/a", "x"); return FileTool.GetAllFileList(d["t"], null!); }),
        ["GetAllDirList"] = (Convention.StoredLaunchLog, false, d => { d.Write("t/a", "x"); return FileTool.GetAllDirList(d["t"], null!); }),
        // The second pattern fails: the entry the first one found is returned.
        ["getAllFileInfoEx"] = (Convention.Stored, 1, d => { d.Write("t/a.txt", "x"); return FileTool.getAllFileInfoEx(d["t"], "*.txt|a\0b", SearchOption.TopDirectoryOnly).Count; }),
        ["deCompressedBytes"] = (Convention.Raised, null, _ => FileTool.deCompressedBytes(new byte[] { 1, 2, 3, 4, 5 })),
        ["TextEncrypt"] = (Convention.Raised, null, _ => FileTool.TextEncrypt("abc", "")),
        ["TextDecrypt"] = (Convention.Raised, null, _ => FileTool.TextDecrypt(new[] { 'a' }, null!)),
    };

    public static IEnumerable<object[]> Cases => s_Cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_failure_follows_its_convention(string operation)
    {
        var (kind, failed, run) = s_Cases[operation];
        using var dir = new ScratchDir();
        using var log = new LogCapture();
        var before = new InvalidOperationException("older failure");
        FileTool.LastException = before;

        if (kind == Convention.Raised)
        {
            Assert.ThrowsAny<Exception>(() => run(dir));
            Assert.Same(before, FileTool.LastException);
            return;
        }

        var result = run(dir);
        Assert.Equal(failed, result);
        switch (kind)
        {
            case Convention.Stored:
                Assert.NotSame(before, FileTool.LastException);
                Assert.Contains(log.Errors, e => e == FileTool.LastException!.ToString());
                break;
            case Convention.StoredLaunchLog:
                Assert.NotSame(before, FileTool.LastException);
                Assert.Contains(log.Errors, e => e.StartsWith("启动报错", StringComparison.Ordinal) && e.Contains(FileTool.LastException!.Message, StringComparison.Ordinal));
                break;
            case Convention.Logged:
                Assert.Same(before, FileTool.LastException);
                Assert.NotEmpty(log.Errors);
                break;
        }
    }

    [Fact]
    public void A_later_success_keeps_the_stored_failure_and_the_texts_read_it()
    {
        FileTool.LastException = null;
        Assert.Equal("", FileTool.GetLastException());
        Assert.Equal("", FileTool.GetLastException_Message());

        Assert.False(FileTool.move("/nonexistent/source", "/tmp/whatever"));
        var stored = FileTool.LastException;
        Assert.NotNull(stored);
        using var dir = new ScratchDir();
        Assert.True(FileTool.createDirectory(dir["ok"]));
        Assert.Same(stored, FileTool.LastException);
        Assert.Equal(stored!.ToString(), FileTool.GetLastException());
        Assert.Equal(stored.Message, FileTool.GetLastException_Message());
    }

    [Theory]
    [InlineData("readBytesFromFile", "FileTool.readBytesFromFile(),args Error")]
    [InlineData("readAllText", "FileTool.readAllText(),args Error")]
    [InlineData("readAllLines", "FileTool.readAllLines(),args Error")]
    [InlineData("WriteAllText", "FileTool.WriteAllText(),args Error")]
    public void Argument_errors_are_reported_first_and_give_the_failure_value(string operation, string line)
    {
        using var log = new LogCapture();
        object? result = operation switch
        {
            "readBytesFromFile" => FileTool.readBytesFromFile(""),
            "readAllText" => FileTool.readAllText(""),
            "readAllLines" => FileTool.readAllLines(null),
            _ => FileTool.WriteAllText("/tmp/x.txt", "", false),
        };
        Assert.True(result is null or false);
        Assert.Contains(log.Errors, e => e.EndsWith(line, StringComparison.Ordinal));
    }

    [Fact]
    public void SubByte_reports_through_the_launch_log_and_raises_negative_ranges()
    {
        using var log = new LogCapture();
        var src = Enumerable.Range(0, 10).Select(i => (byte)i).ToArray();
        Assert.Equal(new byte[] { 4, 5, 6, 7, 8, 9 }, FileTool.SubByte(src, 4, 6));
        Assert.Null(FileTool.SubByte(src, 5, 6));
        Assert.Contains(log.Errors, e => e == "启动报错:SubByte 截取长度超出");
        Assert.Null(FileTool.SubByte(null, 0, 0));
        Assert.Contains(log.Errors, e => e == "启动报错:SubByte srcBytes == null");
        Assert.Throws<ArgumentOutOfRangeException>(() => FileTool.SubByte(src, -1, 2));
    }
}
