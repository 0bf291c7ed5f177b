// End-to-end tests of the game-hall channel over a real local pipe with the fake hall, driven frame by frame.
using System.Buffers.Binary;
using System.Text;
using QQGameMsg;
using Sorvik.Engine;
using Sorvik.Native;

namespace Sorvik.Client.Tests.Platform;

/// <summary>
/// Plays the hall's side of the pipe against a real QQGameManager and checks messages, logs,
/// prompts and launched processes. Connected starts a manager with full arguments and consumes the
/// greeting; a test then sends hall commands and runs frames, since the client reads the pipe only
/// when frames run. Ending the component or the application must send command 1 and close the pipe.
/// The connect timeout and the DesktopProcess settings are static, so they are set up and restored
/// around each test.
/// </summary>
public sealed class QQGameChannelTests : IDisposable
{
    /// <summary>
    /// A distinctive text, so that searching the logs for it reveals any leak of the login key.
    /// </summary>
    private const string LoginKey = "SECRET-LOGIN-KEY-5d1";
    private readonly PlatformHost m_P = new();
    private readonly FakeHall m_Hall = new(FakeHall.NewParameter());

    /// <summary>
    /// The timeout is static and one test lowers it to 30 ms, so it is set before each test and put
    /// back in Dispose.
    /// </summary>
    public QQGameChannelTests()
    {
        MsgHandler.ConnectTimeoutMs = 5000;
    }

    /// <summary>
    /// The client's side goes first, so a channel still open ends while the hall is there to
    /// receive it.
    /// </summary>
    public void Dispose()
    {
        m_P.Dispose();
        m_Hall.Dispose();
        MsgHandler.ConnectTimeoutMs = 5000;
    }

    /// <summary>
    /// The hall's argument sits at index 1, after the program path. Only eth0 is both up and has
    /// addresses, and it lists an IPv6 address first, which makes the choice of host address
    /// testable. Init is left to the caller, so a test can still change the command line.
    /// </summary>
    private QQGameManager Start(string argument)
    {
        DesktopProcess.CommandLine = ["/opt/sorvik/client", argument];
        DesktopProcess.InterfaceSource = () =>
        [
            new HostInterface("lo6", false, [System.Net.IPAddress.IPv6Loopback]),
            new HostInterface("empty", true, []),
            new HostInterface("eth0", true, [System.Net.IPAddress.Parse("fe80::1"), System.Net.IPAddress.Parse("192.168.7.20"), System.Net.IPAddress.Parse("10.0.0.1")]),
        ];
        return m_P.Root.SceneObject.AddComponent<QQGameManager>();
    }

    private QQGameManager Connected()
    {
        var qq = Start("ID=open-1,Key=" + LoginKey + ",PROCPARA=" + m_Hall.Parameter + ",ModelID=Model.7,PID=p9,pfkey=PFK-secret");
        Assert.True(qq.Init());
        // Reading the greeting here takes it out of the pipe, so a later ReadMessage starts at the
        // first real message.
        Assert.Equal("HELLO QQGAME", Encoding.ASCII.GetString(m_Hall.ReadPlain()));
        return qq;
    }

    // Runs frames (each polls the pipe once) until the condition holds; bounded.
    private void FramesUntil(Func<bool> condition)
    {
        // At most 3000 rounds with about a millisecond of real waiting each, because the pipe is
        // real and the hall's bytes need time to arrive.
        for (int i = 0; i < 3000 && !condition(); i++)
        {
            m_P.Host.RunFrame();
            if (!condition()) Thread.Sleep(1);
        }
        Assert.True(condition(), "condition not reached");
    }

    [Fact]
    public void InitParsesTheHallArgumentsConnectsAndGreets()
    {
        var qq = Connected();
        Assert.Equal(("open-1", LoginKey, m_Hall.Parameter, "Model.7", "p9", "PFK-secret", ""),
            (qq.openID, qq.openKey, qq.pipeName, qq.modelID, qq.pID, qq.pfKey, qq.errorMsg));
        // The first IPv4 address of the interface that is up; the IPv6 entry before it is passed
        // over.
        Assert.Equal("192.168.7.20", qq.hostIp);
        Assert.Equal("Model.7", DesktopProcess.AppUserModelId);
        m_P.Frames();
        // The logged arguments keep their order but lack Key and pfkey. A frame has to run first
        // so that the log lines are delivered.
        Assert.True(m_P.Logged("参数: ID=open-1,PROCPARA=" + m_Hall.Parameter + ",ModelID=Model.7,PID=p9"));
        Assert.True(m_P.Logged(@"\\.\PIPE\QQGAME" + m_Hall.Parameter + ":管道连接成功"));
        Assert.DoesNotContain(m_P.Logs, l => l.Message.Contains(LoginKey) || l.Message.Contains("PFK-secret"));
    }

