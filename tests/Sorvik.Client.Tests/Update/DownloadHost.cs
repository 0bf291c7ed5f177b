// Fixture of the downloader tests: a headless host whose clock stands still unless a test moves it (also the HTTP
// service's time-out clock), a temporary folder, captured log lines, and a frame driver for real socket waits.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Update;

internal class DownloadHost : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Dir;
    public readonly List<(string Message, LogType Type)> Logs = new();
    private readonly Func<double> m_OldTimeSource;
    private readonly int m_OldLimit;

    public DownloadHost(NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork, int width = 1600, int height = 900)
    {
        Dir = Path.Combine(Path.GetTempPath(), "sorvik-update-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Host = new HeadlessHost(new HostOptions
        {
            DataRoot = Path.Combine(Dir, "data"),
            ContentRoot = Path.Combine(Dir, "content"),
            ResourcesRoot = Path.Combine(Dir, "Resources"),
            Network = network,
            Width = width,
            Height = height,
        });
        // Time moves only when a test says so: socket waits take real time, stalls are made by moving the clock.
        Host.Clock.FrameDelta = 0;
        m_OldTimeSource = HttpService.Shared.TimeSource;
        HttpService.Shared.TimeSource = () => Host.Clock.RealtimeSinceStartup;
        m_OldLimit = HttpService.Shared.MaxConnectionsPerServer;
        EngineLog.MessageReceived += OnLog;
        AppConst.ResetToDefaults();
        ProjectManager.ResetSharedState();
        DownloadManager.ResetStatics();
        DownloadManager.s_Random = new Random(7);
        Host.Clock.Advance(100);
    }

    /// <summary>Moves every clock on (the stall test and the HTTP time-outs read it).</summary>
    public void Advance(double seconds) => Host.Clock.Advance(seconds);

    /// <summary>Runs frames until the condition holds; between frames the sockets get a moment of real time.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 20000, Func<string>? diagnose = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Host.RunFrames(1);
            if (condition()) return;
            Thread.Sleep(1);
        }
        List<string> last;
        lock (Logs) last = Logs.TakeLast(40).Select(l => l.Type + " " + l.Message).ToList();
        throw new Xunit.Sdk.XunitException("not reached: " + what + "\n" + diagnose?.Invoke() + "\nlast log lines:\n" + string.Join("\n", last));
    }

    public string PathOf(params string[] parts) => Path.Combine(new[] { Dir }.Concat(parts).ToArray());

    /// <summary>Writes a file of <paramref name="size"/> bytes of a seeded pattern under the folder and returns its bytes.</summary>
    public byte[] WriteFile(string rel, int size, int seed = 1)
    {
        var data = new byte[size];
        new Random(seed).NextBytes(data);
        var path = Path.Combine(Dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return data;
    }

    public bool Logged(string text) => Logs.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    private void OnLog(string message, string stackTrace, LogType type)
    {
        lock (Logs) Logs.Add((message, type));
    }

    public virtual void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        HttpService.Shared.TimeSource = m_OldTimeSource;
        HttpService.Shared.MaxConnectionsPerServer = m_OldLimit;
        DownloadManager.ResetStatics();
        DownloadManager.s_Random = new Random();
        ProjectManager.ResetSharedState();
        AppConst.ResetToDefaults();
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
