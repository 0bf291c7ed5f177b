// Tests of the game-hall pipe connection against a fake hall on a real local pipe.
using System.Text;
using QQGameMsg;

namespace Sorvik.Client.Tests.Platform;

/// <summary>
/// Drives NamedPipeClient against a FakeHall on a real pipe whose random name keeps tests apart. A
/// test usually calls ConnectAndGreet, lets the hall write frames or raw bytes, then has PollUntil
/// call UpdateMsg until RecordingCallback holds the awaited message or break text. The greeting has
/// to be read off the pipe first, because it is the first frame the hall receives. xUnit creates a
/// new instance for each test, so client, hall and callback are not shared.
/// </summary>
public sealed class NamedPipeClientTests : IDisposable
{
    private readonly RecordingCallback m_Callback = new();
    private readonly NamedPipeClient m_Client;
    /// <summary>
    /// Built in the field initialiser, so the hall is already listening when a test connects.
    /// </summary>
    private readonly FakeHall m_Hall = new(FakeHall.NewParameter());

    public NamedPipeClientTests()
    {
        m_Client = new NamedPipeClient(m_Callback);
    }

    /// <summary>
    /// Runs also after tests that have already closed one end, so both calls have to bear being
    /// repeated.
    /// </summary>
    public void Dispose()
    {
        m_Client.Disconnect();
        m_Hall.Dispose();
    }

    private void ConnectAndGreet()
    {
        Assert.True(m_Client.Connect(m_Hall.Parameter, 5000));
        Assert.Equal("HELLO QQGAME", Encoding.ASCII.GetString(m_Hall.ReadPlain()));
        Assert.Equal(@"\\.\PIPE\QQGAME" + m_Hall.Parameter, m_Client.PipeName);
    }

    // Polls frame by frame (bounded) until the condition holds; returns the polls it took.
    private int PollUntil(Func<bool> condition, int maxPolls = 2000)
    {
        for (int i = 0; i < maxPolls; i++)
        {
            // Asked before the first poll, so a result of 0 means the condition already held.
            if (condition()) return i;
            m_Client.UpdateMsg();
            // Asked again so that success is not followed by a sleep. A condition with side
            // effects therefore runs twice in an unsuccessful pass.
            if (!condition()) Thread.Sleep(1);
        }
        Assert.Fail("condition not reached");
        // Not reached, since Assert.Fail throws, but the compiler demands a return value.
        return -1;
    }

    [Fact]
    public void GreetsThenReadsOneMessagePerPoll()
    {
        ConnectAndGreet();
        // Two messages in one write; the second has a zero check word, which the hall may send.
        m_Hall.SendRaw(FakeHall.Frame(FakeHall.Message(3, [1, 0, 0, 0])).Concat(FakeHall.Frame(FakeHall.Message(4, []), zeroCheck: true)).ToArray());

        var seen = new List<int>();
        // The condition also records the message count around each poll, as the raw material for
        // the next check.
        PollUntil(() => { seen.Add(m_Callback.Messages.Count); return m_Callback.Messages.Count == 2; });
        // Pairs each count with its successor: 0, 0, 1, 1, 2 passes, while a poll that delivered
        // both messages would show a step from 0 to 2.
        Assert.DoesNotContain(seen.Zip(seen.Skip(1)), p => p.Second - p.First > 1);
        Assert.Equal(new[] { 3, 4 }, m_Callback.Messages.Select(m => m.Cmd));
        Assert.Equal(new byte[] { 1, 0, 0, 0 }, m_Callback.Messages[0].Data);
        Assert.Empty(m_Callback.Broken);
    }

    [Fact]
    public void SentMessagesCarryCommandLengthDataAndZeroTail()
    {
        ConnectAndGreet();
        // Null data must arrive as a message of length 0, not be skipped.
        m_Client.SendMsg(11, null);
        m_Client.SendMsg(7, [9, 8, 7]);
        var (cmd, data) = m_Hall.ReadMessage();
        Assert.Equal(11, cmd);
        Assert.Empty(data);
        (cmd, data) = m_Hall.ReadMessage();
        Assert.Equal(7, cmd);
        Assert.Equal(new byte[] { 9, 8, 7 }, data);
    }

