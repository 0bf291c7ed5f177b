// Preferences: typed values, survival across a host restart, atomic replacement surviving a torn write, and changes
// written by a writer thread (the latest values, failures logged on the main thread).
namespace Sorvik.Engine.Tests;

/// <summary>
/// Runs the static Preferences store against the data folder of a TestHost. The usual path is to
/// set values, restart the host and read them back, so that the answers have to come from
/// prefs.json. Several tests plant a BeforeReplace hook, which runs once the temporary file is
/// written and before it replaces prefs.json, and use it to throw, truncate or block at that point.
/// Preferences is shared static state, so the host field must exist before a test body starts and
/// is disposed after it; xUnit builds a new instance for each test.
/// </summary>
public class PreferencesTests : IDisposable
{
    private readonly TestHost m_T = new();

    public void Dispose() => m_T.Dispose();

    [Fact]
    public void ValuesSurviveARestartOfTheHost()
    {
        Preferences.SetString("name", "玩家 \"one\"");
        Preferences.SetInt("RunID", 41);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetInt("gone", 1);
        // The key was set first, so its absence after the restart shows that a deletion is
        // persisted too.
        Preferences.DeleteKey("gone");

        m_T.Restart();

        Assert.Equal("玩家 \"one\"", Preferences.GetString("name"));
        Assert.Equal(41, Preferences.GetInt("RunID"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.True(File.Exists(Path.Combine(m_T.DataRoot, "prefs.json")));
        Assert.False(File.Exists(Path.Combine(m_T.DataRoot, "prefs.json.tmp")));
    }

    /// <summary>
    /// Each row stores one type and reads the key through the three getters. Storing int 7 gives ""
    /// as a string and 0 as a float: a mismatch yields the default, not a conversion.
    /// </summary>
    [Theory]
    [InlineData("s", "abc", "abc", 0, 0f)]
    [InlineData("i", "7", "", 7, 0f)]
    [InlineData("f", "1.5", "", 0, 1.5f)]
    public void AKeyAnswersOnlyForItsOwnType(string kind, string value, string asString, int asInt, float asFloat)
    {
        switch (kind)
        {
            case "s": Preferences.SetString("k", value); break;
            case "i": Preferences.SetInt("k", int.Parse(value)); break;
            // The invariant culture keeps "1.5" at 1.5 on machines whose decimal separator is a
            // comma.
            default: Preferences.SetFloat("k", float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
        Assert.Equal(asString, Preferences.GetString("k"));
        Assert.Equal(asInt, Preferences.GetInt("k"));
        Assert.Equal(asFloat, Preferences.GetFloat("k"));
        Assert.Equal("def", Preferences.GetString("missing", "def"));
        Assert.Equal(-1, Preferences.GetInt("missing", -1));
    }

    [Fact]
    public void ACrashBetweenWriteAndReplaceLeavesTheOldFileWhole()
    {
        Preferences.SetInt("RunID", 1);
        Preferences.SetString("isDebug", "0");
        // Puts a complete file with RunID 1 on disk before the hook is planted, so there is an old
        // version to fall back on.
        Preferences.Save();
        Preferences.BeforeReplace = temp =>
        {
            // Cut the new file short, as a crash in the middle of writing would, then "crash".
            var bytes = File.ReadAllBytes(temp);
            File.WriteAllBytes(temp, bytes.AsSpan(0, bytes.Length / 2).ToArray());
            throw new IOException("simulated crash");
        };
        Preferences.SetInt("RunID", 2);
        // The change above also starts a background write, so the hook may throw more than once;
        // the check below looks for a matching error and does not count.
        Preferences.Save();
        Assert.Contains(m_T.Errors, e => e.Contains("simulated crash"));

        m_T.Restart();

        Assert.Equal(1, Preferences.GetInt("RunID"));
        Assert.Equal("0", Preferences.GetString("isDebug"));
        // The simulated crash was in this list before the restart, so an empty list shows a fresh
        // log and no complaint about the truncated temporary file.
        Assert.Empty(m_T.Errors);
        // The throwing hook was not cleared here, so 3 can only survive if the restart dropped the
        // hook.
        Preferences.SetInt("RunID", 3);
        m_T.Restart();
        Assert.Equal(3, Preferences.GetInt("RunID"));
    }

    [Fact]
    public void AChangeDoesNotWaitForTheDiskAndTheLatestValuesAreWritten()
    {
        int main = Environment.CurrentManagedThreadId;
        // Starts as the main thread's id, so the final NotEqual also fails if the hook never ran.
        int writerThread = main;
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        Preferences.BeforeReplace = _ =>
        {
            writerThread = Environment.CurrentManagedThreadId;
            entered.Set();
            release.Wait(TimeSpan.FromSeconds(10));
        };
        Preferences.SetInt("RunID", 1);
        // Once this returns, the first write is already past its temporary file, so later values
        // need another write.
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)));
        // The first write is held before its rename; the changes made meanwhile return at once and only the latest
        // values follow it.
        for (int i = 2; i <= 50; i++) Preferences.SetInt("RunID", i);
        Preferences.SetString("name", "last");
        release.Set();
        // A later write that still sees the old hook does not block, because a manual-reset event
        // stays set after release.
        Preferences.BeforeReplace = null;
        m_T.Restart();

        Assert.NotEqual(main, writerThread);
        Assert.Equal(50, Preferences.GetInt("RunID"));
        Assert.Equal("last", Preferences.GetString("name"));
        Assert.Empty(m_T.Errors);
    }

    [Fact]
    public void AFailedBackgroundWriteIsLoggedOnceOnTheMainThreadAndTheNextSaveWritesTheValues()
    {
        Preferences.BeforeReplace = _ => throw new IOException("disk full");
        Preferences.SetInt("RunID", 7);
        // The failing write must be over before the hook is cleared, or it could run without the
        // hook and succeed.
        Preferences.WaitForWrites();
        Preferences.BeforeReplace = null;
        m_T.Host.RunFrame();

        Assert.Single(m_T.Errors, e => e.Contains("disk full"));
        // No value is set again here: Save must still write 7 after the failed attempt.
        Preferences.Save();
        m_T.Restart();
        Assert.Equal(7, Preferences.GetInt("RunID"));
    }

    [Fact]
    public void AnUnreadableFileIsSetAsideNotOverwrittenSilently()
    {
        Directory.CreateDirectory(m_T.DataRoot);
        string path = Path.Combine(m_T.DataRoot, "prefs.json");
        File.WriteAllText(path, "{\"RunID\": {\"int\": 4");
        // The file was created after the host, so this read is what loads it. The 4 in the cut-off
        // JSON is not salvaged; the default 0 comes back.
        Assert.Equal(0, Preferences.GetInt("RunID"));
        Assert.Contains(m_T.Errors, e => e.Contains("unreadable"));
        Assert.True(File.Exists(path + ".corrupt"));
        Preferences.SetInt("RunID", 5);
        m_T.Restart();
        Assert.Equal(5, Preferences.GetInt("RunID"));
    }

    [Fact]
    public void PathsFollowTheHostOptions()
    {
        Assert.Equal(m_T.DataRoot, Paths.PersistentDataPath);
        Assert.True(Directory.Exists(m_T.DataRoot));
        Assert.StartsWith(m_T.DataRoot, Paths.TemporaryCachePath);
        Assert.EndsWith("StreamingAssets", Paths.StreamingAssetsPath);
        Assert.False(Paths.PersistentDataPath.EndsWith('/'));
    }
}
