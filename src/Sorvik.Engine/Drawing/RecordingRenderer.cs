// The headless renderer: draws nothing and records the calls of the last drawn frame.
using System.Numerics;

namespace Sorvik.Engine;

public sealed class RecordingRenderer : IRenderer
{
    private readonly List<DrawCall> m_Calls = new();

    /// <summary>Calls of the most recent frame (cleared when the next frame starts drawing).</summary>
    public IReadOnlyList<DrawCall> Calls => m_Calls;

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Width of one character per unit of size, used to measure text without a font.</summary>
    public float CharacterWidth { get; set; } = 0.5f;

    internal void BeginFrame()
    {
        m_Calls.Clear();
        FramesDrawn++;
    }

    public void Clear(Color32 color) => m_Calls.Add(new DrawCall(DrawCallKind.Clear, Color: color));
    public void DrawRect(Rect rect, Color32 color) => m_Calls.Add(new DrawCall(DrawCallKind.Rect, rect, color));

    public void DrawTexture(Texture2D texture, Rect src, Rect dst, Color32 tint) =>
        m_Calls.Add(new DrawCall(DrawCallKind.Texture, dst, tint, texture, src));

    public void DrawText(Font? font, string text, Vector2 position, float size, Color32 color) =>
        m_Calls.Add(new DrawCall(DrawCallKind.Text, new Rect(position, MeasureText(font, text, size)), color, Font: font,
            Text: text, Position: position, Size: size));

    public Vector2 MeasureText(Font? font, string text, float size) =>
        new(new System.Globalization.StringInfo(text ?? string.Empty).LengthInTextElements * size * CharacterWidth, size);

    public void DrawQuads(Texture2D? texture, ReadOnlySpan<QuadVertex> vertices) =>
        m_Calls.Add(new DrawCall(DrawCallKind.Quads, Texture: texture, Vertices: vertices.ToArray()));

    public void PushClip(Rect rect) => m_Calls.Add(new DrawCall(DrawCallKind.PushClip, rect));
    public void PopClip() => m_Calls.Add(new DrawCall(DrawCallKind.PopClip));
}
