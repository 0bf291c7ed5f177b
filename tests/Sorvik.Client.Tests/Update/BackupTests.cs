// The data directory's start-up checks: rolling back or discarding a backup, and resetting from the package.
using Tessaril;

namespace Sorvik.Client.Tests.Update;

/// <summary>
/// Checks which files are left after ProjectManager's start-up work on the data, backup and garbage
/// directories. Each test creates an `UpdateRunHost` before touching any path, lays out files with
/// `Write`, and runs one check. The backup tests call the static methods directly, while the
/// version test starts a routine on the host's root and runs frames before it looks at the result.
/// </summary>
public class BackupTests
{
    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The rollback merges and does not replace the directory: a.txt goes back to "old", sub/b.txt
    /// is created, and added.txt, which the backup lacks, stays.
    /// </summary>
    [Fact]
    public void Without_the_flag_a_backup_is_moved_back_over_the_data_directory()
    {
        using var t = new UpdateRunHost();
        Write(Util.DataPath + "a.txt", "new");
        Write(Util.DataPath + "added.txt", "added");
        Write(Util.BackupPath + "a.txt", "old");
        Write(Util.BackupPath + "sub/b.txt", "old b");
        Write(Util.GarbagePath + "left.tmp", "x");
        ProjectManager.CheckBackupPath();

        Assert.Equal("old", File.ReadAllText(Util.DataPath + "a.txt"));
        Assert.Equal("old b", File.ReadAllText(Util.DataPath + "sub/b.txt"));
        Assert.Equal("added", File.ReadAllText(Util.DataPath + "added.txt"));
        Assert.False(Directory.Exists(Util.BackupPath));
        Assert.False(Directory.Exists(Util.GarbagePath));
    }

    /// <summary>
    /// The flag file turns the same call from restoring into discarding: a.txt keeps "new", and the
    /// flag goes too, so it cannot affect a later backup.
    /// </summary>
    [Fact]
    public void With_the_flag_the_backup_is_deleted_and_then_the_flag()
    {
        using var t = new UpdateRunHost();
        Write(Util.DataPath + "a.txt", "new");
        Write(Util.DataPath + AppConst.NoUseBackupFlag, "");
        Write(Util.BackupPath + "a.txt", "old");
        ProjectManager.CheckBackupPath();

        Assert.Equal("new", File.ReadAllText(Util.DataPath + "a.txt"));
        Assert.False(Directory.Exists(Util.BackupPath));
        Assert.False(File.Exists(Util.DataPath + AppConst.NoUseBackupFlag));

        ProjectManager.CheckBackupPath();                                 // clean: nothing to do
        Assert.Equal("new", File.ReadAllText(Util.DataPath + "a.txt"));
    }

    [Fact]
    public void Discarding_a_backup_leaves_no_flag_and_no_backup()
    {
        using var t = new UpdateRunHost();
        Write(Util.BackupPath + "a.txt", "old");
        // `Write` has only made the backup directory so far, so the data directory is created
        // here.
        Directory.CreateDirectory(Util.DataPath);
        ProjectManager.ClearBackupPath(false);
        Assert.False(Directory.Exists(Util.BackupPath));
        Assert.False(File.Exists(Util.DataPath + AppConst.NoUseBackupFlag));
        Assert.False(Directory.Exists(Util.GarbagePath));
    }

    /// <summary>
    /// Only the first row keeps the data, as 1.0.5 is newer than the package's 1.0.4. An empty or
    /// unreadable version, or no version file (null), resets whatever the package's version.
    /// </summary>
    [Theory]
    [InlineData("1.0.5", "1.0.4", false)]
    [InlineData("1.0.5", "1.0.6", true)]
    [InlineData("", "1.0.4", true)]
    [InlineData("x.y", "1.0.4", true)]
    [InlineData(null, "1.0.4", true)]
    public void The_data_directory_is_reset_when_the_package_is_newer_or_the_data_is_incomplete(string? data, string apk, bool reset)
    {
        using var t = new UpdateRunHost();
        File.WriteAllText(Path.Combine(t.Dir, "Resources", AppConst.VersionFileName), apk);
        if (data != null) Write(Util.DataPath + AppConst.VersionFileName, data);
        Write(Util.DataPath + AppConst.FilesName, "a.txt|c|3|d\n");
        Write(Util.DataPath + "a.txt", "abc");
        Write(Util.DataPath + AppConst.LowResFlag, "");
        t.Root.StartRoutine(t.Root.CheckVersionFile());
        t.Host.RunFrames(2);

        Assert.Equal(apk, ProjectManager.m_Version_Apk);
        Assert.Equal(reset, !File.Exists(Util.DataPath + "a.txt"));
        Assert.Equal(reset ? apk : data, ProjectManager.m_Version_Data);
        if (reset)
        {
            // A reset leaves just these two files, so the low-resolution flag must be gone as
            // well. The names are sorted because `GetFiles` promises no order.
            Assert.Equal(new[] { AppConst.VersionFileName, AppConst.FilesName },
                Directory.GetFiles(Util.DataPath).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            // The list must be the package's own, not the a.txt line written above.
            Assert.Equal(File.ReadAllText(Path.Combine(t.Dir, "Resources", AppConst.FilesName)), File.ReadAllText(Util.DataPath + AppConst.FilesName));
        }
    }
}
