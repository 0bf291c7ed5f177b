// One recorded draw call of the headless renderer.
using System.Numerics;

namespace Sorvik.Engine;

public enum DrawCallKind { Clear, Rect, Texture, Text, Quads, PushClip, PopClip }

/// <summary>
/// Only the kind is required; the rest default. Record equality compares the vertex array by
/// reference, so equal contents in separate arrays differ.
/// </summary>
public sealed record DrawCall(
    DrawCallKind Kind,
    Rect Rect = default,
    Color32 Color = default,
    Texture2D? Texture = null,
    Rect Source = default,
    Font? Font = null,
    string? Text = null,
    Vector2 Position = default,
    float Size = 0,
    QuadVertex[]? Vertices = null);
