// Tests of the game-hall channel's report post against small loopback HTTP servers, on frame time.
using System.Net;
using System.Net.Sockets;
using System.Text;
using QQGameMsg;
using Sorvik.Engine;

namespace Sorvik.Client.Tests.Platform;

/// <summary>
/// Posts reports through QQGameManager.PostData to a listener on the loopback interface and checks
/// the request sent and the answer the Lua callback receives. Serve accepts connections on a
/// background task and either answers them or holds them open, while the test thread runs frames,
/// on which the post advances. The two threads share the request list, guarded by a lock, and the
/// connection count, changed atomically. Timeouts follow frame time, so long waits pass in little
/// real time.
/// </summary>
public sealed class ReportPostTests : IDisposable
{
    private readonly PlatformHost m_P = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests do not collide; the real number is known
    /// only once the listener has started.
    /// </summary>
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly List<string> m_Requests = new();
    private int m_Accepted;
    private readonly CancellationTokenSource m_Stop = new();

    public ReportPostTests() => m_Listener.Start();

    /// <summary>
    /// Cancelling comes first: the serving task swallows exceptions only when cancellation is
    /// already requested, and stopping the listener can interrupt its pending accept.
    /// </summary>
    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        m_P.Dispose();
    }

    private string Url => "http://127.0.0.1:" + ((IPEndPoint)m_Listener.LocalEndpoint).Port + "/report";

    // Accepts connections; answers each request with the body when given, else holds it open and never answers.
    private void Serve(string? answer)
    {
        _ = Task.Run(async () =>
        {
            var held = new List<TcpClient>();
            try
            {
                while (!m_Stop.IsCancellationRequested)
                {
                    var client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
                    Interlocked.Increment(ref m_Accepted);
                    held.Add(client);
                    // The client stays in the held list, so its connection remains open and
                    // silent, and the loop goes on to accept and count the next attempt.
                    if (answer == null) continue;
                    var stream = client.GetStream();
                    var request = await ReadRequest(stream);
                    lock (m_Requests) m_Requests.Add(request);
                    var body = Encoding.UTF8.GetBytes(answer);
                    // The length is counted in bytes of the encoded body, which for non-ASCII text
                    // is more than its characters.
                    var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(head.Concat(body).ToArray());
                    client.Close();
                }
            }
            catch (Exception) when (m_Stop.IsCancellationRequested)
            {
            }
            finally
            {
                foreach (var c in held) c.Dispose();
            }
        });
    }

    /// <summary>
    /// A request may arrive in several pieces, so this reads on until the blank line after the
    /// headers and then until the declared body length is there. It also returns what it has when
    /// the client closes early.
    /// </summary>
    private static async Task<string> ReadRequest(NetworkStream stream)
    {
        var data = new List<byte>();
        var buffer = new byte[4096];
        while (true)
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) break;
            data.AddRange(buffer.AsSpan(0, n).ToArray());
            var text = Encoding.UTF8.GetString(data.ToArray());
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var lengthLine = text.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            int length = lengthLine == null ? 0 : int.Parse(lengthLine.Split(':')[1].Trim());
            // The header end is a character index and the total a byte count; they can be
            // subtracted because the headers are ASCII, one byte per character. The 4 is the blank
            // line's two line breaks.
            if (Encoding.UTF8.GetByteCount(text) - (end + 4) >= length) return text;
        }
        return Encoding.UTF8.GetString(data.ToArray());
    }

    // Frames with a short real pause between them, so loopback I/O can progress; bounded.
    private bool FramesUntil(Func<bool> condition, int maxFrames)
    {
        // Returns the outcome instead of failing, so the caller asserts it. The last check after
        // the loop counts the final frame too.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            m_P.Host.RunFrame();
            Thread.Sleep(2);
        }
        return condition();
    }

    private QQGameManager Manager() => m_P.Root.SceneObject.AddComponent<QQGameManager>();

    [Fact]
    public void PostSendsTheFormEncodedTextWithHeadersAndHandsTheAnswerToTheScripts()
    {
        // The answer starts with a byte order mark, which must be gone from the text the script
        // receives, while the non-ASCII character has to survive.
        Serve("\uFEFFok 好");
        m_P.Lua.DoString("answers = {}; function onAnswer(t) answers[#answers + 1] = t end");
        // Headers are separated by bars and split into name and value at a colon. The last entry
        // has no colon and must not stop the request.
        Manager().PostData(Url, "{\"a\":\"b c\"}", "X-Game:tarn|Authorization:Bearer t1:extra|bad", m_P.Lua.GetFunction("onAnswer")!);
        Assert.True(FramesUntil(() => (double)m_P.Lua.DoString("return #answers")[0]! > 0, 2000));
        Assert.Equal("ok 好", m_P.Lua.DoString("return answers[1]")[0]);

        string request;
        lock (m_Requests) request = m_Requests.Single();
        Assert.StartsWith("POST /report ", request);
        Assert.Contains("X-Game: tarn", request);
        Assert.Contains("Authorization: Bearer t1", request);
        Assert.Contains("Content-Type: application/x-www-form-urlencoded", request);
        // The body is the escaped JSON alone, with no field name in front, although the content
        // type is that of a form.
        Assert.EndsWith("\r\n\r\n" + Uri.EscapeDataString("{\"a\":\"b c\"}"), request);
        Assert.False(m_P.Logged("PostDataError"));
    }

    [Fact]
    public void SilentServerTimesOutFiveTimesThenReportsOnce()
    {
        Serve(null);
        m_P.Lua.DoString("calls = 0; function onAnswer(t) calls = calls + 1; last = t end");
        // A tenth of a second per frame turns the 40 seconds of waiting into roughly 400 frames,
        // well within the limit of 1000 below.
        m_P.Host.Clock.FrameDelta = 0.1;
        Manager().PostData(Url, "{}", "", m_P.Lua.GetFunction("onAnswer")!);
        double start = Time.time;
        Assert.True(FramesUntil(() => (double)m_P.Lua.DoString("return calls")[0]! > 0, 1000));
        double elapsed = Time.time - start;
        // 6 + 7 + 8 + 9 + 10 seconds of frame time, each ending on the first frame past its limit.
        Assert.InRange(elapsed, 40.0, 41.0);
        Assert.True(m_P.Logged("PostDataError, url: " + Url + ", jsonData: {}, error: 上报数据连接超时", LogType.Error));
        // Failure still calls the script, with nil in place of an answer.
        Assert.Null(m_P.Lua.DoString("return last")[0]);
        // Another 12 seconds of frame time, longer than the longest single wait of 10, so a
        // further attempt or a second report would show up.
        m_P.Frames(120);
        Assert.Equal(1.0, m_P.Lua.DoString("return calls")[0]);
        Assert.Equal(5, Volatile.Read(ref m_Accepted));
    }
}
