// The prompt box of the root and its network check: holds the launch until the device reports a network, with a
// retry prompt, and after repeated failures offers only to quit.
using System.Collections;
using Sorvik.Engine;

namespace Tessaril;

public partial class ProjectManager
{
    /// <summary>The prompt box's scene object ("Gengxin/TiShiKuangView"), found on first use; shared by all roots.</summary>
    public static SceneObject? popBoxTrans;

    /// <summary>True exactly while a prompt button's callback runs; shared by all roots.</summary>
    public static bool popBoxClicking;

    /// <summary>Starts a check with the failure count at 0; <paramref name="callback"/> runs once the network is reachable.</summary>
    public void CheckNetWork(Action? callback)
    {
        m_NetCheckTime = 0;
        do_CheckNetWork(callback);
    }

    /// <summary>
    /// One pass: with a network the callback runs at once. Otherwise the count rises and a one-button prompt (title
    /// 50) is shown: text 47 and button 48 (another pass) while the count is at most <see cref="m_NetCheckMaxTime"/>,
    /// then text 49 and button 31, which quits.
    /// </summary>
    public void do_CheckNetWork(Action? callback)
    {
        if (Util.NetAvailable)
        {
            callback?.Invoke();
            return;
        }
        m_NetCheckTime++;
        if (m_NetCheckTime <= m_NetCheckMaxTime)
            ShowPopBox(GetLanguageString(50), GetLanguageString(47), true, () => do_CheckNetWork(callback), null, GetLanguageString(48), "");
        else
            ShowPopBox(GetLanguageString(50), GetLanguageString(49), true, Util.QuitGame, null, GetLanguageString(31), "");
    }

    /// <summary>A routine that runs <see cref="CheckNetWork"/> and ends, frame by frame, once its callback has run.</summary>
    public IEnumerator CheckNetWork_routine()
    {
        bool done = false;
        CheckNetWork(() => done = true);
        while (!done) yield return null;
    }
}
