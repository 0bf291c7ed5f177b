// Test components that write their lifecycle calls into one shared journal ("name:Event").
namespace Sorvik.Engine.Tests;

/// <summary>
/// One unsynchronised list serves the whole test process, so entries from different objects fall
/// into a single order that tests can compare. Nothing empties it except Clear, which tests call
/// before the steps they want to observe.
/// </summary>
internal static class Journal
{
    public static readonly List<string> Events = new();
    public static void Add(string e) => Events.Add(e);
    public static void Clear() => Events.Clear();
}

internal sealed class Recorder : Component
{
    /// <summary>
    /// Evaluated at the moment of the callback, so a renamed or cloned object logs its current
    /// name.
    /// </summary>
    private string Tag2 => SceneObject.Name;
    protected override void Awake() => Journal.Add(Tag2 + ":Awake");
    protected override void OnEnable() => Journal.Add(Tag2 + ":OnEnable");
    protected override void Start() => Journal.Add(Tag2 + ":Start");
    protected override void Update() => Journal.Add(Tag2 + ":Update");
    protected override void LateUpdate() => Journal.Add(Tag2 + ":LateUpdate");
    protected override void OnDisable() => Journal.Add(Tag2 + ":OnDisable");
    protected override void OnDestroy() => Journal.Add(Tag2 + ":OnDestroy");
    /// <summary>
    /// The flag is written as .NET formats a bool, giving for example "a:Pause:True".
    /// </summary>
    protected override void OnApplicationPause(bool paused) => Journal.Add(Tag2 + ":Pause:" + paused);
    protected override void OnApplicationQuit() => Journal.Add(Tag2 + ":Quit");
}

internal sealed class Thrower : Component
{
    /// <summary>
    /// Fails anew in each frame, so three frames should leave three logged exceptions.
    /// </summary>
    protected override void Update() => throw new InvalidOperationException("update failed on purpose");
}

internal sealed class Counter : Component
{
    public int Updates;
    public int LateUpdates;
    protected override void Update() => Updates++;
    protected override void LateUpdate() => LateUpdates++;
}

/// <summary>A component that only hosts routines.</summary>
internal sealed class RoutineHost : Component
{
}
