// The launcher's web helpers against loopback servers: the web text read with one prompt per failure and its retry,
// and the timed post (a 1 s attempt, then a 5 s one) on the manual clock.
using System.Net;
using Sorvik.Client.Tests.CoreTools;
using Tessaril;

namespace Sorvik.Client.Tests.Launch2;

public class LaunchAssistWebTests
{
    [Fact]
    public void A_failed_web_text_read_prompts_once_per_failure_and_the_press_retries_until_it_is_read()
    {
        int failing = 1;
        using var server = new LoopbackHttpServer((context, _) =>
            Volatile.Read(ref failing) == 1
                ? ServerConfigTests.Answer(context, 503, "down")
                : ServerConfigTests.Answer(context, 200, "\uFEFF预更新脚本"));
        using var t = new Launch2Host();
        var read = new LaunchAssist.ReadWebFileText();
        var run = t.Root.Launch_StartCoroutine(read.Do(new List<string> { server.BaseUrl + "/a/", server.BaseUrl + "/b/" }, "pre.lua", true));

        Assert.True(t.Until(() => t.PromptShown));
        t.Frames(30);                                             // waiting for the press: no further prompt, no new try
        Assert.Equal(1, t.Count("ReadWebText: pre.lua"));
        Assert.Equal(("提示", "重试"), (t.PromptTitle, t.RightCaption));
        Assert.StartsWith("请求pre.lua失败：", t.PromptContent);
        int requests = server.Requests.Count;
        t.Frames(10);
        Assert.Equal(requests, server.Requests.Count);

        t.Click();                                                // still failing: one more prompt
        Assert.True(t.Until(() => t.Count("ReadWebText: pre.lua") == 2 && t.PromptShown));
        Volatile.Write(ref failing, 0);
        t.Click();
        Assert.True(t.Until(() => run.IsDone));
        Assert.Equal("预更新脚本", read.text);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes("\uFEFF预更新脚本"), read.data);
        Assert.All(server.Requests, r => Assert.True(r.Path is "/a/pre.lua" or "/b/pre.lua", r.Path));
        Assert.False(ProjectManager.m_LaunchError);
    }

    [Fact]
    public void A_timed_post_gives_up_its_first_attempt_after_one_second_and_takes_the_answer_of_the_second()
    {
        var gates = new List<TaskCompletionSource>();
        using var server = new LoopbackHttpServer(async (context, _) =>
        {
            TaskCompletionSource gate;
            lock (gates)
            {
                gate = new TaskCompletionSource();
                gates.Add(gate);
            }
            await gate.Task;
            await ServerConfigTests.Answer(context, 200, "answer " + gates.Count);
        });
        using var t = new Launch2Host();
        t.HttpOnManualTime();
        t.Clock.FrameDelta = 0;                                   // the clock stands until the request has reached the server
        var post = new LaunchAssist.Post();
        var run = t.Root.Launch_StartCoroutine(post.Do(server.BaseUrl, "/slow"));
        Assert.True(t.Until(() => { lock (gates) return gates.Count == 1; }));

        // The first attempt gets no answer within its second. The clock moves a tenth a frame just past the second,
        // then stands while the cancelled attempt winds down on the pool (however long that takes in real time).
        var first = t.Stamped.Single(s => s.Message.StartsWith("Post:", StringComparison.Ordinal)).Wall;
        t.Clock.FrameDelta = 0.1;
        while ((t.Clock.UtcNow - first).TotalSeconds < 1.05)
        {
            Assert.Equal(1, t.Count("Post:"));
            t.Frames(1);
        }
        t.Clock.FrameDelta = 0;
        Assert.True(t.Until(() => t.Count("Post:") == 2));
        // The second attempt may already have reached the server (real sockets), but the first made no second request.
        lock (gates) Assert.InRange(gates.Count, 1, 2);
        var attempts = t.Stamped.Where(s => s.Message.StartsWith("Post:", StringComparison.Ordinal)).Select(s => s.Wall).ToList();
        Assert.InRange((attempts[1] - attempts[0]).TotalSeconds, 1.0, 1.15);
        // The second answers after three seconds of its five.
        Assert.True(t.Until(() => { lock (gates) return gates.Count == 2; }));
        t.Clock.FrameDelta = 0.1;
        while ((t.Clock.UtcNow - attempts[1]).TotalSeconds < 3) t.Frames(1);
        Assert.False(run.IsDone);
        t.Clock.FrameDelta = 0;                                   // the answer's real travel time costs no game time
        lock (gates) foreach (var g in gates) g.TrySetResult();
        Assert.True(t.Until(() => run.IsDone));
        Assert.True(post.isFinish);
        Assert.Equal("answer 2", post.result_text);
        Assert.False(t.PromptShown);
    }

    [Fact]
    public void A_timed_post_without_an_answer_prompts_with_text_213_or_finishes_silently()
    {
        using var t = new Launch2Host();
        t.HttpOnManualTime();
        t.Clock.FrameDelta = 0.25;
        var hold = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (_, _) => await hold.Task);
        try
        {
            var post = new LaunchAssist.Post();
            var run = t.Root.Launch_StartCoroutine(post.Do(server.BaseUrl, "/x"));
            Assert.True(t.Until(() => t.PromptShown));
            Assert.Equal("请求/x失败：请求超时", t.PromptContent);
            Assert.False(run.IsDone);

            var quiet = new LaunchAssist.Post { isShowError = false };
            var quietRun = t.Root.Launch_StartCoroutine(quiet.Do(server.BaseUrl, "/y"));
            Assert.True(t.Until(() => quietRun.IsDone));
            Assert.True(quiet.isFinish);
            Assert.Null(quiet.result_text);
            Assert.True(t.Logged("isFinish +  True"));
        }
        finally
        {
            hold.TrySetResult();
        }
    }
}
