// The manager tree under the root with its two rebuildable reset roots, the launch's initialisation of the managers,
// the manifest load, and the hand-over to the scripts (step 999 and their answer, GameInitOK).
using System.Collections;
using Sorvik.Engine;
using Sorvik.Lua;

public partial class ProjectManager
{
    public const string ReStartResetName = "ReStartReset";
    public const string ReLoginResetName = "ReLoginReset";

    /// <summary>
    /// Creates the tree at step 10: object pools, log recorder, platform bridge start, gesture bridge (on
    /// "FingerManager"), device report, frame-rate label (with <see cref="AppConst.IsShowLogger"/>), then the reset roots.
    /// </summary>
    public void CreateManagerComponet()
    {
        m_ObjectPoolManage = SceneObject.AddComponent<ObjectPoolManager>();
        m_LoggerManager = SceneObject.AddComponent<GameLogger>();
        m_LoggerManager.InitLog(isDebug);
        var bridge = LuaHelper.GetPlatformBridgeManager()
            ?? throw new InvalidOperationException("the platform bridge cannot be created without a registered root");
        bridge.InitPlatform();
        var fingerObject = SceneObject.Find("FingerManager")
            ?? throw new InvalidOperationException("the root object has no child \"FingerManager\"");
        m_FingerManager = fingerObject.AddComponent<FingerManager>();
        m_GameManager = SceneObject.AddComponent<GameManager>();
        if (AppConst.IsShowLogger) SceneObject.AddComponent<ShowFPS>();
        CreateManagerComponet_ReStartReset();
    }

    /// <summary>Destroys "ReStartReset" with everything under it (their destroy work done first) and builds it anew.</summary>
    public void CreateManagerComponet_ReStartReset()
    {
        if (SceneObject.IsAlive(m_Root_ReStartReset)) SceneObject.DestroyImmediate(m_Root_ReStartReset!);
        m_Root_ReLoginReset = null;
        m_Root_ReStartReset = new SceneObject(ReStartResetName, SceneObject);
        CreateManagerComponet_ReLoginReset();
    }

    /// <summary>
    /// Destroys "ReLoginReset" (the old Lua state, bundles, timers, connection and sounds end before the call goes
    /// on) and builds it anew as the last child of "ReStartReset" with its seven components.
    /// </summary>
    public void CreateManagerComponet_ReLoginReset()
    {
        if (!SceneObject.IsAlive(m_Root_ReStartReset))
            throw new InvalidOperationException("\"" + ReStartResetName + "\" does not exist: the manager tree has not been created");
        if (SceneObject.IsAlive(m_Root_ReLoginReset)) SceneObject.DestroyImmediate(m_Root_ReLoginReset!);
        var reset = new SceneObject(ReLoginResetName, m_Root_ReStartReset);
        m_Root_ReLoginReset = reset;
        reset.AddComponent<WaitingTimeToCallbak>();
        m_ResourceManager = reset.AddComponent<ResourceManager>();
        m_LuaManager = reset.AddComponent<LuaManager>();
        m_GameObjectManager = reset.AddComponent<GameObjectManager>();
        m_NetworkManager = reset.AddComponent<NetworkManager>();
        m_ParticleManager = reset.AddComponent<ParticleManager>();
        m_SoundManager = reset.AddComponent<SoundManager>();
    }

    public static Transform? GetTrans() => Instance?.Transform;

    public static Transform? GetTrans_ReStartReset()
    {
        var root = Instance;
        return root != null && SceneObject.IsAlive(root.m_Root_ReStartReset) ? root.m_Root_ReStartReset!.Transform : null;
    }

    public static Transform? GetTrans_ReLoginReset()
    {
        var root = Instance;
        return root != null && SceneObject.IsAlive(root.m_Root_ReLoginReset) ? root.m_Root_ReLoginReset!.Transform : null;
    }

    /// <summary>Initialises the managers of the whole tree: pools, gesture bridge, device report, then the reset roots.</summary>
    public IEnumerator LaunchInitManagerComponet()
    {
        Required(m_ObjectPoolManage, nameof(ObjectPoolManager)).LaunchInitialize();
        Required(m_FingerManager, nameof(FingerManager)).LaunchInitialize();
        Required(m_GameManager, nameof(GameManager)).LaunchInitialize();
        yield return LaunchInitManagerComponet_ReStartReset();
    }

