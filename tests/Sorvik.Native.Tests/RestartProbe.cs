// Entry point of this assembly when run as a program: a tiny client that restarts itself through the native layer.
using Sorvik.Engine;

namespace Sorvik.Native.Tests;

/// <summary>
/// "restart-probe MARKER": the first run (no marker file yet) writes "first" and its process id and asks the simulated
/// Android layer to restart; once its frame loop has ended and its host is closed it starts afresh in place, as the
/// client's program does. The restarted run finds the marker, appends "restarted", its process id and its arguments,
/// and exits.
/// </summary>
public static class RestartProbe
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "restart-probe") return 2;
        string marker = args[1];
        if (File.Exists(marker))
        {
            File.AppendAllText(marker, "restarted " + Environment.ProcessId + " " + string.Join(" ", args) + "\n");
            return 0;
        }
        File.WriteAllText(marker, "first " + Environment.ProcessId + "\n");
        using (var host = new HeadlessHost())
        {
            NativeRuntime.Reset();
            SimulatedAndroid.Install();
            using var player = new JavaClass(SimulatedAndroid.PlayerClass);
            using var activity = player.GetStatic<JavaObject>("currentActivity")!;
            activity.Call("DoRestart", 1);
            // The restart asks the host to quit; the frame loop stops there.
            if (!host.RunUntil(() => host.QuitRequested, 10)) return 3;
        }
        if (!DesktopProcess.RestartPending) return 4;
        Console.Error.WriteLine(DesktopProcess.ReplaceWithFreshStart());
        return 5;
    }
}