    /// <summary>
    /// 15 and 65537 come with the right check word, so their length alone condemns them. 24 is a
    /// possible cipher length, so there the check word does.
    /// </summary>
    [Theory]
    [InlineData(15, true)]
    [InlineData(65537, true)]
    [InlineData(24, false)]
    public void BadFrameHeadersBreakTheConnection(int length, bool rightCheck)
    {
        ConnectAndGreet();
        // The 24 extra bytes complete the body for lengths 15 and 24; 65537 has to be refused
        // without waiting for the rest.
        m_Hall.SendRaw(FakeHall.Header(length, rightCheck ? (uint)length ^ 0x12345678u : 0xDEADBEEF).Concat(new byte[24]).ToArray());
        PollUntil(() => m_Callback.Broken.Count > 0);
        Assert.Equal(m_Client.PipeName + ":接收到的加密数据错误！", m_Callback.Broken.Single());
        Assert.False(m_Client.IsConnected);
        // A further poll on the broken connection must not report it a second time.
        m_Client.UpdateMsg();
        Assert.Single(m_Callback.Broken);
    }

    [Fact]
    public void UndecipherableBodyAndBadLayoutBreakWithTheirTexts()
    {
        ConnectAndGreet();
        var cipher = Crypter.Encrypt(FakeHall.Message(4, []), Encoding.ASCII.GetBytes("SOMEOTHERKEYTEXT"));
        // A zero check word is accepted, so the header passes and the failure comes from
        // deciphering with the wrong key.
        m_Hall.SendRaw(FakeHall.Header(cipher.Length, 0).Concat(cipher).ToArray());
        PollUntil(() => m_Callback.Broken.Count > 0);
        Assert.Matches(@":(tail is not filled correct\.|count is not correct)$", m_Callback.Broken.Single());

        using var hall2 = new FakeHall(FakeHall.NewParameter());
        var callback2 = new RecordingCallback();
        var client2 = new NamedPipeClient(callback2);
        Assert.True(client2.Connect(hall2.Parameter, 5000));
        hall2.ReadPlain();
        // Declares 100 data bytes but carries 2.
        var bad = FakeHall.Message(3, [1, 2]);
        // Byte 4 is the low byte of the little-endian data length, so 2 becomes 100 while frame
        // and cipher stay valid.
        bad[4] = 100;
        hall2.SendRaw(FakeHall.Frame(bad));
        // PollUntil drives only m_Client, so this second client needs its own bounded loop.
        for (int i = 0; i < 2000 && callback2.Broken.Count == 0; i++) { client2.UpdateMsg(); Thread.Sleep(1); }
        Assert.Equal(client2.PipeName + ":解密后的数据格式错误！", callback2.Broken.Single());
    }

    [Fact]
    public void HallClosingItsEndIsABrokenConnection()
    {
        ConnectAndGreet();
        m_Hall.Dispose();
        PollUntil(() => m_Callback.Broken.Count > 0);
        Assert.Equal(m_Client.PipeName + ":管道由大厅侧断开", m_Callback.Broken.Single());
    }

    [Fact]
    public void OwnDisconnectIsReportedOnceAndClosesThePipe()
    {
        ConnectAndGreet();
        m_Client.Disconnect();
        m_Client.Disconnect();
        // No UpdateMsg has run since the disconnect, so the report cannot depend on polling, and
        // the second Disconnect adds none.
        Assert.Equal(m_Client.PipeName + ":管道由游戏侧主动断开", m_Callback.Broken.Single());
        Assert.True(m_Hall.ClientClosed());
    }

    [Theory]
    [InlineData("../../tmp/elsewhere")]
    [InlineData("/tmp/x")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("x,ID=y")]
    public void PipeParametersThatAreNotPlainNamesAreRefused(string parameter)
    {
        Assert.False(NamedPipeClient.IsValidPipeParameter(parameter));
        Assert.False(new NamedPipeClient(m_Callback).Connect(parameter, 0));
        // A refused name never had a connection, so there is no break to report; the false result
        // is the only signal.
        Assert.Empty(m_Callback.Broken);
    }

    [Fact]
    public void NoHallMeansConnectFailsAfterItsTimeout()
    {
        var client = new NamedPipeClient(m_Callback);
        Assert.False(client.Connect(FakeHall.NewParameter(), 50));
        Assert.False(client.IsConnected);
        Assert.Empty(m_Callback.Broken);
    }

    private sealed class RecordingCallback : INamedPipeClientCallBack
    {
        public List<(int Cmd, byte[] Data)> Messages { get; } = new();
        /// <summary>
        /// A list, not a flag, lets the tests prove with Single that a break is reported exactly
        /// once.
        /// </summary>
        public List<string> Broken { get; } = new();

        public void OnReceiveMsg(int cmd, byte[] data) => Messages.Add((cmd, data));

        public void OnConnectionBroken(NamedPipeClient sender, string message) => Broken.Add(message);
    }
}
