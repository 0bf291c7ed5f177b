// Entry point of the client: parses the command line, opens the host, builds the boot scene and runs the frame
// loop until quit (or for --frames N frames), saving a screenshot of the last frame when asked.
using System.Globalization;
using Sorvik.Engine;

namespace Sorvik.App;

public static class Program
{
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

        var options = new HostOptions();
        if (cl.DataRoot is not null) options.DataRoot = cl.DataRoot;
        if (cl.Network is { } net) options.Network = net;
        EngineLog.EchoToConsole = true;

        try
        {
            if (cl.Headless) return Run(new HeadlessHost(options), cl);
            RaylibHost.CheckDisplay();
            return Run(new RaylibHost(options), cl);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("sorvik: " + e.Message);
            return 1;
        }
    }

    private static int Run(EngineHost host, CommandLine cl)
    {
        using (host)
        {
            EngineLog.EchoToConsole = true;
            var boot = BootScene.Create();
            ClientBoot.Start(boot, BootScene.FindRoot()!);
            long frames = 0;
            while (!host.QuitRequested && (cl.Frames is null || frames < cl.Frames))
            {
                host.RunFrame();
                frames++;
            }
            if (cl.Screenshot is not null)
            {
                if (host is RaylibHost window) window.SaveScreenshot(cl.Screenshot);
                else EngineLog.Warning("--screenshot needs the window: no picture is taken with --headless");
            }
        }
        return 0;
    }
}
