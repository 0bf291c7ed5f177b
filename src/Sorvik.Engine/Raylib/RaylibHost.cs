// The windowed host: a resizable Raylib window (1600 x 900 by default, made smaller keeping its shape when the screen is
// smaller), real clocks, drawing and input through Raylib. Every Raylib call of the engine lives in this folder, so the
// headless host never loads the native library.
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sorvik.Engine;

public sealed class RaylibHost : EngineHost
{
    private readonly RaylibRenderer m_Renderer;
    private readonly RaylibInput m_Input;
    private readonly RaylibAudio? m_Audio;
    private int m_AppliedFrameRate = int.MinValue;
    private bool m_WindowOpen;

    public RaylibHost(HostOptions options)
        : this(options ?? throw new ArgumentNullException(nameof(options)), OpenWindow(options))
    {
    }

    private RaylibHost(HostOptions options, RaylibRenderer renderer)
        : this(options, renderer, new RaylibInput())
    {
    }

    private RaylibHost(HostOptions options, RaylibRenderer renderer, RaylibInput input)
        : base(options, new RealClock(), renderer, input)
    {
        m_Renderer = renderer;
        m_Input = input;
        m_WindowOpen = true;
        FontAtlas.Rasterizer = new RaylibGlyphRasterizer();
        m_Audio = RaylibAudio.Open();
        AudioSource.Backend = m_Audio;
        ScreenWidth = RL.GetScreenWidth();
        ScreenHeight = RL.GetScreenHeight();
    }

    public override string GraphicsDeviceName => "OpenGL (raylib)";

    /// <summary>Where the window's drawing area lies on the X screen (pixels, origin top left).</summary>
    public (int X, int Y) WindowPosition
    {
        get
        {
            var p = RL.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    /// <summary>Draws the current scene again and saves that picture as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        DrawFrame(full);
        if (!File.Exists(full)) throw new IOException($"Screenshot \"{full}\" was not written");
    }

    /// <summary>Fails with a clear one-line message when the X display is not set, does not answer or cannot draw with
    /// GL: InitWindow would crash the process.</summary>
    public static void CheckDisplay() => X11Display.Probe();

    /// <summary>The window size for a wanted size on a screen: the wanted one when it fits, else the largest of the same
    /// shape that fits (at least 1 x 1).</summary>
    internal static (int Width, int Height) FitWindow(int width, int height, int screenWidth, int screenHeight)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the window needs a positive size");
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight)) return (width, height);
        double scale = Math.Min((double)screenWidth / width, (double)screenHeight / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    protected override void BeforeFrame()
    {
        if (RL.WindowShouldClose()) RequestQuit();
        // The person may resize the window: the canvases are laid out for its new size (their scalers keep the shape).
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        if (width > 0 && height > 0 && (width != ScreenWidth || height != ScreenHeight))
        {
            ScreenWidth = width;
            ScreenHeight = height;
        }
        SetFocused(RL.IsWindowFocused());
        SetPaused(RL.IsWindowMinimized() && !Application.RunInBackground);
        int fps = Application.TargetFrameRate <= 0 ? 60 : Application.TargetFrameRate;
        if (fps != m_AppliedFrameRate)
        {
            m_AppliedFrameRate = fps;
            RL.SetTargetFPS(fps);
        }
    }

    protected override void Draw() => DrawFrame(null);

    private void DrawFrame(string? screenshotPath)
    {
        RL.BeginDrawing();
        m_Renderer.BeginFrame();
        DrawScene(m_Renderer);
        m_Renderer.EndFrame();
        if (screenshotPath is not null)
        {
            // Shapes wait in rlgl's batch until EndDrawing; flush them so the read sees the whole frame.
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Image image = RL.LoadImageFromScreen();
            try
            {
                if (!RL.ExportImage(image, screenshotPath)) EngineLog.Error($"Screenshot \"{screenshotPath}\" could not be written");
            }
            finally { RL.UnloadImage(image); }
        }
        RL.EndDrawing();
        m_Input.AfterEventPoll();
    }

    /// <summary>Renders the camera off screen at window size, reads the picture back (flipped: GL rows run up) and
    /// scales it into the target.</summary>
    internal override unsafe void RenderCamera(Camera camera, RenderTexture target)
    {
        var rt = RL.LoadRenderTexture(ScreenWidth, ScreenHeight);
        try
        {
            RL.BeginTextureMode(rt);
            m_Renderer.BeginFrame();
            if (camera.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
            {
                RL.ClearBackground(new Color(0, 0, 0, 0));
                m_Renderer.DrawTexture(target, new Rect(0, 0, target.Width, target.Height), new Rect(0, 0, ScreenWidth, ScreenHeight), Color32.White);
            }
            else
            {
                m_Renderer.Clear(camera.BackgroundColor);
            }

            Canvas.DrawAll(m_Renderer, camera);
            ParticleSystem.DrawWorld(m_Renderer, camera);
            m_Renderer.EndFrame();
            Rlgl.DrawRenderBatchActive();
            RL.EndTextureMode();
            Raylib_cs.Image image = RL.LoadImageFromTexture(rt.Texture);
            try
            {
                RL.ImageFlipVertical(&image);
                RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
                var pixels = new Color32[image.Width * image.Height];
                new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
                target.Receive(pixels, image.Width, image.Height);
            }
            finally { RL.UnloadImage(image); }
        }
        finally { RL.UnloadRenderTexture(rt); }
    }

    internal override void OpenUrl(string url)
    {
        if (!Options.AllowOpenUrl) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning($"Not opening \"{url}\": only http and https addresses are opened");
            return;
        }
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (Exception e) { EngineLog.Warning($"Cannot open \"{url}\": {e.Message}"); }
    }

    private static RaylibRenderer OpenWindow(HostOptions options)
    {
        var (screenWidth, screenHeight) = X11Display.Probe();
        var (width, height) = FitWindow(options.Width, options.Height, screenWidth, screenHeight);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (options.HiddenWindow) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        try
        {
            RL.InitWindow(width, height, options.WindowTitle);
        }
        finally { X11Display.Release(); }
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened");
        // raylib keeps the flags of an earlier window of the process (they are only ever added to): show this one when asked.
        if (!options.HiddenWindow && RL.IsWindowState(ConfigFlags.HiddenWindow)) RL.ClearWindowState(ConfigFlags.HiddenWindow);
        RL.SetWindowMinSize(Math.Min(width, 320), Math.Min(height, 180));
        RL.SetExitKey(KeyboardKey.Null);
        return new RaylibRenderer();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!m_WindowOpen) return;
        m_WindowOpen = false;
        m_Audio?.Dispose();
        m_Input.Dispose();
        m_Renderer.UnloadAll();
        RL.CloseWindow();
    }
}
