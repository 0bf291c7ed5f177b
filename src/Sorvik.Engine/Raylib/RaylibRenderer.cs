// Draws the engine's draw calls with Raylib: rectangles, textures (uploaded on first use and after Apply),
// text (fonts built from their TrueType data), quads through rlgl, and scissor clipping.
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sorvik.Engine;

/// <summary>
/// Batched drawing ties the members together: rlgl queues vertices and draws them later, so state
/// or resources that queued vertices depend on may change only after a flush. Textures and fonts
/// are converted lazily inside the draw calls and cached with the version they were built from; a
/// different version triggers a rebuild. Clips form a stack on top of raylib's single scissor.
/// Calls belong between BeginFrame, which resets clips and periodically sweeps destroyed textures,
/// and EndFrame, which closes a scissor left open.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer
{
    private const int Quads = 0x0007;

    /// <summary>
    /// Keyed by the engine's texture object, so an entry keeps that object reachable until
    /// SweepDestroyed or UnloadAll removes it.
    /// </summary>
    private readonly Dictionary<Texture2D, (Raylib_cs.Texture2D Native, int Version)> m_Textures = new();
    private readonly Dictionary<Font, (Raylib_cs.Font Native, int Version)> m_Fonts = new();
    /// <summary>
    /// Each entry is already intersected with the one below it, so the top alone is the effective
    /// clip.
    /// </summary>
    private readonly Stack<Rect> m_Clips = new();
    private int m_Frame;

    public void BeginFrame()
    {
        m_Clips.Clear();
        if (++m_Frame % 120 == 0) SweepDestroyed();
    }

    public void EndFrame()
    {
        // One end call is enough for any depth, because PushClip ends the outer scissor before it
        // begins the inner one.
        if (m_Clips.Count > 0) { RL.EndScissorMode(); m_Clips.Clear(); }
    }

    public void Clear(Color32 color) => RL.ClearBackground(ToColor(color));

    public void DrawRect(Rect rect, Color32 color) =>
        RL.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToColor(color));

    public void DrawTexture(Texture2D texture, Rect src, Rect dst, Color32 tint)
    {
        var native = Upload(texture);
        // Upload returns a default value with id 0 for a destroyed texture, so such a draw is
        // skipped.
        if (native.Id == 0) return;
        RL.DrawTexturePro(native, new Rectangle(src.X, src.Y, src.Width, src.Height),
            new Rectangle(dst.X, dst.Y, dst.Width, dst.Height), Vector2.Zero, 0f, ToColor(tint));
    }

    public void DrawText(Font? font, string text, Vector2 position, float size, Color32 color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var f = NativeFont(font);
        RL.DrawTextEx(f, text, position, size, Spacing(size), ToColor(color));
    }

    public Vector2 MeasureText(Font? font, string text, float size)
    {
        // Empty text has no width but keeps the height of one line.
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        return RL.MeasureTextEx(NativeFont(font), text, size, Spacing(size));
    }

    public void DrawQuads(Texture2D? texture, ReadOnlySpan<QuadVertex> vertices)
    {
        if (vertices.Length < 4) return;
        // Resolved before Begin because Upload may flush the batch. Without a texture, rlgl's
        // default white one lets the vertex colours show unchanged.
        uint id = texture is null ? Rlgl.GetTextureIdDefault() : Upload(texture).Id;
        if (id == 0) return;
        Rlgl.SetTexture(id);
        Rlgl.Begin(Quads);
        // rlgl culls quads that are not wound counter-clockwise on screen (top left, bottom left, bottom right, top
        // right); callers give either winding (emoji quads come bottom left first), so each quad is turned as needed.
        for (int q = 0; q + 3 < vertices.Length; q += 4)
        {
            // The first corner stays first in both orders; emitting 0, 3, 2, 1 reverses the
            // winding while each corner keeps its own colour and texture coordinates.
            Emit(vertices[q]);
            if (ClockwiseOnScreen(vertices.Slice(q, 4)))
            {
                Emit(vertices[q + 3]);
                Emit(vertices[q + 2]);
                Emit(vertices[q + 1]);
            }
            else
            {
                Emit(vertices[q + 1]);
                Emit(vertices[q + 2]);
                Emit(vertices[q + 3]);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void PushClip(Rect rect)
    {
        if (m_Clips.Count > 0)
        {
            var top = m_Clips.Peek();
            float x0 = MathF.Max(top.X, rect.X), y0 = MathF.Max(top.Y, rect.Y);
            float x1 = MathF.Min(top.XMax, rect.XMax), y1 = MathF.Min(top.YMax, rect.YMax);
            // The outer Max calls keep disjoint clips from turning inside out: an outer span of 0
            // to 100 and an inner one of 120 to 150 give x0 = 120 and x1 = 100, which becomes 120
            // to 120, an empty clip.
            rect = Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
            RL.EndScissorMode();
        }
        m_Clips.Push(rect);
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (m_Clips.Count == 0) return;
        m_Clips.Pop();
        RL.EndScissorMode();
        // Raylib does not remember outer scissors, so the enclosing one has to be started again.
        if (m_Clips.Count > 0) ApplyClip(m_Clips.Peek());
    }

    /// <summary>
    /// Needs the graphics context still open. Clearing the caches means a later draw would upload
    /// again instead of using a freed id.
    /// </summary>
    public void UnloadAll()
    {
        foreach (var (t, _) in m_Textures.Values) RL.UnloadTexture(t);
        m_Textures.Clear();
        foreach (var (f, _) in m_Fonts.Values) RL.UnloadFont(f);
        m_Fonts.Clear();
    }

    private static void ApplyClip(Rect r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    /// <summary>Whether the quad runs clockwise as seen on the screen (y down): top left, top right, bottom right, bottom left.</summary>
    private static bool ClockwiseOnScreen(ReadOnlySpan<QuadVertex> quad)
    {
        // Shoelace sum, twice the signed area. With y down, corners (0,0), (1,0), (1,1), (0,1) add
        // 0 + 1 + 1 + 0 = 2, so clockwise is positive; a quad without area also counts as
        // clockwise.
        float area = 0;
        for (int i = 0; i < 4; i++)
        {
            Vector2 a = quad[i].Position, b = quad[(i + 1) & 3].Position;
            area += a.X * b.Y - b.X * a.Y;
        }
        return area >= 0;
    }

    private static void Emit(in QuadVertex v)
    {
        // Colour and texture coordinate come first because rlgl attaches the current values to a
        // vertex when it is issued.
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    /// <summary>
    /// Shared by DrawText and MeasureText so that measured and drawn widths agree; size 20 gives 2
    /// pixels between glyphs.
    /// </summary>
    private static float Spacing(float size) => size / 10f;

    private Raylib_cs.Texture2D Upload(Texture2D texture)
    {
        if (texture.IsDestroyed) return default;
        if (m_Textures.TryGetValue(texture, out var entry))
        {
            // Size is compared as well as version, so a cached texture is reused only when both
            // still match.
            if (entry.Version == texture.Version && entry.Native.Width == texture.Width && entry.Native.Height == texture.Height)
                return entry.Native;
            Unload(entry.Native);
        }
        Raylib_cs.Texture2D native;
        fixed (Color32* p = texture.RawPixels)
        {
            // Borrows the pinned managed pixels for the duration of the upload, so this image must
            // not be passed to UnloadImage.
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            native = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(native, TextureFilter.Bilinear);
        m_Textures[texture] = (native, texture.Version);
        return native;
    }

    /// <summary>Frees an uploaded texture. Draws of this frame may still wait in rlgl's batch with its id (a font atlas
    /// replaced by a text drawn later in the frame): they are drawn first, so no frame samples a dropped texture.</summary>
    private static void Unload(Raylib_cs.Texture2D native)
    {
        Rlgl.DrawRenderBatchActive();
        RL.UnloadTexture(native);
    }

    private Raylib_cs.Font NativeFont(Font? font)
    {
        if (font?.TrueTypeData is null) return RL.GetFontDefault();
        _ = font.Metrics; // reduces a collection to its first face
        // Read again after Metrics, since that access can change the data.
        if (font.TrueTypeData is not { Length: > 0 } data) return RL.GetFontDefault();
        if (m_Fonts.TryGetValue(font, out var entry))
        {
            if (entry.Version == font.Version) return entry.Native;
            Rlgl.DrawRenderBatchActive();
            RL.UnloadFont(entry.Native);
        }
        int[]? cps = font.CodePoints;
        // With no code points the count is 0, and raylib loads its default character set.
        var native = RL.LoadFontFromMemory(".ttf", data, Math.Max(8, font.BaseSize), cps!, cps?.Length ?? 0);
        // Raylib returns its built-in font on failure, recognised here by the shared atlas id. The
        // result is cached either way, so the warning appears once per font version.
        if (native.Texture.Id == RL.GetFontDefault().Texture.Id)
            EngineLog.Warning($"Font \"{font.Name}\" could not be loaded; the built-in font is used");
        else
            RL.SetTextureFilter(native.Texture, TextureFilter.Bilinear);
        m_Fonts[font] = (native, font.Version);
        return native;
    }

    private void SweepDestroyed()
    {
        // The list is created only when a destroyed texture is found, so an ordinary sweep
        // allocates none.
        List<Texture2D>? gone = null;
        foreach (var t in m_Textures.Keys) if (t.IsDestroyed) (gone ??= new()).Add(t);
        if (gone is null) return;
        foreach (var t in gone)
        {
            Unload(m_Textures[t].Native);
            m_Textures.Remove(t);
        }
    }

    private static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);
}
