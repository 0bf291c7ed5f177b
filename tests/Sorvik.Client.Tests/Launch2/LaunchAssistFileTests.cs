// The launcher's file helpers: writes through the scratch folder renamed onto the target, ten tries and the final
// report (or false with canFail), data-directory reads, path replacement, packaged resources and the readers.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Launch2;

/// <summary>
/// Exercises LaunchAssist on real files in the host's temporary data root and checks three
/// outcomes: the return value, the file system afterwards, and the error report. A final failure
/// shows up in several places: a LuanchErrorException, a log entry with [ErrorType], [File] and
/// [Error], and the prompt text built from the language table. Direct calls are wrapped in Reported
/// to catch that exception, while the asynchronous readers run through RunToEnd and leave
/// ProjectManager.m_LaunchError set. A host is needed wherever paths, logs or prompts are involved;
/// the pure name conversions run without one.
/// </summary>
public class LaunchAssistFileTests
{
    /// <summary>Runs a helper as a launch step would: a final failure ends it with the report's exception.</summary>
    private static bool Reported(Action helper)
    {
        // Only LuanchErrorException counts as a report. Another exception passes through and fails
        // the test, and a helper that merely returns false gives false here.
        try
        {
            helper();
            return false;
        }
        catch (ProjectManager.LuanchErrorException)
        {
            return true;
        }
    }

