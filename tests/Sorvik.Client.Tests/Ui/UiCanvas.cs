// Fixture of the UI event tests: a screen-space canvas at the screen's own scale (1600 x 900) with its ray caster, UI
// elements placed by centre and size, and scripted pointer strokes.
using System.Numerics;
using Sorvik.Engine;

namespace Sorvik.Client.Tests.Ui;

internal static class UiCanvas
{
    public static SceneObject Create()
    {
        var canvas = new SceneObject("Canvas", asRect: true);
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1600, 900);
        canvas.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An element under <paramref name="parent"/> centred at <paramref name="center"/> (screen pixels from the
    /// bottom left), with an image so that ray casts hit it.</summary>
    public static SceneObject Add(SceneObject parent, string name, Vector2 center, Vector2 size)
    {
        var o = new SceneObject(name, parent, asRect: true);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = center;
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>Presses at <paramref name="from"/>, moves by each step in its own frame, releases, and lets it settle.</summary>
    public static void Drag(HeadlessHost host, Vector2 from, params Vector2[] steps)
    {
        var input = host.Input;
        input.SetMouse(from);
        input.MouseDown();
        host.RunFrames(2);
        var at = from;
        foreach (var step in steps)
        {
            at += step;
            input.SetMouse(at);
            host.RunFrame();
        }
        input.MouseUp();
        host.RunFrames(2);
    }

    public static void Click(HeadlessHost host, Vector2 at)
    {
        host.Input.Click(at);
        host.RunFrames(3);
    }
}
