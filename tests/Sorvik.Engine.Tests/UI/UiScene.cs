// A headless host with one screen-space canvas (reference 1600 x 900), its ray caster and an event system.
using System.Numerics;

namespace Sorvik.Engine.Tests.UI;

internal sealed class UiScene : IDisposable
{
    private readonly TestHost m_Host = new();

    public UiScene()
    {
        Canvas = new SceneObject("Canvas", asRect: true);
        Canvas.AddComponent<Canvas>();
        var scaler = Canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1600, 900);
        Canvas.AddComponent<GraphicRaycaster>();
        EventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Host.RunFrame();
    }

    public HeadlessHost Host => m_Host.Host;
    public SceneObject Canvas { get; }
    public EventSystem EventSystem { get; }
    public IEnumerable<string> Errors => m_Host.Errors;
    public List<(string Message, string Trace, LogType Type)> Log => m_Host.Log;

    /// <summary>A UI object under <paramref name="parent"/> (default the canvas), centred at <paramref name="center"/>
    /// (screen pixels from the bottom left) with a size.</summary>
    public SceneObject Add(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent ?? Canvas, asRect: true);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = center;
        return o;
    }

    public void Dispose() => m_Host.Dispose();
}
