// Fixture of the presentation tests: a headless host, an event system, and a Lua state whose Game table records the
// calls it gets (function name and first argument) once the test binds it as the root would.
using Sorvik.Engine;
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

internal sealed class UiHost : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LuaState Lua = new(new LuaStateOptions { AddDefaultSearchPaths = false });
    /// <summary>Game functions called, in order: name and the arguments as C# values.</summary>
    public readonly List<(string Name, object?[] Args)> Calls = new();
    public readonly List<string> Errors = new();
    private readonly string m_DataRoot;

    public UiHost()
    {
        m_DataRoot = Path.Combine(Path.GetTempPath(), "sorvik-ui-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new HostOptions { DataRoot = Path.Combine(m_DataRoot, "data"), ContentRoot = Path.Combine(m_DataRoot, "content") });
        ProjectManager.ResetSharedState();
        EngineLog.MessageReceived += OnLog;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Lua.BeginModule("Test");
        Lua.RegFunction("Record", s =>
        {
            var args = new object?[s.Top - 1];
            for (int i = 0; i < args.Length; i++) args[i] = s.ToObject(i + 2);
            Calls.Add((s.ToStringAt(1) ?? "", args));
            return 0;
        });
        Lua.EndModule();
    }

    /// <summary>
    /// Binds a Game table holding recording functions of the given names (the root's binding when the scripts report
    /// ready); names the table lacks stay unbound.
    /// </summary>
    public void BindGame(params string[] functions)
    {
        var body = string.Join("\n", functions.Select(f => $"Game.{f} = function(...) Test.Record('{f}', ...) end"));
        Lua.DoString("Game = {}\n" + body, "@Game.lua");
        ProjectManager.m_LuaGame = ProjectManager.LuaGame.Bind(Lua.GetTable("Game")!);
    }

    public static readonly string[] GestureFunctions =
        ["OnPinchStart", "OnPinchUpdate", "OnPinchEnd", "OnDragStart", "OnDragUpdate", "OnDragEnd", "OnFingerUp", "OnFingerDown"];

    public List<string> CallNames() => Calls.Select(c => c.Name).ToList();

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert) Errors.Add(message);
    }

    public void Dispose()
    {
        ProjectManager.m_LuaGame?.Release();
        ProjectManager.ResetSharedState();
        EngineLog.MessageReceived -= OnLog;
        Lua.Dispose();
        Host.Dispose();
        try { Directory.Delete(m_DataRoot, true); } catch (IOException) { }
    }
}
