// The host that owns the frame loop. Creating one makes it Current; disposing it resets every process-wide
// engine state (scenes, preferences cache, main-thread queue, input, log subscribers). Main thread: the thread
// that created it.
namespace Sorvik.Engine;

public abstract class EngineHost : IDisposable
{
    private static EngineHost? s_Current;
    private readonly IInputSource m_Input;
    private bool m_InFrame;
    private bool m_QuitHandled;
    private bool m_Paused;
    private bool m_Disposed;

    private protected EngineHost(HostOptions? options, IClock clock, IRenderer renderer, IInputSource input)
    {
        if (s_Current is not null)
            throw new InvalidOperationException("An engine host is already running; dispose it before creating another");
        Options = options ?? new HostOptions();
        Clock = clock;
        Renderer = renderer;
        m_Input = input;
        Network = Options.Network;
        ScreenWidth = Options.Width;
        ScreenHeight = Options.Height;
        ResetStatics();
        MainThread.BindToCurrentThread();
        s_Current = this;
    }

    public static EngineHost? Current => s_Current;

    public HostOptions Options { get; }
    public IClock Clock { get; }
    public IRenderer Renderer { get; }

    /// <summary>Reachability reported to the game; may be changed while running.</summary>
    public NetworkReachability Network { get; set; }

    public int ScreenWidth { get; protected set; }
    public int ScreenHeight { get; protected set; }
    public bool QuitRequested { get; private set; }
    public bool IsQuitting { get; private set; }
    public bool IsPaused => m_Paused;
    public bool IsFocused { get; private set; } = true;
    public virtual string GraphicsDeviceName => "none";

    private protected object InputSource => m_Input;

    /// <summary>Raised once, on the main thread, at the end of the frame in which quitting was asked for, after
    /// every component's OnApplicationQuit and before every object is destroyed.</summary>
    public event Action? Quitting;

