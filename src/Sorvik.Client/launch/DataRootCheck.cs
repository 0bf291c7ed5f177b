// The check of the per-user data folder before the launch's first step: it is a folder that can be written, the log
// folder's place in it is free, and no other client uses it (a lock file held for the life of the process).
using System.Globalization;

namespace Tessaril;

/// <summary>
/// Two clients on one data folder would overwrite each other's update, preferences and logs; a folder that cannot be
/// written fails the launch at its first step. Both are found here, before anything reads or writes the folder, and
/// said in words a person can act on. The lock is an exclusive advisory lock on <see cref="LockFileName"/> in the
/// folder (a flock on Linux, through the runtime's exclusive file share), which the system releases when the process
/// ends however it ends; the file itself stays. One lock per process: asking for another folder releases the first.
/// Main thread.
/// </summary>
internal static class DataRootCheck
{
    public const string LockFileName = "sorvik.lock";

    private static string? s_LockedRoot;
    private static FileStream? s_Lock;

    /// <summary>
    /// Null when <paramref name="dataRoot"/> can be used, which it then is locked for this process; otherwise the
    /// problem as the prompt shows it, naming the folder or file.
    /// </summary>
    public static string? Check(string dataRoot)
    {
        var root = Path.GetFullPath(dataRoot);
        if (s_Lock != null && s_LockedRoot == root) return null;
        Release();

        if (File.Exists(root)) return Format(BuiltInTexts.DataRootIsFile, root);
        try
        {
            Directory.CreateDirectory(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Format(BuiltInTexts.DataRootNotCreated, root, e.Message);
        }
        if (Unwritable(root) is { } rootError) return Format(BuiltInTexts.DataRootNotWritable, root, rootError);

        var log = Path.Join(root, AppConst.LogFolderName);
        if (File.Exists(log)) return Format(BuiltInTexts.LogFolderIsFile, log);

        // The lock before anything is made in the folder: a second client leaves it as it found it.
        var lockPath = Path.Join(root, LockFileName);
        try
        {
            s_Lock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            // The folder can be written and the file is there: another client holds it.
            return Format(BuiltInTexts.DataRootInUse, root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Format(BuiltInTexts.DataRootLockFailed, lockPath, e.Message);
        }

        string? problem = null;
        try
        {
            Directory.CreateDirectory(log);
            if (Unwritable(log) is { } logError) problem = Format(BuiltInTexts.LogFolderNotWritable, log, logError);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = Format(BuiltInTexts.LogFolderNotWritable, log, e.Message);
        }
        if (problem != null)
        {
            Release();
            return problem;
        }
        s_LockedRoot = root;
        return null;
    }

    /// <summary>Gives the lock up (the process keeps running: tests, a new host on another folder).</summary>
    public static void Release()
    {
        s_Lock?.Dispose();
        s_Lock = null;
        s_LockedRoot = null;
    }

    /// <summary>Null when a file can be made and removed in <paramref name="folder"/>; otherwise the system's answer.</summary>
    private static string? Unwritable(string folder)
    {
        var probe = Path.Join(folder, ".write-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
                stream.WriteByte(0);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static string Format(string text, params object[] values) => string.Format(CultureInfo.InvariantCulture, text, values);
}