    /// <summary>
    /// In turn: no argument at all, a lower-case "id" that is not taken for ID, a Key with a second
    /// equals sign, and a missing PROCPARA. The last three share message 2, as each leaves a
    /// required value empty.
    /// </summary>
    [Theory]
    [InlineData(null, "(1)请使用QQ游戏大厅启动游戏!", "QQ游戏大厅参数错误: 参数长度不正确")]
    [InlineData("id=a,Key=b,PROCPARA=c", "(2)请使用QQ游戏大厅启动游戏! ", "QQ游戏大厅参数错误: 存在空参数")]
    [InlineData("ID=a,Key=b=,PROCPARA=c", "(2)请使用QQ游戏大厅启动游戏! ", "QQ游戏大厅参数错误: 存在空参数")]
    [InlineData("ID=a,Key=b", "(2)请使用QQ游戏大厅启动游戏! ", "QQ游戏大厅参数错误: 存在空参数")]
    public void MissingArgumentsFailWithTheirMessages(string? argument, string errorMsg, string log)
    {
        var qq = Start(argument ?? "");
        // Start always supplies an argument, so the null case replaces the command line
        // afterwards, before Init reads it.
        if (argument == null) DesktopProcess.CommandLine = ["/opt/sorvik/client"];
        Assert.False(qq.Init());
        Assert.Equal(errorMsg, qq.errorMsg);
        m_P.Frames();
        Assert.True(m_P.Logged(log, LogType.Error));
        Assert.DoesNotContain(m_P.Logs, l => l.Message.Contains("Key=b"));
    }

    [Fact]
    public void NoHallOrARedirectingParameterFailsWithMessageThree()
    {
        // Nobody listens on the first parameter, so the short timeout keeps the failing connection
        // from taking five seconds.
        MsgHandler.ConnectTimeoutMs = 30;
        var qq = Start("ID=a,Key=b,PROCPARA=" + FakeHall.NewParameter());
        Assert.False(qq.Init());
        Assert.Equal("(3)跟QQ游戏大厅建立管道连接失败, 请使用QQ游戏大厅启动游戏!", qq.errorMsg);

        // The path ends in the name of a hall that is running, so the failure comes from the form
        // of the parameter and not from a missing hall.
        var qq2 = Start("ID=a,Key=b,PROCPARA=../../tmp/" + m_Hall.Parameter);
        Assert.False(qq2.Init());
        Assert.Equal("(3)跟QQ游戏大厅建立管道连接失败, 请使用QQ游戏大厅启动游戏!", qq2.errorMsg);
        // A failed start is reported through errorMsg only; the quit prompt belongs to connections
        // that break later.
        Assert.Empty(m_P.Prompts);
    }

    [Fact]
    public void HallCommandsAreHandledInOrder()
    {
        Connected();
        // Command 3 carries four bytes: a leading 1 logs Show and 0 logs Hide. Command 4 brings
        // the window to the top. Commands 12 and 99 must pass without a matching log line or a
        // prompt.
        m_Hall.Send(3, [1, 0, 0, 0]);
        m_Hall.Send(3, [0, 0, 0, 0], zeroCheck: true);
        m_Hall.Send(4, []);
        m_Hall.Send(12, []);
        m_Hall.Send(99, [5]);
        FramesUntil(() => m_P.Logged("QQGameMsg: OnBringToTop"));
        // The wait above ends at command 4, so these extra frames let the two commands behind it
        // be read as well.
        m_P.Frames(3);
        var lines = m_P.Logs.Select(l => l.Message).Where(m => m.StartsWith("QQGameMsg: On")).ToArray();
        Assert.Equal(new[] { "QQGameMsg: OnBossKey, Show", "QQGameMsg: OnBossKey, Hide", "QQGameMsg: OnBringToTop" }, lines);
        Assert.Empty(m_P.Prompts);
        Assert.Empty(DesktopProcess.Started);
    }