    /// <summary>"ReStartReset" has no managers of its own: initialises "ReLoginReset".</summary>
    public IEnumerator LaunchInitManagerComponet_ReStartReset()
    {
        yield return LaunchInitManagerComponet_ReLoginReset();
    }

    /// <summary>Resource manager, the Lua start (run to its end), then the registry, dispatcher, effects and sound.</summary>
    public IEnumerator LaunchInitManagerComponet_ReLoginReset()
    {
        Required(m_ResourceManager, nameof(ResourceManager)).LaunchInitialize();
        yield return Required(m_LuaManager, nameof(LuaManager)).Initialize();
        Required(m_GameObjectManager, nameof(GameObjectManager)).LaunchInitialize();
        Required(m_NetworkManager, nameof(NetworkManager)).LaunchInitialize();
        Required(m_ParticleManager, nameof(ParticleManager)).LaunchInitialize();
        Required(m_SoundManager, nameof(SoundManager)).LaunchInitialize();
    }

    /// <summary>
    /// Loads the bundle manifest unless this queue has loaded it already (and the resource manager still has it), and
    /// never with <see cref="AppConst.DebugMode"/> on.
    /// </summary>
    public IEnumerator InitializeResource()
    {
        var resources = Required(m_ResourceManager, nameof(ResourceManager));
        if ((m_IniRes && resources.m_isInit) || AppConst.DebugMode) yield break;
        m_IniRes = true;
        yield return resources.Initialize();
    }

    /// <summary>Step 120: the manifest, the web player's script bundles, then every manager.</summary>
    public IEnumerator Initialize()
    {
        yield return InitializeResource();
        if (AppConst.IsWebGL) yield return Required(m_LuaManager, nameof(LuaManager)).InitWebLuaBundle();
        yield return LaunchInitManagerComponet();
    }

    /// <summary>Step 230: only the managers of the rebuilt "ReLoginReset".</summary>
    public IEnumerator Initialize_ReLogin()
    {
        if (AppConst.IsWebGL) yield return Required(m_LuaManager, nameof(LuaManager)).InitWebLuaBundle();
        yield return LaunchInitManagerComponet_ReLoginReset();
    }

    /// <summary>Step 470: only the managers of the rebuilt "ReStartReset".</summary>
    public IEnumerator Initialize_ReStart()
    {
        if (AppConst.IsWebGL) yield return Required(m_LuaManager, nameof(LuaManager)).InitWebLuaBundle();
        yield return LaunchInitManagerComponet_ReStartReset();
    }

    /// <summary>
    /// Step 999: hands an authentic pre-update text to <c>Game.OnPreUpdateLua</c>, then calls <c>Game.OnInitOK</c>
    /// ("IsSDK", false, false, whether this is a re-login) and ends at once; the scripts answer through
    /// <see cref="GameInitOK"/> whenever they are ready.
    /// </summary>
    public IEnumerator EnterGame()
    {
        var isSDK = Util.ReadBoolPrefsLenient("IsSDK", true);
        if (!string.IsNullOrEmpty(m_CallLuaString))
        {
            if (PreUpdateSignature.Verify(m_CallLuaString, m_CallLuaSignature, out var reason))
                Util.CallMethod("Game", "OnPreUpdateLua", m_CallLuaString);
            else
                LaunchLog.Error("pre-update script not handed over: " + reason);
        }
        Util.CallMethod("Game", "OnInitOK", isSDK, false, false, m_RunState == RunState.RunState_ReLogin);
        yield break;
    }

    /// <summary>
    /// The scripts' answer: binds their Game table (replacing one bound before), then gives every active manager
    /// under the root its <see cref="Manager.LuaInitialize"/>, in hierarchy order. A manager that fails is logged and
    /// the others still run.
    /// </summary>
    public void GameInitOK(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var old = m_LuaGame;
        m_LuaGame = LuaGame.Bind(table);
        if (old != null && !ReferenceEquals(old.GameTable, table)) old.Release();
        foreach (var manager in SceneObject.GetComponentsInChildren<Manager>())
        {
            try
            {
                manager.LuaInitialize();
            }
            catch (Exception e)
            {
                LaunchLog.Error(manager.GetType().Name + ".LuaInitialize: " + e);
            }
        }
    }

    private static T Required<T>(T? manager, string name) where T : Component
    {
        if (manager == null || manager.IsDestroyed)
            throw new InvalidOperationException(name + " does not exist: the manager tree has not been created");
        return manager;
    }
}
