// Entry of the built-in mini game: starts it on the launch canvas, keeps its controllers and loads its resources.
using Sorvik.Engine;
using VexilProject;

/// <summary>
/// The mini game's entry object (<c>SmallProjectMgr.Ins</c>). The shell never calls <see cref="Enter"/>; a host that wants
/// the game calls it once, after the launch canvas exists (later calls are ignored). Main thread only.
/// </summary>
public sealed class SmallProjectMgr : MonoSingleBase<SmallProjectMgr>
{
    public Dictionary<string, ControllerBase> _controllers = new();

    private bool m_Entered;

    /// <summary>
    /// Starts the mini game: layers, orientation, the two controllers (the start screen opens). Once per entry object:
    /// a second call would build a second set of layers over the first, so it is ignored with a log line.
    /// </summary>
    public void Enter()
    {
        if (m_Entered)
        {
            Logger.LogWarn("SmallProjectMgr.Enter: the mini game is already entered; the second call is ignored");
            return;
        }
        m_Entered = true;
        SceneObject.Name = "[ SmallProjectMgr ]";
        SceneObject.AddComponent<RechargeMgr>();
        GameConfig.Init();
        ViewManager.Init();
        ViewManager.SetScreenDirection(ScreenDirType.Landscape);
        Register("EnterGameCtrl", new EnterGameCtrl());
        Register("MainCtrl", new MainCtrl());
    }

    /// <summary>Adds the controller; a name already registered keeps its first controller.</summary>
    public void Register(string name, ControllerBase controller) => _controllers.TryAdd(name, controller);

    public ControllerBase? GetController(string name) => _controllers.TryGetValue(name, out var c) ? c : null;

    /// <summary>Ends the running game and goes back to the start screen.</summary>
    public void EnterMain()
    {
        GameDataMgr.SendOperation(new TrunCardOp { operaType = OpertionType.EndGame });
        ViewManager.EnterMain();
    }

    /// <summary>
    /// Loads the packaged resource at the path without any ".png" and hands it to the callback at once; a missing one
    /// logs "Not Find Path : " and the path at error level and the callback is not called.
    /// </summary>
    public void Load<T>(string path, Action<T>? callback) where T : class
    {
        path = path.Replace(".png", "", StringComparison.Ordinal);
        var asset = PackagedResources.Load<T>(path);
        if (asset == null)
        {
            EngineLog.Error("Not Find Path : " + path);
            return;
        }
        callback?.Invoke(asset);
    }

    protected override void OnDestroy() => _controllers.Clear();

    /// <summary>
    /// Forgets every class-wide value of the mini game (singletons, screen manager, model, level table, toast pool,
    /// click gate and log switch), as at process start; used when a new engine host begins.
    /// </summary>
    internal static void ResetSharedState()
    {
        ForgetInstance();
        MonoSingleBase<DelayedMgr>.ForgetInstance();
        MonoSingleBase<RechargeMgr>.ForgetInstance();
        MonoSingleBase<AudioManager>.ForgetInstance();
        MessageDispatch.ForgetInstance();
        ViewManager._Ins = null;
        ViewManager.canvasScaler = null;
        ViewManager.screenWidth = 0;
        ViewManager.screenHeight = 0;
        MainModel.Reset();
        GameConfig.Exit();
        Tips._tips.Clear();
        Tips.aniTime = 0;
        ButtonUtil.IsCanClick = true;
        Logger.IsOpenLog = true;
        RechargeMgr.IsCanRecharge = true;
        RechargeMgr._errorCallBack = null;
    }
}
