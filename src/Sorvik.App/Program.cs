// Entry point of the client: parses the command line, opens the host, builds the boot scene and runs the frame
// loop until quit (or for --frames N frames), saving a screenshot of the last frame when asked. A restart asked for
// during the run starts the same command line afresh in this process once the host is closed.
using System.Globalization;
using Sorvik.Engine;
using Sorvik.Native;
using Tessaril;

namespace Sorvik.App;

public static class Program
{
    /// <summary>Set to "1", the client writes "sorvik: first frame" to the error stream once its first frame is shown.</summary>
    public const string StartMarksVariable = "SORVIK_START_MARKS";

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("sorvik: " + e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        try { Tessaril.ShellSettings.EnsureLoaded(); }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine("sorvik: " + e.Message);
            return 2;
        }

        var options = new HostOptions();
        if (cl.DataRoot is not null) options.DataRoot = cl.DataRoot;
        if (cl.ContentRoot is not null)
        {
            if (!Directory.Exists(cl.ContentRoot))
            {
                Console.Error.WriteLine("sorvik: the content folder " + cl.ContentRoot + " does not exist (build the content first)");
                return 2;
            }
            options.ContentRoot = cl.ContentRoot;
        }
        if (cl.Network is { } net) options.Network = net;
        AppConst.SetEdition(standalone: cl.Edition != ClientEdition.Phone, webGL: cl.Edition == ClientEdition.Web);
        DataDirectoryMarker.Write(options.DataRoot);
        ConsoleEcho.Start();
        StartupPrefetch.Begin();

        int status;
        try
        {
            if (cl.Headless)
            {
                status = Run(new HeadlessHost(options), cl);
            }
            else
            {
                RaylibHost.CheckDisplay();
                AudioLibraryNoise.Install();
                status = Run(new RaylibHost(options), cl);
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("sorvik: " + e.Message);
            return 1;
        }
        if (DesktopProcess.RestartPending)
        {
            Console.Error.WriteLine("sorvik: restarting");
            Console.Error.WriteLine("sorvik: the restart failed: " + DesktopProcess.ReplaceWithFreshStart());
            return 1;
        }
        return status;
    }

    private static int Run(EngineHost host, CommandLine cl)
    {
        using (host)
        {
            ConsoleEcho.Start();
            // Ctrl+C quits through the frame loop, so quit callbacks run.
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                MainThread.Post(Application.Quit);
            };
            var boot = BootScene.Create();
            ClientBoot.Start(boot, BootScene.FindRoot()!);
            long frames = 0;
#pragma warning disable RS0030 // the headless host's frame pacing: real time against the frames' own clock
            var pace = System.Diagnostics.Stopwatch.StartNew();
#pragma warning restore RS0030
            // Start timing (the start benchmark): one line once the first frame is shown, only when asked for.
            bool markFirstFrame = Environment.GetEnvironmentVariable(StartMarksVariable) == "1";
            while (!host.QuitRequested && (cl.Frames is null || frames < cl.Frames))
            {
                host.RunFrame();
                frames++;
                if (markFirstFrame && frames == 1) Console.Error.WriteLine("sorvik: first frame");
                // Without a window nothing waits for the screen: keep headless frames at the target rate of real time.
                if (host is HeadlessHost headless) Pace(headless, pace);
            }
            if (cl.Screenshot is not null)
            {
                if (host is RaylibHost window) window.SaveScreenshot(cl.Screenshot);
                else EngineLog.Warning("--screenshot needs the window: no picture is taken with --headless");
            }
            return host.ExitCode;
        }
    }

#pragma warning disable RS0030 // the headless host's frame pacing: the one place the main thread waits for real time
    private static void Pace(HeadlessHost host, System.Diagnostics.Stopwatch watch)
    {
        int fps = Application.TargetFrameRate <= 0 ? 60 : Application.TargetFrameRate;
        host.Clock.FrameDelta = 1.0 / fps;
        double due = host.Clock.UnscaledTime;
        double ahead = due - watch.Elapsed.TotalSeconds;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
#pragma warning restore RS0030
}
