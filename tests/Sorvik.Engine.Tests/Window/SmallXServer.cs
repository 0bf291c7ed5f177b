// A virtual X screen of a chosen size for one test, on a display number the server picks itself; while it is in use,
// DISPLAY names it (the window host opens its window there) and the previous value comes back on disposal. The native
// environment is changed too: the X library reads it, not the runtime's copy.
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sorvik.Engine.Tests;

internal sealed class SmallXServer : IDisposable
{
    private readonly Process m_Server;
    private readonly string? m_PreviousDisplay;

    public string Display { get; }

    public SmallXServer(int width, int height)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        m_Server = Process.Start(psi)!;
        m_Server.ErrorDataReceived += (_, _) => { };
        m_Server.BeginErrorReadLine();
        var line = m_Server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out int number))
        {
            Stop();
            throw new InvalidOperationException("the virtual X server did not start");
        }
        Display = ":" + number;
        m_PreviousDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(Display);
    }

    public static bool Available =>
        Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "Xvfb"))) == true;

    public void Dispose()
    {
        SetDisplay(m_PreviousDisplay);
        Stop();
    }

    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null) unsetenv("DISPLAY");
        else setenv("DISPLAY", value, 1);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    private void Stop()
    {
        try
        {
            if (!m_Server.HasExited) m_Server.Kill();
            m_Server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        m_Server.Dispose();
    }
}