    [Fact]
    public void NewConnectionStartsASecondClientWithTheNewPipe()
    {
        var qq = Connected();
        var launched = new List<IReadOnlyList<string>>();
        // Records the arguments in place of starting a process, and reports success.
        DesktopProcess.Launcher = args => { launched.Add(args); return true; };
        // The parameter is ASCII text ended by a zero byte. The first is usable; the second would
        // smuggle in another argument through its comma, and the third is a path.
        m_Hall.Send(11, Encoding.ASCII.GetBytes("xyz\0"));
        m_Hall.Send(11, Encoding.ASCII.GetBytes("x,ID=evil\0"));
        m_Hall.Send(11, Encoding.ASCII.GetBytes("../../etc\0"));
        // Commands are handled in order, so once this one is logged the three requests before it
        // have been dealt with.
        m_Hall.Send(4, []);
        FramesUntil(() => m_P.Logged("QQGameMsg: OnBringToTop"));
        // The new client gets the same ID and Key with the new pipe parameter; ModelID, PID and
        // pfkey are not passed on.
        Assert.Equal(new[] { "ID=open-1,Key=" + LoginKey + ",PROCPARA=xyz" }, launched.Single());
        Assert.Equal(2, m_P.Logs.Count(l => l.Message.Contains("pipe parameter refused")));
        // Refusing a parameter does not cost the running client its own connection.
        Assert.True(qq.msghander!.pipe!.IsConnected);

        // The client asks for a new connection with command 11 and no data.
        qq.msghander.ReqestNewConnection();
        var (cmd, data) = m_Hall.ReadMessage();
        Assert.Equal(11, cmd);
        Assert.Empty(data);
    }

    [Fact]
    public void ExitSendsCommandOneThenClosesWithoutPrompt()
    {
        var qq = Connected();
        // Destroying the component is what ends the channel: command 1 must reach the hall before
        // the pipe closes.
        SceneObject.DestroyImmediate(qq);
        var (cmd, data) = m_Hall.ReadMessage();
        Assert.Equal(1, cmd);
        Assert.Empty(data);
        Assert.True(m_Hall.ClientClosed());
        m_P.Frames();
        Assert.True(m_P.Logged("QQGameMsg: GameExit"));
        Assert.Empty(m_P.Prompts);
    }

    [Fact]
    public void QuittingTheApplicationEndsTheChannelWithTheExitMessage()
    {
        Connected();
        Application.Quit();
        // One frame after the quit request is enough for the exit message to be sent.
        m_P.Host.RunFrame();
        var (cmd, data) = m_Hall.ReadMessage();
        Assert.Equal(1, cmd);
        Assert.Empty(data);
        Assert.True(m_Hall.ClientClosed());
        Assert.True(m_P.Logged("QQGameMsg: GameExit"));
    }

    [Fact]
    public void ExitSurvivesAHallThatIsAlreadyGone()
    {
        var qq = Connected();
        // No frame runs between the hall's end and the destruction, so the exit message is written
        // to a pipe whose loss the client has not yet noticed. That failure must stay silent.
        m_Hall.Dispose();
        SceneObject.DestroyImmediate(qq);
        m_P.Frames();
        Assert.Empty(m_P.Prompts);
        Assert.True(m_P.Logged("QQGameMsg: GameExit"));
    }

    [Theory]
    [InlineData("close", "管道由大厅侧断开")]
    [InlineData("badheader", "接收到的加密数据错误！")]
    [InlineData("shortbosskey", "解密后的数据格式错误！")]
    public void BrokenPipeShowsTheQuitPrompt(string how, string text)
    {
        var qq = Connected();
        switch (how)
        {
            case "close": m_Hall.Dispose(); break;
            // Raw bytes instead of a proper message: a header built from 15, then sixteen zero
            // bytes, to be rejected as bad encrypted data.
            case "badheader": m_Hall.SendRaw(FakeHall.Header(15, 15u ^ 0x12345678u).Concat(new byte[16]).ToArray()); break;
            // Correctly sent, but with one data byte where command 3 needs four, so it fails only
            // after decryption.
            case "shortbosskey": m_Hall.Send(3, [1]); break;
        }
        FramesUntil(() => m_P.Prompts.Count > 0);
        var prompt = m_P.Prompts.Single();
        Assert.Equal(("警告！！", @"\\.\PIPE\QQGAME" + m_Hall.Parameter + ":" + text, true, "退出", ""),
            (prompt.Title, prompt.Content, prompt.IsSingle, prompt.RightText, prompt.LeftText));
        // The pipe is dropped before the player answers; the prompt's single button then only has
        // to quit.
        Assert.Null(qq.msghander!.pipe);
        prompt.Right!();
        Assert.Equal(1, m_P.Quits);

        // The closed connection is never polled again, and exit finds no pipe to tell.
        m_P.Frames(3);
        SceneObject.DestroyImmediate(qq);
        // Neither the further frames nor the exit without a pipe may add a second prompt.
        Assert.Single(m_P.Prompts);
    }

    [Fact]
    public void RedactionRemovesBothKeysEvenWhenMalformed()
    {
        Assert.Equal("ID=a,PROCPARA=c", MsgHandler.RedactArguments("ID=a,Key=b,PROCPARA=c,pfkey=z"));
        // Entries are dropped by name without regard to case, whatever follows: extra equals
        // signs, or no equals sign at all as in PFKEY.
        Assert.Equal("ID=a", MsgHandler.RedactArguments("ID=a,Key=b=c==,key=lower,PFKEY,pfkey=x=y"));
    }
}
