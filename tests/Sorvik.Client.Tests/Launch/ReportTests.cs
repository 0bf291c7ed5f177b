// Launch failures: one report per failure (log line with the step, telemetry post, prompt), the queue stopped after
// the failing step, language texts that are broken format strings, and the login-scene prompt.
using System.Collections;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Launch;

/// <summary>
/// Cases make a launch fail by removing an object it needs, by an iterator run at a chosen step
/// through AppConst.LaunchTestFun, or by a wrong login scene. LaunchToEnd then runs the queue out,
/// and the host's logs, telemetry posts and prompts are compared. An escaped exception is reported
/// as LauchStep_Exception, a call to OnLuanchError as LauchStep_Error, and both must leave
/// m_LaunchError set. Language texts are set inside the Boot callback, so they are in place before
/// a step can fail.
/// </summary>
public class ReportTests
{
    [Fact]
    public void A_step_that_throws_gives_one_exception_report_and_nothing_after_it_runs()
    {
        using var t = new LaunchHost();
        t.Boot(r =>
        {
            // Step 10 needs the UI camera's object.
            SceneObject.DestroyImmediate(r.SceneObject.Find("UICamera")!);
            // Text 200 becomes the prompt's title, 209 its body and 48 its button. In 209, {0}
            // takes the step and {1} the exception's message.
            t.Language(200, "启动异常");
            t.Language(209, "步骤{0}出错：{1}");
            t.Language(48, "重启");
        });
        t.LaunchToEnd();

        Assert.Equal(new[] { 10 }, t.StepLines());
        var report = Assert.Single(t.Logs, l => l.Message.Contains("LauchStep_Exception: launch_step_10\nException:", StringComparison.Ordinal));
        Assert.Equal(LogType.Error, report.Type);
        Assert.Contains("UICamera", report.Message);
        // The filter takes the common prefix, so an additional LauchStep_Error post would fail the
        // test too.
        var post = Assert.Single(t.Posts, p => p.Action.StartsWith("LauchStep_", StringComparison.Ordinal));
        Assert.Equal("LauchStep_Exception", post.Action);
        // Pairs is a flat list of names and values in turn; the fourth entry is the exception's
        // text.
        Assert.Equal(new[] { "Launch_step", "10", "Exception:" }, post.Pairs.Take(3));
        Assert.Contains("InvalidOperationException", post.Pairs[3]);
        var prompt = Assert.Single(t.Prompts);
        Assert.Equal(("启动异常", "步骤10出错：the root object has no child \"UICamera\"", true, "重启"), (prompt.Title, prompt.Content, prompt.IsSingle, prompt.RightText));

        Assert.True(ProjectManager.m_LaunchError);
        Assert.Equal(ProjectManager.RunState.RunState_Start, ProjectManager.m_RunState);
        // The failure line must come before the line that closes the launch.
        var fail = t.Logs.FindIndex(l => l.Message.EndsWith("启动失败!", StringComparison.Ordinal));
        var end = t.Logs.FindIndex(l => l.Message == "启动结束");
        Assert.True(fail >= 0 && fail < end);
        // The loading priority has to be back at Normal after a failed launch as well.
        Assert.Equal(BackgroundLoadPriority.Normal, Application.BackgroundLoadingPriority);
        // More frames make sure that the stopped queue does not resume at step 20.
        t.Frames(30);
        Assert.Equal(new[] { 10 }, t.StepLines());
    }

    [Fact]
    public void An_exception_three_routines_deep_is_reported_once_with_its_step()
    {
        using var t = new LaunchHost();
        AppConst.LaunchTestStep = 100;
        // Middle and Inner each wait a frame first, so the exception arises in a later frame,
        // inside a nested routine, and must travel up through two callers to the step.
        AppConst.LaunchTestFun = Outer();
        t.Boot();
        t.LaunchToEnd();

        Assert.Equal(new[] { 10, 20, 30, 40, 50, 55, 56, 60, 70, 80, 90, 100 }, t.StepLines());
        Assert.Single(t.Logs, l => l.Message.Contains("LauchStep_Exception: launch_step_100", StringComparison.Ordinal));
        Assert.Single(t.Posts, p => p.Action == "LauchStep_Exception");
        Assert.Single(t.Prompts);
        Assert.DoesNotContain(t.Script, s => s.StartsWith("OnInitOK", StringComparison.Ordinal));

        static IEnumerator Outer() { yield return Middle(); }
        static IEnumerator Middle() { yield return null; yield return Inner(); }
        static IEnumerator Inner() { yield return null; throw new FormatException("deep failure"); }
    }