    [Fact]
    public void A_write_goes_through_the_scratch_file_of_the_same_name_and_replaces_the_target_whole()
    {
        using var t = new Launch2Host();
        // Both targets are called x.txt and therefore share one scratch path, so the alternating
        // writes would show content of one leaking into the other. Neither parent folder exists
        // yet; WriteFile has to create it.
        var a = Path.Combine(Paths.PersistentDataPath, "one", "x.txt");
        var b = Path.Combine(Paths.PersistentDataPath, "two", "x.txt");
        Assert.True(LaunchAssist.WriteFile(a, "第一"));
        Assert.True(LaunchAssist.WriteFile(b, new byte[] { 1, 2, 3 }));
        Assert.True(LaunchAssist.WriteFile(a, "第二次写入"));
        Assert.Equal("第二次写入", File.ReadAllText(a));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(b));
        Assert.Equal(Util.GarbagePath + "x.txt", LaunchAssist.ScratchPath(a));
        Assert.False(File.Exists(LaunchAssist.ScratchPath(a)));            // moved, not copied
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(a)!, "*.tmp"));
        // A UTF-8 byte-order mark would start with 0xEF, while the first character written here
        // starts with 0xE7.
        Assert.NotEqual(0xEF, File.ReadAllBytes(a)[0]);                      // no byte-order mark
    }

    [Fact]
    public void A_target_that_cannot_be_replaced_is_tried_ten_times_then_reported_or_refused_with_canFail()
    {
        using var t = new Launch2Host();
        var target = Path.Combine(Paths.PersistentDataPath, "busy", "files.txt");
        // Creating the inner folder makes files.txt itself a non-empty folder, which the final
        // move cannot replace.
        Directory.CreateDirectory(Path.Combine(target, "inside"));          // a folder stands where the file goes
        // With canFail the failure is only the false result: nothing is logged and no exception is
        // thrown.
        Assert.False(LaunchAssist.WriteFile(target, "new", canFail: true));
        Assert.DoesNotContain(t.Logs, l => l.Message.Contains("[ErrorType]:WriteFile", StringComparison.Ordinal));

        Assert.True(Reported(() => LaunchAssist.WriteFile(target, "new")));
        // One report stands for the whole series of tries, not one per try.
        var report = Assert.Single(t.Logs, l => l.Message.Contains("[ErrorType]:WriteFile", StringComparison.Ordinal));
        Assert.Contains("[File]:" + target + "\n[Error]:System.IO.IOException: move: a folder stands at the destination path", report.Message);
        // The second prompt line is table row 207 with the target and the bare message filled in;
        // the exception's type name appears only in the log.
        Assert.StartsWith("写入" + target + "失败：move: a folder stands", t.PromptContent.Split('\n')[1]);
        Assert.True(Directory.Exists(Path.Combine(target, "inside")));
    }

    [Fact]
    public void Deletes_of_absent_things_and_creation_of_existing_folders_succeed_and_a_move_reports_its_target()
    {
        using var t = new Launch2Host();
        var root = Paths.PersistentDataPath;
        Assert.True(LaunchAssist.DeleteFile(Path.Combine(root, "none.txt")));
        Assert.True(LaunchAssist.DeleteDirectory(Path.Combine(root, "none")));
        Assert.True(LaunchAssist.CreateDirectory(root));
        // Creates just the parent folders of the path, which is why the file itself is written two
        // lines below.
        Assert.True(LaunchAssist.CreateFileDirectory(Path.Combine(root, "deep", "er", "f.txt")));
        Assert.True(Directory.Exists(Path.Combine(root, "deep", "er")));
        File.WriteAllText(Path.Combine(root, "deep", "er", "f.txt"), "x");
        // Listing the upper folder finds the file one level further down, so the list includes
        // subfolders.
        Assert.Single(LaunchAssist.GetAllFileList(Path.Combine(root, "deep")));
        Assert.True(LaunchAssist.DeleteDirectory(Path.Combine(root, "deep")));

        // The missing file is the source, yet the report names the destination.
        Assert.True(Reported(() => LaunchAssist.MoveFile(Path.Combine(root, "missing.txt"), Path.Combine(root, "dest.txt"))));
        Assert.True(t.Logged("[ErrorType]:MoveFile\n[File]:" + Path.Combine(root, "dest.txt")));
        Assert.Empty(LaunchAssist.GetAllFileList(Path.Combine(root, "no-such-folder")));
    }

    [Fact]
    public void A_data_directory_read_distinguishes_missing_unreadable_and_present_files()
    {
        using var t = new Launch2Host();
        var missing = Path.Combine(Paths.PersistentDataPath, "VersionCode.txt");
        // The flag decides what a missing file means: with true the result is null and the caller
        // goes on, with false it is a final failure.
        Assert.Null(LaunchAssist.ReadFileText_DataPath(missing, true));
        Assert.True(Reported(() => LaunchAssist.ReadFileText_DataPath(missing, false)));
        Assert.True(t.Logged("[ErrorType]:ReadFileText_DataPath\n[File]:" + missing + "\n[Error]:file no exist"));
        Assert.EndsWith("读取" + missing + "失败：file no exist", t.PromptContent);

        File.WriteAllText(missing, "\uFEFF1.0.5");
        // The byte-order mark written above is not part of the returned text.
        Assert.Equal("1.0.5", LaunchAssist.ReadFileText_DataPath(missing, false));
    }

    /// <summary>
    /// Backslashes become slashes and doubled slashes collapse, in the inserted part too: /a//b/c
    /// with b replaced by d//e gives /a/d/e/c. In the first case both data segments change.
    /// </summary>
    [Theory]
    [InlineData("C:\\data\\a\\data", "data", "x", "C:/x/a/x")]
    [InlineData("/a//b/c", "b", "d//e", "/a/d/e/c")]
    public void A_path_replacement_normalises_and_replaces_every_occurrence(string path, string oldPath, string newPath, string expected)
    {
        using var t = new Launch2Host();
        Assert.Equal(expected, LaunchAssist.ReplacePath(path, oldPath, newPath));
    }

    [Fact]
    public void A_path_replacement_without_the_old_part_is_reported()
    {
        using var t = new Launch2Host();
        Assert.True(Reported(() => LaunchAssist.ReplacePath("C:\\data\\a", "zzz", "x")));
        // The logged path already has forward slashes, so normalising comes before the search for
        // the old part.
        Assert.True(t.Logged("[ErrorType]:ReplacePath\n[File]:C:/data/a\n[Error]:no oldpath:zzz"));
    }

    /// <summary>
    /// The cut is at the last dot of the whole string, even one in a folder name, so dir.old/config
    /// gives dir. A dot at position 0 is kept.
    /// </summary>
    [Theory]
    [InlineData("Language.txt", "Language")]
    [InlineData(".hidden", ".hidden")]
    [InlineData("dir.old/config", "dir")]
    [InlineData("files", "files")]
    public void A_packaged_name_loses_its_extension_from_the_last_dot_unless_it_leads(string name, string resource)
    {
        Assert.Equal(resource, LaunchAssist.ResourceName(name));
    }

    [Fact]
    public void Packaged_text_is_read_and_copied_and_a_missing_resource_is_reported()
    {
        using var t = new Launch2Host();
        t.WriteResource("VersionCode.txt", "1.0.0");
        Assert.Equal("1.0.0", LaunchAssist.ReadTextFromResources("VersionCode.txt"));
        var dest = Util.DataPath + "VersionCode.txt";
        Assert.True(LaunchAssist.CopyResourcesFile("VersionCode.txt", dest));
        Assert.Equal("1.0.0", File.ReadAllText(dest));

        Assert.True(Reported(() => LaunchAssist.CopyResourcesFile("files.txt", dest)));
        // The report carries the resource name without its extension: files, not files.txt.
        Assert.True(t.Logged("[ErrorType]:CopyResourcesFile\n[File]:files\n[Error]:load null"));
        Assert.Throws<Exception>(LaunchAssist.TestException);
    }

    [Theory]
    [InlineData("/storage/x.txt", "file:///storage/x.txt")]
    [InlineData("\\dir\\x.txt", "file:///dir/x.txt")]
    [InlineData("http://h/x.txt", "http://h/x.txt")]
    [InlineData("C:/x.txt", "C:/x.txt")]
    public void A_reader_turns_a_rooted_path_into_a_file_address(string path, string location)
    {
        Assert.Equal(location, LaunchAssist.ReaderLocation(path));
    }

    [Fact]
    public void The_readers_read_a_local_file_and_a_copy_writes_it_and_a_missing_file_is_reported()
    {
        using var t = new Launch2Host();
        var source = Path.Combine(Paths.PersistentDataPath, "src.bin");
        Directory.CreateDirectory(Paths.PersistentDataPath);
        // The mark is written as three bytes at the start of the file. The text reader drops it,
        // while the byte copy below must keep it.
        File.WriteAllText(source, "\uFEFF读我");
        var text = new LaunchAssist.ReadFileText();
        t.RunToEnd(text.Do(source));
        Assert.Equal("读我", text.text);
        var dest = Path.Combine(Paths.PersistentDataPath, "copy", "dst.bin");
        t.RunToEnd(LaunchAssist.CopyFile_Async(source, dest));
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(dest));

        var missing = new LaunchAssist.ReadFileData();
        // The failure ends the routine instead of throwing into the test, so the flag, the null
        // data and the log are what show it.
        t.RunToEnd(missing.Do(source + ".none"));
        Assert.True(ProjectManager.m_LaunchError);
        Assert.Null(missing.data);
        Assert.True(t.Logged("[ErrorType]:ReadFileData\n[File]:file://" + source + ".none"));
    }
}
