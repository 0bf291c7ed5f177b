// Scenes: the active one, loading by name in single mode (objects not kept are destroyed), and where scenes come
// from (builders registered in code, or sources such as loaded bundles). Main thread only.
namespace Sorvik.Engine;

public static class SceneManager
{
    /// <summary>Name of the scene that holds objects kept across loads.</summary>
    public const string KeptSceneName = "DontDestroyOnLoad";

    private static readonly List<Scene> s_Loaded = new();
    private static readonly Dictionary<string, Action<Scene>> s_Packaged = new(StringComparer.Ordinal);
    private static readonly List<Func<string, Action<Scene>?>> s_Sources = new();
    private static readonly List<SceneLoadOperation> s_Loads = new();
    private static Scene? s_Active;
    private static Scene? s_Kept;

    /// <summary>Raised after a scene becomes active: (previous, new).</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    public static Scene ActiveScene
    {
        get
        {
            if (s_Active is null)
            {
                s_Active = new Scene("Untitled") { IsLoaded = true };
                s_Loaded.Add(s_Active);
            }
            return s_Active;
        }
    }

    public static IReadOnlyList<Scene> LoadedScenes => s_Loaded;

    internal static Scene KeptScene => s_Kept ??= new Scene(KeptSceneName) { IsLoaded = true };

    /// <summary>The scene of the objects kept across loads, when any was kept.</summary>
    internal static Scene? KeptSceneOrNull => s_Kept;

    /// <summary>Registers a scene packaged with the application, built in code when loaded.</summary>
    public static void RegisterPackagedScene(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        s_Packaged[name] = build;
    }

    /// <summary>Adds a source asked for scenes not packaged (for example scenes stored in loaded bundles). A
    /// source returns a builder for the name, or null when it has no such scene. Sources are asked newest first.</summary>
    public static void AddSceneSource(Func<string, Action<Scene>?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        s_Sources.Add(source);
    }

    public static void RemoveSceneSource(Func<string, Action<Scene>?> source) => s_Sources.Remove(source);

    public static bool HasScene(string name) => ResolveBuilder(name) is not null;

    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in s_Loaded) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Starts loading a scene in single mode. On a later frame (once AllowSceneActivation is true) every
    /// object not kept is destroyed, the new scene is built and made active, ActiveSceneChanged is raised and
    /// the operation completes. An unknown name is logged and the operation completes without a change.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name ?? string.Empty)
        {
            StartFrame = EngineHost.Current?.Clock.FrameCount ?? 0,
        };
        s_Loads.Add(op);
        return op;
    }

    /// <summary>Makes a loaded scene the active one (new roots are created there).</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == s_Kept) return false;
        if (scene == s_Active) return true;
        var old = ActiveScene;
        s_Active = scene;
        RaiseChanged(old, scene);
        return true;
    }

    /// <summary>Creates an empty scene, loaded beside the others, and returns it.</summary>
    public static Scene CreateScene(string name)
    {
        var s = new Scene(name) { IsLoaded = true };
        s_Loaded.Add(s);
        return s;
    }

    internal static void UnloadEmpty(Scene scene)
    {
        if (scene.RootCount > 0 || scene == s_Active) return;
        scene.IsLoaded = false;
        s_Loaded.Remove(scene);
    }

    /// <summary>Scenes searched for objects by name: loaded scenes, active first, then the kept objects.</summary>
    internal static IEnumerable<Scene> SearchOrder()
    {
        if (s_Active is not null) yield return s_Active;
        foreach (var s in s_Loaded.ToArray()) if (s != s_Active) yield return s;
        if (s_Kept is not null) yield return s_Kept;
    }

    /// <summary>All scenes holding objects, for engine-wide walks (pause, quit, draw).</summary>
    internal static IEnumerable<Scene> AllScenes() => SearchOrder();

    internal static void ProgressLoads()
    {
        if (s_Loads.Count == 0) return;
        long frame = EngineHost.Current?.Clock.FrameCount ?? 0;
        var op = s_Loads[0];
        if (op.StartFrame >= frame) return;
        if (!op.Resolved)
        {
            op.Resolved = true;
            op.Builder = ResolveBuilder(op.SceneName);
            if (op.Builder is null)
            {
                EngineLog.Error($"Scene \"{op.SceneName}\" cannot be loaded: it is neither packaged nor in a loaded bundle");
                s_Loads.RemoveAt(0);
                op.Done();
                return;
            }
            op.Report(0.9f);
        }
        if (!op.AllowSceneActivation) return;
        s_Loads.RemoveAt(0);
        Activate(op.SceneName, op.Builder!);
        op.Done();
    }

    private static void Activate(string name, Action<Scene> build)
    {
        var old = ActiveScene;
        foreach (var scene in s_Loaded.ToArray())
        {
            foreach (var root in scene.RootList.ToArray()) SceneObject.DestroyImmediate(root);
            scene.IsLoaded = false;
        }
        s_Loaded.Clear();
        var next = new Scene(name) { IsLoaded = true };
        s_Loaded.Add(next);
        s_Active = next;
        try { build(next); }
        catch (Exception e) { EngineLog.Exception(e); }
        RaiseChanged(old, next);
    }

    private static void RaiseChanged(Scene old, Scene next)
    {
        var handlers = ActiveSceneChanged;
        if (handlers is null) return;
        foreach (Action<Scene, Scene> h in handlers.GetInvocationList())
        {
            try { h(old, next); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private static Action<Scene>? ResolveBuilder(string name)
    {
        for (int i = s_Sources.Count - 1; i >= 0; i--)
        {
            try
            {
                var b = s_Sources[i](name);
                if (b is not null) return b;
            }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        // Scenes stored in open bundles come before packaged ones of the same name.
        if (Bundle.FindScene(name) is { } stored) return stored.Build;
        return s_Packaged.TryGetValue(name, out var p) ? p : null;
    }

    internal static void Reset()
    {
        s_Loaded.Clear();
        s_Packaged.Clear();
        s_Sources.Clear();
        s_Loads.Clear();
        s_Active = null;
        s_Kept = null;
        ActiveSceneChanged = null;
    }
}
