// Fixture of the mini-game tests: a headless host on a temporary data root with a copy of the sample content's packaged
// resources, the boot scene with a bare shell root (it starts no launch), log capture, clicks and clock drivers; or the
// window host under the X server for the drawing tests.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;
using VexilProject;

namespace Sorvik.Client.Tests.MiniGame;

internal sealed class MiniGameHost : IDisposable
{
    public readonly EngineHost Engine;
    public readonly string DataRoot;
    public readonly string ResourcesRoot;
    public readonly List<(string Message, LogType Type)> Logs = new();
    public readonly SceneObject BootRoot;
    public readonly ProjectManager Root;

    public MiniGameHost(bool window = false)
    {
        DataRoot = Path.Combine(Path.GetTempPath(), "sorvik-minigame-" + Guid.NewGuid().ToString("N"));
        ResourcesRoot = Path.Combine(DataRoot, "Resources");
        CopyTree(Path.Combine(RepoRoot(), "content", "Resources"), ResourcesRoot);
        var options = new HostOptions
        {
            DataRoot = Path.Combine(DataRoot, "data"),
            ContentRoot = Path.Combine(DataRoot, "StreamingAssets"),
            ResourcesRoot = ResourcesRoot,
            Platform = RuntimePlatform.Android,
            HiddenWindow = true,
        };
        Engine = window ? new RaylibHost(options) : new HeadlessHost(options);
        EngineLog.MessageReceived += OnLog;
        AppConst.ResetToDefaults();
        ProjectManager.ResetSharedState();
        SmallProjectMgr.ResetSharedState();
        BootScene.Create();
        BootRoot = BootScene.FindRoot()!;
        Root = BootRoot.AddComponent<ProjectManager>();
        Root.Enabled = false;   // a bare root: no launch
        Engine.RunFrame();
    }

    /// <summary>The headless host (not for the window host).</summary>
    public HeadlessHost Host => (HeadlessHost)Engine;

    public ManualClock Clock => Host.Clock;

    public SceneObject Canvas => BootRoot.Find("Gengxin")!;

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Sorvik.sln"))) dir = dir.Parent!;
        return dir.FullName;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(double seconds)
    {
        double end = Engine.Clock.Time + seconds - 1e-9;
        while (Engine.Clock.Time < end) Engine.RunFrame();
    }

    public string WriteResource(string relative, string text)
    {
        var path = Path.Combine(ResourcesRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Clicks the button through the headless input and the event system, and lets the click arrive.</summary>
    public void Click(SceneObject button)
    {
        var centre = button.RectTransform!.GetWorldRect().Center;
        Host.Input.Click(new Vector2(centre.X, centre.Y));
        Frames(3);
    }

    /// <summary>Texts of the toasts on screen now, oldest first.</summary>
    public List<string> Toasts => Tips._tips.Where(t => !t.IsDestroyed && t.SceneObject.ActiveInHierarchy).Select(t => t.Content).ToList();

    public bool Logged(string text, LogType? type = null)
    {
        Frames(1);
        return Logs.Any(l => l.Message.Contains(text, StringComparison.Ordinal) && (type == null || l.Type == type));
    }

    private void OnLog(string message, string stackTrace, LogType type) => Logs.Add((message, type));

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        SmallProjectMgr.ResetSharedState();
        ProjectManager.ResetSharedState();
        AppConst.ResetToDefaults();
        Engine.Dispose();
        try { Directory.Delete(DataRoot, true); } catch (IOException) { }
    }
}
