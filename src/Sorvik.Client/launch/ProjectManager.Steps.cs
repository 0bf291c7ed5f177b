// The step runner of the root: the launch, re-login and restart queues, their run states, and the tear-down of the
// script side when the login scene becomes active during a re-login or a restart.
using System.Collections;
using Sorvik.Engine;

public partial class ProjectManager
{
    private enum QueueKind
    {
        Launch,
        ReLogin,
        ReStart,
    }

    /// <summary>Number of step queues whose run has begun and not yet ended (shared by every root).</summary>
    private static int s_RunningQueues;

    /// <summary>True while a launch, re-login or restart queue runs.</summary>
    public static bool IsQueueRunning() => s_RunningQueues > 0;

    /// <summary>The launch queue run; the root starts it on its first frame.</summary>
    public IEnumerator Launch() => RunQueue(QueueKind.Launch);

    /// <summary>The re-login queue run.</summary>
    public IEnumerator DoReLogin() => RunQueue(QueueKind.ReLogin);

    /// <summary>The restart queue run.</summary>
    public IEnumerator DoReStart() => RunQueue(QueueKind.ReStart);

    /// <summary>Rebuilds the script side and logs in again; only in the run state, otherwise logged and refused.</summary>
    public void ReLogin()
    {
        if (m_RunState != RunState.RunState_Run)
        {
            LaunchLog.Error("不在运行状态重新登陆");
            return;
        }
        StartRoutine(DoReLogin());
    }

    /// <summary>
    /// Asks for the configuration again, updates and rebuilds. Allowed in any run state (also after a failed queue),
    /// but refused, with a launch error line, while another queue runs: two queues would share the run state, the
    /// current step and the flags.
    /// </summary>
    public void ReStart()
    {
        if (IsQueueRunning())
        {
            LaunchLog.Error("启动队列运行中，不能重启");
            return;
        }
        StartRoutine(DoReStart());
    }

