// The windowed host: a Raylib window (1600 x 900 by default), real clocks, drawing and input through Raylib.
// Every Raylib call of the engine lives in this folder, so the headless host never loads the native library.
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sorvik.Engine;

public sealed class RaylibHost : EngineHost
{
    private readonly RaylibRenderer m_Renderer;
    private readonly RaylibAudio? m_Audio;
    private int m_AppliedFrameRate = int.MinValue;
    private bool m_WindowOpen;

    public RaylibHost(HostOptions options)
        : this(options ?? throw new ArgumentNullException(nameof(options)), OpenWindow(options))
    {
    }

    private RaylibHost(HostOptions options, RaylibRenderer renderer)
        : base(options, new RealClock(), renderer, new RaylibInput())
    {
        m_Renderer = renderer;
        m_WindowOpen = true;
        FontAtlas.Rasterizer = new RaylibGlyphRasterizer();
        m_Audio = RaylibAudio.Open();
        AudioSource.Backend = m_Audio;
        ScreenWidth = RL.GetScreenWidth();
        ScreenHeight = RL.GetScreenHeight();
    }

    public override string GraphicsDeviceName => "OpenGL (raylib)";

    /// <summary>Draws the current scene again and saves that picture as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        DrawFrame(full);
        if (!File.Exists(full)) throw new IOException($"Screenshot \"{full}\" was not written");
    }

    /// <summary>Fails with a clear message when there is no X display: InitWindow would crash the process.</summary>
    public static void CheckDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("No X display (DISPLAY is not set): run under xvfb-run or use --headless");
    }

    protected override void BeforeFrame()
    {
        if (RL.WindowShouldClose()) RequestQuit();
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
            else m_Renderer.Clear(camera.BackgroundColor);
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
        CheckDisplay();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.HiddenWindow) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.WindowTitle);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened");
        RL.SetExitKey(KeyboardKey.Null);
        return new RaylibRenderer();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!m_WindowOpen) return;
        m_WindowOpen = false;
        m_Audio?.Dispose();
        m_Renderer.UnloadAll();
        RL.CloseWindow();
    }
}
