// Re-login and restart: their entry conditions, their queues, and the tear-down when the login scene becomes active
// (old Lua state, bundles, timers and connection gone before the new ones start; old references inert).
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Launch;

/// <summary>
/// Cases boot a LaunchHost, ask the root for a re-login or a restart, and compare step numbers,
/// script lines and object identities before and after. A re-login runs steps from 210 and replaces
/// what hangs on the re-login root; a restart runs steps from 410 and replaces the restart root as
/// well, which is the re-login root's parent. Both end at step 999 in the run state. References to
/// old objects must be taken before the request, because the root's fields point to the new ones
/// afterwards.
/// </summary>
public class ReLoginRestartTests
{
    [Fact]
    public void A_relogin_asked_by_the_scripts_rebuilds_the_script_side_after_the_call_has_returned()
    {
        using var t = new LaunchHost();
        var root = t.Boot();
        t.FramesUntil(ProjectManager.IsRuning);
        var oldGame = ProjectManager.m_LuaGame!;
        var oldState = oldGame.GameTable!.State;
        var oldReset = root.m_Root_ReLoginReset!;
        var oldLua = root.m_LuaManager!;
        var oldResources = root.m_ResourceManager!;
        var oldNet = root.m_NetworkManager!;
        var oldTimers = oldReset.GetComponent<WaitingTimeToCallbak>()!;
        // These managers and the restart root lie outside what a re-login rebuilds, so the same
        // instances must still be there at the end.
        var kept = (root.m_ObjectPoolManage, root.m_GameManager, root.m_FingerManager, root.m_Root_ReStartReset);
        // Emptied so that the exact lists below hold only what the re-login produced, not the
        // first launch.
        t.Script.Clear();
        t.Logs.Clear();

        // From inside a Lua call: the queue starts, the state must survive the call.
        oldState.CallFunction("Game.ReLoginNow");
        // The Lua function went on after its request and still found its state alive, so the
        // tear-down waits for a later frame.
        Assert.Equal(new[] { "after ReLogin, state alive true" }, t.Script);
        Assert.Equal(ProjectManager.RunState.RunState_ReLogin, ProjectManager.m_RunState);
        Assert.False(oldState.IsDisposed);

        t.FramesUntil(ProjectManager.IsRuning);

        Assert.Equal(new[] { 210, 220, 230, 999 }, t.StepLines());
        // The order matters: state 1 is disposed before state 2 is created, so two Lua states do
        // not overlap. OnStop gets false here and true on a restart.
        Assert.Equal(new[] { "after ReLogin, state alive true", "OnStop false", "state 1 disposed", "state 2 created", "Main.lua", "Main", "Logic/Game", "Logic/Network", "OnInitOK true false false true" }, t.Script);
        Assert.True(oldState.IsDisposed);
        Assert.False(oldGame.OnPressBack!.IsAlive);
        // Calling a reference into the disposed state must do nothing; an exception here would
        // fail the test.
        oldGame.OnPressBack.Call();
        Assert.True(oldReset.IsDestroyed && oldLua.IsDestroyed && oldResources.IsDestroyed && oldNet.IsDestroyed && oldTimers.IsDestroyed);
        Assert.NotSame(oldLua, root.m_LuaManager);
        // The root's field must refer to the component on the new reset root, not to a leftover
        // elsewhere.
        Assert.Same(root.m_Root_ReLoginReset!.GetComponent<LuaManager>(), root.m_LuaManager);
        Assert.Equal(kept, (root.m_ObjectPoolManage, root.m_GameManager, root.m_FingerManager, root.m_Root_ReStartReset));
        Assert.NotSame(oldGame, ProjectManager.m_LuaGame);
        Assert.True(ProjectManager.m_LuaGame!.OnPressBack!.IsAlive);
        // Joining both searches proves one start line and one end line, so the queue ran once.
        Assert.Equal(new[] { "开始重新登陆……", "重新登陆结束" }, t.Lines("开始重新登陆").Concat(t.Lines("重新登陆结束")));
    }

    [Fact]
    public void A_restart_rebuilds_both_reset_roots_and_runs_its_eight_steps()
    {
        using var t = new LaunchHost();
        var root = t.Boot();
        t.FramesUntil(ProjectManager.IsRuning);
        var oldRestart = root.m_Root_ReStartReset!;
        var oldRelogin = root.m_Root_ReLoginReset!;
        var oldState = ProjectManager.m_LuaGame!.GameTable!.State;
        var pools = root.m_ObjectPoolManage;
        t.Script.Clear();
        t.Logs.Clear();

        root.ReStart();
        Assert.Equal(ProjectManager.RunState.RunState_ReStart, ProjectManager.m_RunState);
        t.FramesUntil(ProjectManager.IsRuning);

        Assert.Equal(new[] { 410, 420, 430, 440, 450, 460, 470, 999 }, t.StepLines());
        // The last OnInitOK flag is false after a restart, while a re-login gives true there.
        Assert.Equal(new[] { "OnStop true", "state 1 disposed", "state 2 created", "Main.lua", "Main", "Logic/Game", "Logic/Network", "OnInitOK true false false false" }, t.Script);
        Assert.True(oldState.IsDisposed);
        Assert.True(oldRestart.IsDestroyed && oldRelogin.IsDestroyed);
        // The new re-login root is again a child of the new restart root, which is why a restart
        // has to rebuild both.
        Assert.Same(root.m_Root_ReStartReset, root.m_Root_ReLoginReset!.Parent);
        Assert.Same(pools, root.m_ObjectPoolManage);
        // The old restart root must be gone from the scene, not left as a second child of the same
        // name.
        Assert.Single(root.SceneObject.Children, c => c.Name == "ReStartReset");
        Assert.Equal(999, root.GetLaunchStep());
    }