    /// <summary>
    /// The first two rows differ only in the Error value: the one with "IOException: Disk full" is
    /// logged and prompted but not posted. With no pairs there is no post, and the log line falls
    /// back to the message itself.
    /// </summary>
    public static TheoryData<string[], bool, string> ErrorLists => new()
    {
        // pairs, posted, the log line after the header
        { new[] { "ErrorType", "MoveFile", "File", "/d/files.txt", "Error", "denied" }, true, "\n[ErrorType]:MoveFile\n[File]:/d/files.txt\n[Error]:denied" },
        { new[] { "ErrorType", "MoveFile", "File", "/d/files.txt", "Error", "IOException: Disk full" }, false, "\n[ErrorType]:MoveFile\n[File]:/d/files.txt\n[Error]:IOException: Disk full" },
        { System.Array.Empty<string>(), false, "\nthe message" },
    };

    [Theory]
    [MemberData(nameof(ErrorLists))]
    public void A_launch_error_logs_posts_and_prompts_once_and_stops_the_launch(string[] pairs, bool posted, string logTail)
    {
        using var t = new LaunchHost();
        AppConst.LaunchTestStep = 50;
        AppConst.LaunchTestFun = Fail();
        t.Boot(r =>
        {
            // Text 208 heads both the log line and the prompt, with the step as {0}; 25 is the
            // title here.
            t.Language(208, "启动错误(步骤{0})");
            t.Language(25, "提示");
            t.Language(48, "重启");
        });
        t.LaunchToEnd();

        Assert.Equal(new[] { 10, 20, 30, 40, 50 }, t.StepLines());
        // The match is exact: with pairs given, the log line lists them and leaves out "the
        // message", which the prompt shows instead.
        Assert.Single(t.Logs, l => l.Type == LogType.Error && l.Message == "启动错误(步骤50)" + logTail);
        // The exception that ends the step is not reported a second time.
        Assert.DoesNotContain(t.Logs, l => l.Message.Contains("LauchStep_Exception", StringComparison.Ordinal));
        var errorPosts = t.Posts.Where(p => p.Action == "LauchStep_Error").ToList();
        // The step is put in front of the caller's pairs, so "Launch_step", "50" opens the post.
        if (posted) Assert.Equal(new[] { "Launch_step", "50" }.Concat(pairs), Assert.Single(errorPosts).Pairs);
        else Assert.Empty(errorPosts);
        var prompt = Assert.Single(t.Prompts);
        Assert.Equal(("提示", "启动错误(步骤50)\nthe message", true, "重启"), (prompt.Title, prompt.Content, prompt.IsSingle, prompt.RightText));
        Assert.True(ProjectManager.m_LaunchError);
        Assert.Equal(ProjectManager.RunState.RunState_Start, ProjectManager.m_RunState);

        // Not static, because it captures the pairs of the current row.
        IEnumerator Fail()
        {
            ProjectManager.OnLuanchError("the message", pairs);
            yield break;
        }
    }

    [Fact]
    public void The_restart_button_of_a_report_restarts_through_the_native_bridge()
    {
        using var t = new LaunchHost();
        t.Boot(r => SceneObject.DestroyImmediate(r.SceneObject.Find("UICamera")!));
        t.LaunchToEnd();
        // Showing the prompt alone must not restart anything; only pressing its button does.
        Assert.Empty(t.Android.RestartDelays);

        Assert.Single(t.Prompts).Right!.Invoke();

        Assert.Equal(new[] { 1 }, t.Android.RestartDelays);
    }

