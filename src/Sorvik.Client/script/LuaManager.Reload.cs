// Hot reload of changed script modules: any thread marks a module, the frame check tells the scripts, and the scripts
// reload the marked modules when they choose.
using Sorvik.Lua;

public partial class LuaManager
{
    /// <summary>
    /// Names of the script modules marked as changed; one set for the process, outliving every manager. The set is
    /// also the (re-entrant) lock over itself and <see cref="m_bHaveChange"/>.
    /// </summary>
    private static readonly HashSet<string> m_ChangeFileList = new(StringComparer.Ordinal);
    /// <summary>A module was marked since the last frame check.</summary>
    private static bool m_bHaveChange;

    /// <summary>
    /// Marks a script module as changed. Any thread (a file watcher's, for example): it only records the name under
    /// the lock; Lua runs only on the main thread, at the next frame check.
    /// </summary>
    public static void AddChangeFile(string fileName)
    {
        lock (m_ChangeFileList)
        {
            m_ChangeFileList.Add(fileName);
            m_bHaveChange = true;
        }
    }

    /// <summary>
    /// Reloads every marked module in the state (its loaded entry cleared, then required again), then empties the set.
    /// A module that fails is written to the launch error log and the next one follows. Main thread; called by scripts.
    /// </summary>
    public void UpdateChangeLuaFile()
    {
        lock (m_ChangeFileList)
        {
            var state = State();
            // a reload may mark modules itself (same thread, same lock): walk a copy
            foreach (string name in m_ChangeFileList.ToArray())
            {
                try
                {
                    state.ReloadModule(name);
                }
                catch (Exception e)
                {
                    LaunchLog.Error("reload of script module " + name + " failed: " + e.Message);
                }
            }
            m_ChangeFileList.Clear();
        }
    }

    /// <summary>The marked module names (a copy).</summary>
    internal static string[] ChangedFiles()
    {
        lock (m_ChangeFileList) return m_ChangeFileList.ToArray();
    }

    /// <summary>Forgets every mark (tests start from a clean process state).</summary>
    internal static void ResetChangeFiles()
    {
        lock (m_ChangeFileList)
        {
            m_ChangeFileList.Clear();
            m_bHaveChange = false;
        }
    }

    /// <summary>
    /// With <see cref="AppConst.CheckLuaFileChange"/>: when a module was marked since the last check, clears the flag
    /// and calls <c>Game.OnLuaFileChange</c> of the bound Game table while holding the lock. The marks stay.
    /// </summary>
    private static void CheckChangeFiles()
    {
        if (!AppConst.CheckLuaFileChange) return;
        lock (m_ChangeFileList)
        {
            if (!m_bHaveChange) return;
            m_bHaveChange = false;
            if (ProjectManager.m_LuaGame?.OnLuaFileChange is { IsAlive: true } onChange) onChange.Call();
        }
    }
}
