// The root object of the client: the one instance every subsystem reaches, with the shared launch state.
using System.Collections;
using Sorvik.Engine;

namespace Tessaril;

// Minimal until the launch pipeline lands: registration, run state, current step, debug switch, edition switch
// and the manager fields that the locator reads.
public class ProjectManager : Component
{
    public enum RunState
    {
        RunState_None = 0,
        RunState_Start = 1,
        RunState_Run = 2,
        RunState_ReLogin = 3,
        RunState_ReStart = 4,
    }

    /// <summary>One launch step: its routine, its step number and the language id of its description (0: none).</summary>
    public struct LaunchStepInfo
    {
        public IEnumerator? func;
        public int step;
        public int descLangID;

        public LaunchStepInfo(IEnumerator? func, int step, int descLangID)
        {
            this.func = func;
            this.step = step;
            this.descLangID = descLangID;
        }
    }

    private static ProjectManager? _instance;
    public static RunState m_RunState = RunState.RunState_None;
    public static LaunchStepInfo m_LaunchStep;

    public ObjectPoolManager? m_ObjectPoolManage;
    public GameLogger? m_LoggerManager;
    public PlatformBridgeManager? m_PlatformBridgeManager;
    public GameManager? m_GameManager;
    public ResourceManager? m_ResourceManager;
    public LuaManager? m_LuaManager;
    public GameObjectManager? m_GameObjectManager;
    public NetworkManager? m_NetworkManager;
    public SoundManager? m_SoundManager;

    public bool isDebug;

    /// <summary>The root, or none before the first root is created and after it is destroyed.</summary>
    public static ProjectManager? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public static bool IsRuning() => m_RunState == RunState.RunState_Run;

    /// <summary>The step number of the step that runs now, or of the last one that ran; 0 before the first.</summary>
    public int GetLaunchStep() => m_LaunchStep.step;

    /// <summary>
    /// Edition switch: false for the preference "IsNostalgia" = "2"; an empty preference means the nostalgia edition
    /// until the server configuration says otherwise.
    /// </summary>
    public bool IsNostalgia() => Preferences.GetString("IsNostalgia", "") != "2";

    protected override void Awake()
    {
        AppConst_My.SetMyAppConst();
        if (Instance != null) return;
        _instance = this;
        isDebug = Util.ReadBoolPrefsLenient("isDebug", false);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
