// Entry point of this assembly when run as a program: one start of the client's data-directory steps (40, 50, 100,
// 110) against an update mirror, which the crash-consistency test kills at a chosen point of the commit.
using System.Collections;
using Sorvik.Engine;
using Sorvik.Lua.HotFix;
using Tessaril;

namespace Sorvik.Client.Tests.Update;

/// <summary>
/// "update-child WORK MIRROR VERSION MD5 KILLAT": the client's data root is WORK/data, its packaged resources and content
/// WORK/Resources and WORK/content. Every point of the commit is written to standard output as "POINT n what"; at point
/// KILLAT (0: none) it writes "KILLME n" and waits to be killed. After steps 40 and 50 it writes "CHECKED" and waits for
/// one line on standard input before it goes on, so the test can look at what the start recovered. Exit code 0 when
/// the steps ended without a launch failure.
/// </summary>
public static class UpdateChild
{
    public const string Command = "update-child";

    public static int Main(string[] args)
    {
        if (args.Length != 6 || args[0] != Command) return 2;
        string work = args[1];
        var host = new HeadlessHost(new HostOptions
        {
            DataRoot = Path.Combine(work, "data"),
            ContentRoot = Path.Combine(work, "content"),
            ResourcesRoot = Path.Combine(work, "Resources"),
        });
        host.Clock.FrameDelta = 0;
        HttpService.Shared.TimeSource = () => host.Clock.RealtimeSinceStartup;
        HotFixRegistry.Start();
        HotFixRegistry.Register("Tessaril.Util.PostOssWeb", HotFixFlag.Instead, new Nothing());
        HotFixRegistry.Register("ProjectManager.ShowPopBox", HotFixFlag.Instead, new Prompt());

        int killAt = int.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture), point = 0;
        UpdateManager.s_CommitPoint = what =>
        {
            point++;
            Console.WriteLine("POINT " + point + " " + what);
            if (point != killAt) return;
            Console.WriteLine("KILLME " + point);
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        };

        var rootObject = new SceneObject("ProjectManager");
        var root = rootObject.AddComponent<ProjectManager>();
        root.Enabled = false;
        root.m_ResourceManager = rootObject.AddComponent<ResourceManager>();
        ProjectManager.m_Version_Web = args[3];
        ProjectManager.m_FilesMd5_Web = args[4];
        AppConst.UpdateUrlList = new List<string> { args[2] };

        bool done = false;
        root.StartRoutine(Run());
        IEnumerator Run()
        {
            foreach (var (number, step) in new (int, Func<IEnumerator>)[]
                { (40, root.CheckPath), (50, root.CheckVersionFile), (100, root.CheckNeedUpdateFiles), (110, root.UpdateVersion) })
            {
                ProjectManager.m_LaunchStep = new ProjectManager.LaunchStepInfo(null, number, 0);
                yield return new CatchEnumerator(step(), null, root.OnLuanchException, true);
                if (ProjectManager.m_LaunchError) break;
                if (number == 50)
                {
                    Console.WriteLine("CHECKED");
                    Console.Out.Flush();
                    Console.ReadLine();
                }
            }
            done = true;
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.RunFrames(1);
            Thread.Sleep(1);
        }
        Console.WriteLine(done && !ProjectManager.m_LaunchError ? "DONE" : "FAILED");
        Console.Out.Flush();
        return done && !ProjectManager.m_LaunchError ? 0 : 1;
    }

    private sealed class Nothing : IHotFixFunction
    {
        public object?[] Invoke(object? self, object?[] args) => Array.Empty<object?>();
    }

    // A prompt would wait for a press that never comes: say so and end the run.
    private sealed class Prompt : IHotFixFunction
    {
        public object?[] Invoke(object? self, object?[] args)
        {
            Console.WriteLine("PROMPT " + args[0] + " " + args[1]);
            Console.Out.Flush();
            Environment.Exit(4);
            return Array.Empty<object?>();
        }
    }
}