    [Fact]
    public void Relogin_outside_the_run_state_is_refused_and_changes_nothing()
    {
        using var t = new LaunchHost();
        var root = t.Boot();
        // After three frames the launch queue is still at work, so the state is not yet the run
        // state.
        t.Frames(3);
        Assert.Equal(ProjectManager.RunState.RunState_Start, ProjectManager.m_RunState);

        root.ReLogin();
        t.Frames(1);

        Assert.Contains(t.Logs, l => l.Type == LogType.Error && l.Message.EndsWith("Error:不在运行状态重新登陆", StringComparison.Ordinal));
        Assert.Equal(ProjectManager.RunState.RunState_Start, ProjectManager.m_RunState);
        t.FramesUntil(ProjectManager.IsRuning);
        // The refused request must not be kept and carried out once the launch completes.
        Assert.DoesNotContain(210, t.StepLines());
    }

    [Fact]
    public void A_restart_while_a_queue_runs_is_refused_but_after_a_failed_launch_it_runs()
    {
        using var t = new LaunchHost();
        AppConst.LaunchTestStep = 50;
        AppConst.LaunchTestFun = Fail();
        var root = t.Boot();
        // Three frames leave the queue running, before the failure planned for step 50 has ended
        // it.
        t.Frames(3);

        root.ReStart();
        t.Frames(1);
        Assert.Contains(t.Logs, l => l.Type == LogType.Error && l.Message.EndsWith("Error:启动队列运行中，不能重启", StringComparison.Ordinal));
        Assert.Equal(ProjectManager.RunState.RunState_Start, ProjectManager.m_RunState);

        t.LaunchToEnd();
        Assert.True(ProjectManager.m_LaunchError);
        // A failed launch leaves the state at RunState_Start, so a re-login is still refused; a
        // restart is accepted because no queue runs any more.
        root.ReLogin();
        Assert.Equal(ProjectManager.RunState.RunState_Start, ProjectManager.m_RunState);

        root.ReStart();
        // ReStart clears the error flag at once, before a frame has passed.
        Assert.False(ProjectManager.m_LaunchError);
        t.FramesUntil(ProjectManager.IsRuning);
        // The logs were not cleared, so the list shows the failed launch up to step 50 and then
        // the whole restart.
        Assert.Equal(new[] { 10, 20, 30, 40, 50, 410, 420, 430, 440, 450, 460, 470, 999 }, t.StepLines());
        Assert.Contains("OnInitOK true false false false", t.Script);

        static System.Collections.IEnumerator Fail()
        {
            ProjectManager.OnLuanchError("stop", "ErrorType", "Test");
            yield break;
        }
    }

    [Fact]
    public void A_failing_teardown_is_reported_and_stops_the_queue_after_its_step()
    {
        using var t = new LaunchHost();
        var root = t.Boot();
        t.FramesUntil(ProjectManager.IsRuning);
        // Replaces the method that rebuilds the re-login managers, so the exception arises in the
        // middle of step 210.
        LaunchHost.Hook("ProjectManager.CreateManagerComponet_ReLoginReset", Sorvik.Lua.HotFix.HotFixFlag.Instead,
            (_, _) => throw new InvalidOperationException("rebuild failed"));
        t.Logs.Clear();

        root.ReLogin();
        // Waits for the end line rather than for IsRuning, because this queue never gets back to
        // the run state.
        t.FramesUntil(() => t.Logged("重新登陆结束"));
        t.Frames(2);

        Assert.Equal(new[] { 210 }, t.StepLines());
        Assert.Single(t.Logs, l => l.Message.Contains("LauchStep_Exception: launch_step_210", StringComparison.Ordinal));
        Assert.Equal(ProjectManager.RunState.RunState_ReLogin, ProjectManager.m_RunState);
        // The old game was already dropped when the rebuild threw, and no step followed that could
        // create a new one.
        Assert.Null(ProjectManager.m_LuaGame);
        // Unsubscribed: a later scene change runs no second tear-down.
        SceneManager.SetActiveScene(SceneManager.CreateScene("Another"));
        Assert.Single(t.Logs, l => l.Message.Contains("LauchStep_Exception", StringComparison.Ordinal));
    }
}
