// The shell's own launch steps: managers (10), the backup check (40), the edition channels (55, 56), audit mode
// (60), asset packs (70), the login scene with its update screen (80, 210, 420) and the developer login-scene check.
using System.Collections;
using Sorvik.Engine;

public partial class ProjectManager
{
    public const string LoginSceneName = "LoginScene";

    /// <summary>Step 10: frame rate 100, the UI camera, the manager tree.</summary>
    public IEnumerator Init()
    {
        Application.TargetFrameRate = 100;
        var cameraObject = SceneObject.Find("UICamera")
            ?? throw new InvalidOperationException("the root object has no child \"UICamera\"");
        m_UICamera = cameraObject.GetComponent<Camera>();
        CreateManagerComponet();
        yield break;
    }

    /// <summary>Step 40: with hot update on, rolls an interrupted update back or clears its backup.</summary>
    public IEnumerator CheckPath()
    {
        if (IsUpdateMode()) CheckBackupPath();
        yield break;
    }

    /// <summary>Step 55: the PC game-hall channel (desktop edition only); a failed start prompts, the launch goes on.</summary>
    public IEnumerator CheckIsQQGame()
    {
        if (IsQQGame())
        {
            m_QQGameManager = GetComponent<QQGameMsg.QQGameManager>() ?? SceneObject.AddComponent<QQGameMsg.QQGameManager>();
            if (!m_QQGameManager.Init())
                ShowPopBox("警告！！", m_QQGameManager.errorMsg ?? "", true, Util.QuitGame, null, "退出", "");
            if (CannotQuitAtGameBeginning()) Application.WantsToQuit += CanQuitGame;
        }
        yield break;
    }

    /// <summary>Step 56: the web-platform channel (web edition only); its result is not used.</summary>
    public IEnumerator CheckIsWeb360Game()
    {
        if (IsWeb360Game())
        {
            m_WebGLGameManager = GetComponent<WebGLGameManager>() ?? SceneObject.AddComponent<WebGLGameManager>();
            m_WebGLGameManager.Init();
        }
        yield break;
    }

    /// <summary>Step 60: audit mode "2" removes the update screen and ends the launch early, without a failure.</summary>
    public IEnumerator StartSmallProject()
    {
        if (IsAudit() && GetServerConfig("IsAudit") == "2")
        {
            var view = LiveUpdateView();
            if (view != null) SceneObject.DestroyImmediate(view.SceneObject);
            m_LaunchOver = true;
        }
        yield break;
    }

    /// <summary>Step 70: opens the asset packs (not in debug mode).</summary>
    public IEnumerator InitDelivery()
    {
        if (!AppConst.DebugMode) yield return DeliveryManager.Init();
    }

    /// <summary>
    /// Steps 80, 210, 420: subscribes the tear-down that matches the run state, loads the login scene (from the
    /// bundles, or from the package when the configuration's "UseAppUpdateView" is "1"), and creates its update
    /// screen, falling back once from the bundles' scene to the packaged one.
    /// </summary>
    public IEnumerator LoadLoginScene()
    {
        SceneManager.ActiveSceneChanged -= SceneChangedFun_ReStart;
        SceneManager.ActiveSceneChanged -= SceneChangedFun_ReLogin;
        if (m_RunState == RunState.RunState_ReStart) SceneManager.ActiveSceneChanged += SceneChangedFun_ReStart;
        else if (m_RunState == RunState.RunState_ReLogin) SceneManager.ActiveSceneChanged += SceneChangedFun_ReLogin;
        else if (m_RunState == RunState.RunState_Start && isDebug) yield return CheckLoginScene(true);

        bool fromPackage;
        if (GetServerConfig("UseAppUpdateView") == "1")
        {
            EngineLog.Log("根据配置强制使用包里的登陆场景");
            yield return SceneManager.LoadSceneAsync(LoginSceneName);
            fromPackage = true;
        }
        else
        {
            yield return InitializeResource();
            yield return Required(m_ResourceManager, nameof(ResourceManager)).LoadLevelSync(LoginSceneName);
            fromPackage = false;
        }

        if (UpdateView.CreateView())
        {
            OnLoginSceneReady();
            yield break;
        }
        if (!fromPackage)
        {
            EngineLog.Log("data目录加载失败 尝试从包加载登陆场景");
            Required(m_ResourceManager, nameof(ResourceManager)).Clear();
            yield return SceneManager.LoadSceneAsync(LoginSceneName);
            if (UpdateView.CreateView())
            {
                OnLoginSceneReady();
                yield break;
            }
        }
        OnLuanchError(LanguageText(224), "ErrorType", "UpdateView");
    }

    /// <summary>
    /// Developer check of the login scenes (hot update on, <see cref="AppConst.NoCheckLoginScene"/> off): with
    /// <paramref name="checkApk"/> the packaged scene must carry a working update screen, and the bundles' scene must
    /// replace the scene loaded before and carry one too; a failure ends the step with the quit prompt.
    /// </summary>
    public IEnumerator CheckLoginScene(bool checkApk)
    {
        if (!IsUpdateMode() || AppConst.NoCheckLoginScene) yield break;
        EngineLog.Log("较检登陆场景");
        var resources = Required(m_ResourceManager, nameof(ResourceManager));
        if (checkApk)
        {
            resources.Clear();
            yield return SceneManager.LoadSceneAsync(LoginSceneName);
            if (!UpdateView.CreateView()) OnCheckLoginSceneError(false);
        }
        var before = SceneManager.GetSceneByName(LoginSceneName);
        yield return InitializeResource();
        yield return resources.LoadLevelSync(LoginSceneName);
        var after = SceneManager.GetSceneByName(LoginSceneName);
        if (!UpdateView.CreateView() || after == null || ReferenceEquals(after, before)) OnCheckLoginSceneError(true);
    }

    private void OnLoginSceneReady()
    {
        if (m_UICamera != null) m_UICamera.ClearFlags = CameraClearFlags.Depth;
        UpdateViewVersionCode();
    }
}
