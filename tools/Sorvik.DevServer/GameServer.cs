// The development game server: TCP on 127.0.0.1, a welcome push on connect, answers to requests by function name.
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Sorvik.DevServer;

/// <summary>
/// Speaks the game-server protocol (<see cref="GameRequest"/>, <see cref="ServerMessage"/>, <see cref="GameFrame"/>).
/// On every new connection it pushes "Login.OnWelcome" without request id; each request is answered by the handler
/// registered under its function name, with the request id echoed; a name without handler gets "System.OnError".
/// Every message carries a fresh server message id (1, 2, ... per connection). One task per connection; handlers run
/// on the thread pool and must be thread-safe.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const string WelcomeName = "Login.OnWelcome";
    public const string ErrorName = "System.OnError";

    private readonly TcpListener m_Listener;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly ConcurrentQueue<GameRequest> m_Received = new();
    private readonly ConcurrentDictionary<int, TcpClient> m_Clients = new();
    private readonly Task m_AcceptLoop;
    private int m_NextClient;
    private int m_Connections;

    /// <summary>Starts listening on 127.0.0.1 at <paramref name="port"/> (0 picks a free one).</summary>
    public GameServer(int port)
    {
        m_Listener = new TcpListener(IPAddress.Loopback, port);
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        Handlers["Login.Hello"] = r => new ServerMessage("Login.OnHello", r.RequestId, 0,
            $"你好，{(r.Text.Length == 0 ? "玩家" : r.Text)}！Sorvik 开发服务器收到了你的问候。");
        Handlers["Game.Echo"] = r => new ServerMessage("Game.OnEcho", r.RequestId, 0, r.Text);
        Handlers["Game.Time"] = r => new ServerMessage("Game.OnTime", r.RequestId, 0,
            DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        m_AcceptLoop = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>The text of the welcome push.</summary>
    public string WelcomeText { get; set; } = "欢迎来到 Sorvik 开发服务器";

    /// <summary>Answer builders by request function name; the answer's ids other than the request id are filled in.</summary>
    public ConcurrentDictionary<string, Func<GameRequest, ServerMessage>> Handlers { get; } = new(StringComparer.Ordinal);

    /// <summary>Every request received, oldest first.</summary>
    public IReadOnlyList<GameRequest> Received => m_Received.ToArray();

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref m_Connections);

    /// <summary>Lines about connections and refused frames, for the console.</summary>
    public Action<string>? Log { get; set; }

    private async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            int id = Interlocked.Increment(ref m_NextClient);
            Interlocked.Increment(ref m_Connections);
            m_Clients[id] = client;
            _ = Serve(id, client);
        }
    }

    private async Task Serve(int id, TcpClient client)
    {
        Log?.Invoke($"game: connection {id} from {client.Client.RemoteEndPoint}");
        ushort nextMessageId = 0;
        ushort NextId() => nextMessageId = (ushort)(nextMessageId == ushort.MaxValue ? 1 : nextMessageId + 1);
        try
        {
            using (client)
            {
                client.NoDelay = true;
                NetworkStream stream = client.GetStream();
                await Send(stream, new ServerMessage(WelcomeName, 0, NextId(), WelcomeText)).ConfigureAwait(false);
                while (!m_Stop.IsCancellationRequested)
                {
                    byte[]? body = await GameFrame.ReadAsync(stream, m_Stop.Token).ConfigureAwait(false);
                    if (body is null)
                        break;
                    GameRequest request;
                    try
                    {
                        request = GameRequest.Parse(body);
                    }
                    catch (InvalidDataException e)
                    {
                        Log?.Invoke($"game: connection {id}: {e.Message}; frame dropped");
                        continue;
                    }
                    m_Received.Enqueue(request);
                    ServerMessage answer = Handlers.TryGetValue(request.FunctionName, out var handler)
                        ? handler(request)
                        : new ServerMessage(ErrorName, request.RequestId, 0, "没有这个请求：" + request.FunctionName);
                    await Send(stream, answer with { RequestId = request.RequestId, ServerMessageId = NextId() }).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            m_Clients.TryRemove(id, out _);
            Log?.Invoke($"game: connection {id} closed");
        }
    }

    private Task Send(NetworkStream stream, ServerMessage message) =>
        stream.WriteAsync(GameFrame.Wrap(message.ToBody()), m_Stop.Token).AsTask();

    /// <summary>Closes every open connection (the clients see a disconnect) and keeps listening.</summary>
    public void DropConnections()
    {
        foreach (var (id, client) in m_Clients)
        {
            if (m_Clients.TryRemove(id, out _))
                client.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        DropConnections();
        try
        {
            await m_AcceptLoop.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        m_Stop.Dispose();
    }
}