    /// <summary>Runs one frame: input, main-thread queue, scene loads, starts, fixed update, update, routines,
    /// late update, end-of-frame routines, end-of-frame destroys, draw; then quit handling.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_InFrame) throw new InvalidOperationException("RunFrame called from inside a frame");
        if (!MainThread.IsMainThread) throw new InvalidOperationException("RunFrame called off the main thread");
        m_InFrame = true;
        int queued = MainThread.PendingCount;
        try
        {
            Clock.BeginFrame();
            BeforeFrame();
            m_Input.Poll(Input.State);
            Input.AfterPoll(Clock.UnscaledTime, Clock.FrameCount);
            MainThread.RunQueued(queued);
            SceneManager.ProgressLoads();
            Canvas.LayoutRoots(ScreenWidth, ScreenHeight);
            SceneRuntime.RunStarts();
            SceneRuntime.RunFixedUpdates(Clock.DeltaTime);
            SceneRuntime.RunUpdates();
            SceneRuntime.RunRoutines();
            Tween.Advance();
            SceneRuntime.RunLateUpdates();
            SceneRuntime.RunEndOfFrame();
            SceneRuntime.RunDestroys();
            Canvas.LayoutRoots(ScreenWidth, ScreenHeight);
            Draw();
            if (QuitRequested && !m_QuitHandled) HandleQuit();
        }
        finally
        {
            m_InFrame = false;
        }
    }

    /// <summary>
    /// The status the process ends with once this host has quit, however the quit came: 0 unless a part that cannot
    /// go on set it (directly, or through a quit with a status).
    /// </summary>
    public int ExitCode { get; set; }

    /// <summary>Asks to quit at the end of the current frame (or of the next one when called between frames).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Asks to quit as <see cref="RequestQuit()"/> and ends the process with <paramref name="exitCode"/>.</summary>
    public void RequestQuit(int exitCode)
    {
        if (exitCode != 0) ExitCode = exitCode;
        QuitRequested = true;
    }

    /// <summary>Pauses (true) or resumes (false) the application: OnApplicationPause on every component, then
    /// Application.Paused.</summary>
    public void SetPaused(bool paused)
    {
        if (m_Paused == paused) return;
        m_Paused = paused;
        foreach (var c in AllComponents()) c.CallPause(paused);
        Application.RaisePaused(paused);
    }

    /// <summary>The application gained (true) or lost (false) focus.</summary>
    public void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        foreach (var c in AllComponents()) c.CallFocus(focused);
        Application.RaiseFocus(focused);
    }

    /// <summary>Hook at the start of each frame, after the clock advanced (window events).</summary>
    protected virtual void BeforeFrame() { }

    /// <summary>Draws the frame: clear with the camera colour, then every root canvas, then the particle systems in the
    /// world through the cameras that see them.</summary>
    protected virtual void Draw() => DrawScene(Renderer);

    protected static void DrawScene(IRenderer renderer)
    {
        renderer.Clear(Camera.FrameClearColor());
        Canvas.DrawAll(renderer);
        ParticleSystem.DrawWorld(renderer);
    }

    internal virtual void OpenUrl(string url) { }

    /// <summary>Renders one camera into a texture (drawing space, screen size, scaled to the target). The headless host
    /// draws with the software renderer; the window host overrides it with an off-screen render.</summary>
    internal virtual void RenderCamera(Camera camera, RenderTexture target)
    {
        var soft = new SoftwareRenderer(ScreenWidth, ScreenHeight);
        if (camera.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) PreviousPicture(target, soft);
        else soft.Clear(camera.BackgroundColor);
        Canvas.DrawAll(soft, camera);
        ParticleSystem.DrawWorld(soft, camera);
        target.Receive(soft.Pixels, soft.Width, soft.Height);
    }

    /// <summary>A camera that does not clear draws over what the target holds (scaled up to screen size).</summary>
    private protected static void PreviousPicture(RenderTexture target, SoftwareRenderer into)
    {
        var px = target.GetPixels32();
        for (int y = 0; y < into.Height; y++)
        {
            int sy = Math.Min(target.Height - 1, y * target.Height / into.Height);
            for (int x = 0; x < into.Width; x++)
                into.Pixels[y * into.Width + x] = px[sy * target.Width + Math.Min(target.Width - 1, x * target.Width / into.Width)];
        }
    }

    private void HandleQuit()
    {
        m_QuitHandled = true;
        IsQuitting = true;
        foreach (var c in AllComponents()) c.CallQuit();
        var h = Quitting;
        if (h is not null)
        {
            foreach (Action a in h.GetInvocationList())
            {
                try { a(); } catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        DestroyAllAtQuit();
    }

    // Quitting ends every object as at the end of a program: each root with its subtree at once, so that every
    // component's disable and destruction handlers run before the host goes (the objects kept across scene loads too).
    private static void DestroyAllAtQuit()
    {
        foreach (var scene in SceneManager.AllScenes().ToList())
        {
            foreach (var root in scene.RootList.ToArray())
            {
                if (root.m_Destroyed) continue;
                try { SceneObject.DestroyImmediate(root); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
    }

    private static List<Component> AllComponents()
    {
        var list = new List<Component>();
        foreach (var scene in SceneManager.AllScenes())
            foreach (var root in scene.RootList.ToArray()) Collect(root, list);
        return list;

        static void Collect(SceneObject o, List<Component> into)
        {
            foreach (var c in o.m_Components) if (c.m_Awoken && !c.m_Destroyed) into.Add(c);
            foreach (var ch in o.ChildList) Collect(ch, into);
        }
    }

    private static void ResetStatics()
    {
        SceneRuntime.Reset();
        SceneManager.Reset();
        Camera.ResetAll();
        Sorvik.Engine.Renderer.ResetAll();
        ParticleSystem.ResetAll();
        QualitySettings.PixelLightCount = 4;
        GL.InvertCulling = false;
        Canvas.ResetAll();
        EventSystem.ResetAll();
        BaseRaycaster.ResetAll();
        FontAtlas.Reset();
        AudioSource.Backend = null;
        Tween.KillAll();
        LayerMask.Reset();
        FingerInput.Reset();
        Preferences.Reset();
        MainThread.Clear();
        Input.Reset();
        Screen.Reset();
        Application.Reset();
        EngineLog.ClearSubscribers();
        Bundle.Reset();
        PackagedResources.Reset();
        WebDownload.Reset();
    }

    protected virtual void Dispose(bool disposing)
    {
        if (m_Disposed) return;
        m_Disposed = true;
        if (s_Current == this)
        {
            ResetStatics();
            MainThread.Unbind();
            s_Current = null;
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
