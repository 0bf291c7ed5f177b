// The host for tests and CI: manual clock, no window, a renderer that records draw calls, scripted input.
namespace Sorvik.Engine;

public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(HostOptions? options = null)
        : base(options, new ManualClock(), new RecordingRenderer(), new HeadlessInput())
    {
    }

    public new ManualClock Clock => (ManualClock)base.Clock;
    public new RecordingRenderer Renderer => (RecordingRenderer)base.Renderer;
    public HeadlessInput Input => (HeadlessInput)InputSource;
    public override string GraphicsDeviceName => "headless";

    /// <summary>Runs <paramref name="n"/> frames; stops after the frame that handled a quit.</summary>
    public void RunFrames(int n)
    {
        for (int i = 0; i < n && !IsQuitting; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame and after the
    /// last) or <paramref name="maxFrames"/> have run; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (IsQuitting) return condition();
            RunFrame();
        }
        return condition();
    }

    protected override void Draw()
    {
        Renderer.BeginFrame();
        base.Draw();
    }
}
