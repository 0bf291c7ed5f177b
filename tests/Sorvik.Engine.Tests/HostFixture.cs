// A headless host over a fresh temporary data root, disposed (and the root deleted) after the test.
namespace Sorvik.Engine.Tests;

internal sealed class TestHost : IDisposable
{
    public TestHost(string? dataRoot = null, HostOptions? options = null)
    {
        DataRoot = dataRoot ?? Path.Combine(Path.GetTempPath(), "sorvik-test-" + Guid.NewGuid().ToString("N"));
        OwnsRoot = dataRoot is null;
        options ??= new HostOptions();
        options.DataRoot = DataRoot;
        Host = new HeadlessHost(options);
        EngineLog.MessageReceived += (m, s, t) => Log.Add((m, s, t));
    }

    public HeadlessHost Host { get; private set; }
    public string DataRoot { get; }
    private bool OwnsRoot { get; }
    public List<(string Message, string Trace, LogType Type)> Log { get; } = new();

    public IEnumerable<string> Errors => Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    /// <summary>Disposes the host and starts a new one over the same data root (a restart of the client).</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = new HeadlessHost(new HostOptions { DataRoot = DataRoot });
        Log.Clear();
        EngineLog.MessageReceived += (m, s, t) => Log.Add((m, s, t));
    }

    public void Dispose()
    {
        Host.Dispose();
        if (OwnsRoot && Directory.Exists(DataRoot)) Directory.Delete(DataRoot, recursive: true);
    }
}
