// The low-level drawing calls of a frame. Drawing space: pixels, origin at the top left of the screen, y down.
// Called on the main thread during the draw phase only.
using System.Numerics;

namespace Sorvik.Engine;

public interface IRenderer
{
    /// <summary>Fills the whole screen.</summary>
    void Clear(Color32 color);

    void DrawRect(Rect rect, Color32 color);

    /// <summary>Draws the <paramref name="src"/> part of a texture (pixels, origin top left) into <paramref name="dst"/>.</summary>
    void DrawTexture(Texture2D texture, Rect src, Rect dst, Color32 tint);

    /// <summary>Draws a line of text with its top left corner at <paramref name="position"/>.</summary>
    void DrawText(Font? font, string text, Vector2 position, float size, Color32 color);

    /// <summary>Width and height of a line of text as DrawText would draw it.</summary>
    Vector2 MeasureText(Font? font, string text, float size);

    /// <summary>Draws quads, four vertices each in order around the quad in either direction (top left, top right,
    /// bottom right, bottom left, or bottom left, bottom right, top right, top left), textured when a texture is given.</summary>
    void DrawQuads(Texture2D? texture, ReadOnlySpan<QuadVertex> vertices);

    /// <summary>Restricts drawing to <paramref name="rect"/> (intersected with the current clip) until PopClip.</summary>
    void PushClip(Rect rect);

    void PopClip();
}
