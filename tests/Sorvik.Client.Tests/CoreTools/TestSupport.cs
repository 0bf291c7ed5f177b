// Shared helpers of the core tool tests: a scratch folder and a capture of the engine log.
using Sorvik.Engine;

namespace Sorvik.Client.Tests.CoreTools;

/// <summary>A fresh folder under the system temp folder, removed with everything in it when disposed.</summary>
internal sealed class ScratchDir : IDisposable
{
    public ScratchDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sorvik-core2-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a file (folders created) and returns its path.</summary>
    public string Write(string relative, string text)
    {
        var full = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public string Write(string relative, byte[] bytes)
    {
        var full = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Records every engine log message delivered while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(string Message, string Trace, LogType Type)> Lines = new();

    public LogCapture() => EngineLog.MessageReceived += OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type) => Lines.Add((message, stackTrace, type));

    public IEnumerable<string> Errors => Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message);
    public IEnumerable<string> Infos => Lines.Where(l => l.Type == LogType.Log).Select(l => l.Message);

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