    /// <summary>
    /// string.Format would throw on these headers. In the first row the step still fills {0} and
    /// the stray braces stay; the other two come out as written.
    /// </summary>
    [Theory]
    [InlineData("启动错误 {0} }{ 损坏", "启动错误 50 }{ 损坏")]
    [InlineData("启动错误 {0:X9 {1}", "启动错误 {0:X9 {1}")]
    [InlineData("{", "{")]
    public void A_broken_format_in_a_downloaded_language_text_keeps_the_report(string header, string expected)
    {
        using var t = new LaunchHost();
        AppConst.LaunchTestStep = 50;
        AppConst.LaunchTestFun = Fail();
        t.Boot(r => t.Language(208, header));
        t.LaunchToEnd();

        // The header is used in the log line and again in the prompt, so both have to survive the
        // broken text.
        Assert.Single(t.Logs, l => l.Message == expected + "\n[ErrorType]:X");
        Assert.Equal(expected + "\nmsg", Assert.Single(t.Prompts).Content);
        Assert.Single(t.Posts, p => p.Action == "LauchStep_Error");

        static IEnumerator Fail()
        {
            ProjectManager.OnLuanchError("msg", "ErrorType", "X");
            yield break;
        }
    }

    /// <summary>
    /// The values are 1 and 2, chosen by index and not by order, so "a{1}b{0}" gives "a2b1". A
    /// placeholder without a number or beyond the values is left alone: in "{x}{1}}" only {1} is
    /// replaced, and the last brace stays.
    /// </summary>
    [Theory]
    [InlineData("a{0}b{1}c", "a1b2c")]
    [InlineData("a{1}b{0}", "a2b1")]
    [InlineData("}{0}{", "}1{")]
    [InlineData("{5} {0}", "{5} 1")]
    [InlineData("{x}{1}}", "{x}2}")]
    [InlineData("", "")]
    public void Safe_format_fills_what_it_can_and_never_throws(string format, string expected)
        => Assert.Equal(expected, Util.SafeFormat(format, 1, 2));

    [Fact]
    public void The_login_scene_prompt_quits_and_ends_the_step()
    {
        using var t = new LaunchHost();
        AppConst.LaunchTestStep = 80;
        AppConst.LaunchTestFun = Check();
        t.Boot(r =>
        {
            // Text 25 is the title, 45 the body and 31 the button.
            t.Language(25, "提示");
            t.Language(45, "数据目录登陆场景损坏");
            t.Language(31, "退出");
        });
        t.LaunchToEnd();

        var prompt = Assert.Single(t.Prompts);
        Assert.Equal(("提示", "数据目录登陆场景损坏", "退出"), (prompt.Title, prompt.Content, prompt.RightText));
        Assert.True(ProjectManager.m_LaunchError);
        // This prompt sets the error flag like a report does but sends no telemetry.
        Assert.DoesNotContain(t.Posts, p => p.Action.StartsWith("LauchStep_", StringComparison.Ordinal));
        Assert.Equal(80, t.StepLines().Last());
        prompt.Right!.Invoke();
        // The button sets the permission to quit at once; the request itself is looked for after
        // the next frame.
        Assert.True(ProjectManager.Instance!.canQuitGame);
        t.Frames(1);
        Assert.True(t.Host.QuitRequested);

        static IEnumerator Check()
        {
            ProjectManager.Instance!.OnCheckLoginSceneError(true);
            yield break;
        }
    }

    [Fact]
    public void A_login_scene_without_an_update_screen_falls_back_once_then_reports()
    {
        using var t = new LaunchHost(withLoginScene: false);
        // The scene has the expected name but the wrong root object, so it loads and then yields
        // no update screen.
        SceneManager.RegisterPackagedScene(ProjectManager.LoginSceneName, _ => new SceneObject("NotTheRoot"));
        t.Boot(r => t.Language(224, "登陆场景加载失败"));
        t.LaunchToEnd();

        // The fallback loads the packaged scene, which is just as unusable, so the launch reports
        // instead of trying again.
        Assert.True(t.Logged("data目录加载失败 尝试从包加载登陆场景"));
        var error = Assert.Single(t.Posts, p => p.Action == "LauchStep_Error");
        Assert.Equal(new[] { "Launch_step", "80", "ErrorType", "UpdateView" }, error.Pairs);
        // Only the end is compared, since the header text 208 was not set in this case.
        Assert.EndsWith("\n登陆场景加载失败", Assert.Single(t.Prompts).Content);
        Assert.Equal(80, t.StepLines().Last());
    }
}