    /// <summary>
    /// Starts a routine of the launch outside the queues: an exception in it goes to <see cref="OnLuanchException"/>,
    /// and it starts at once (no one-frame delay).
    /// </summary>
    public Routine Launch_StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return StartRoutine(new CatchEnumerator(routine, null, OnLuanchException, false));
    }

    private List<LaunchStepInfo> BuildQueue(QueueKind kind) => kind switch
    {
        QueueKind.Launch => new List<LaunchStepInfo>
        {
            new(Init(), 10, 0),
            new(ParseMultiLanguage(), 20, 0),
            new(LoadServerConfig(), 30, 101),
            new(CheckPath(), 40, 0),
            new(CheckVersionFile(), 50, 106),
            new(CheckIsQQGame(), 55, 101),
            new(CheckIsWeb360Game(), 56, 101),
            new(StartSmallProject(), 60, 102),
            new(InitDelivery(), 70, 111),
            new(LoadLoginScene(), 80, 103),
            new(CheckServerConfig(), 90, 105),
            new(CheckNeedUpdateFiles(), 100, 107),
            new(UpdateVersion(), 110, 108),
            new(Initialize(), 120, 109),
            new(EnterGame(), 999, 110),
        },
        QueueKind.ReLogin => new List<LaunchStepInfo>
        {
            new(LoadLoginScene(), 210, 103),
            new(InitializeResource(), 220, 111),
            new(Initialize_ReLogin(), 230, 109),
            new(EnterGame(), 999, 110),
        },
        _ => new List<LaunchStepInfo>
        {
            new(LoadServerConfig(), 410, 101),
            new(LoadLoginScene(), 420, 103),
            new(CheckServerConfig(), 430, 105),
            new(CheckNeedUpdateFiles(), 440, 107),
            new(UpdateVersion(), 450, 108),
            new(InitializeResource(), 460, 111),
            new(Initialize_ReStart(), 470, 109),
            new(EnterGame(), 999, 110),
        },
    };

    private IEnumerator RunQueue(QueueKind kind)
    {
        var (startText, endText, state) = kind switch
        {
            QueueKind.Launch => ("开始启动游戏……", "启动结束", RunState.RunState_Start),
            QueueKind.ReLogin => ("开始重新登陆……", "重新登陆结束", RunState.RunState_ReLogin),
            _ => ("开始重启……", "重启结束", RunState.RunState_ReStart),
        };
        s_RunningQueues++;
        try
        {
            if (kind != QueueKind.Launch)
            {
                m_LaunchError = false;
                m_LaunchOver = false;
                m_IniRes = false;
            }
            var queue = new Queue<LaunchStepInfo>(BuildQueue(kind));
            Application.BackgroundLoadingPriority = BackgroundLoadPriority.High;
            Util.TLog(startText);
            m_RunState = state;

            while (queue.Count > 0)
            {
                var info = queue.Dequeue();
                m_LaunchStep = info;
                Util.PostOssWeb_StartProgress(0);
                if (info.descLangID != 0)
                {
                    var text = GetLanguageString(info.descLangID);
                    Util.TLog("launchStep:(" + info.step + ")" + text + "...");
                    var view = LiveUpdateView();
                    if (view != null)
                    {
                        view.UpdateDescribe(text);
                        view.SetProgressState(false);
                    }
                }
                else
                {
                    Util.TLog("launchStep:" + info.step + "...");
                }

                yield return new CatchEnumerator(info.func!, null, OnLuanchException, true);

                if (kind == QueueKind.Launch && AppConst.LaunchTestFun != null && AppConst.LaunchTestStep == info.step)
                    yield return new CatchEnumerator(AppConst.LaunchTestFun, null, OnLuanchException, true);

                if (m_LaunchError)
                {
                    LaunchLog.Error("启动失败!");
                    break;
                }
                if (m_LaunchOver)
                {
                    Util.TLog("启动中断!");
                    break;
                }
            }

            if (!m_LaunchError)
            {
                var view = LiveUpdateView();
                if (view != null)
                {
                    view.UpdateDescribe("");
                    view.SetProgressState(false);
                    yield return null;
                }
                m_RunState = RunState.RunState_Run;
            }
            Util.TLog(endText);
            Application.BackgroundLoadingPriority = BackgroundLoadPriority.Normal;
        }
        finally
        {
            // Also when the routine is stopped or its root destroyed: a queue that no longer runs never blocks a restart.
            s_RunningQueues--;
        }
    }

    /// <summary>Re-login tear-down: runs once on the first change of the active scene after the subscription.</summary>
    public void SceneChangedFun_ReLogin(Scene previous, Scene next) => TearDown(previous, next, restart: false);

    /// <summary>Restart tear-down: runs once on the first change of the active scene after the subscription.</summary>
    public void SceneChangedFun_ReStart(Scene previous, Scene next) => TearDown(previous, next, restart: true);

    /// <summary>
    /// Ends the script side: <c>Game.OnStop</c>, the bound Game table dropped, the reset root rebuilt (its Lua state,
    /// bundles, timers, connection, sounds and effects end with it). Runs from the scene-changed event, in the frame's
    /// scene-load phase, so never while a Lua call is on the stack. Unsubscribed first, so that a scene change raised
    /// while it runs cannot run it a second time.
    /// </summary>
    private void TearDown(Scene previous, Scene next, bool restart)
    {
        SceneManager.ActiveSceneChanged -= SceneChangedFun_ReLogin;
        SceneManager.ActiveSceneChanged -= SceneChangedFun_ReStart;
        try
        {
            Util.VKT_Log("SceneUnloaded:" + previous?.Name + next?.Name);
            Util.CallMethod("Game", "OnStop", restart);
            var game = m_LuaGame;
            m_LuaGame = null;
            game?.Release();
            if (restart) CreateManagerComponet_ReStartReset();
            else CreateManagerComponet_ReLoginReset();
        }
        catch (Exception e)
        {
            OnLuanchException(e);
        }
    }

    /// <summary>The update screen when it exists and its object has not been destroyed.</summary>
    private static UpdateView? LiveUpdateView()
    {
        var view = UpdateView.Instance;
        return view != null && !view.IsDestroyed ? view : null;
    }
}
