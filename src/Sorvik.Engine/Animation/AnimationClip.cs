// An animation clip: a length, a wrap mode and curves that drive properties of objects below the animated object.
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>
/// Curves name an object by its path below the animated object ("" for itself) and a property: "localPosition.x|y|z",
/// "localScale.x|y|z", "localEulerAngles.x|y|z", "anchoredPosition.x|y", "sizeDelta.x|y", "color.r|g|b|a" (of the
/// object's graphic) or "active" (shown while at least 0.5). Stored as JSON:
/// <c>{"name":"FadeIn","length":0.5,"wrapMode":"Once","curves":[{"path":"center","property":"localScale.x","keys":[[0,0],[0.5,1]]}]}</c>
/// (the length defaults to the last key's time).
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<(string Path, string Property, AnimationCurve Curve)> m_Curves = new();
    private float? m_Length;

    public AnimationClip() { }
    public AnimationClip(string name, float length) { Name = name; m_Length = length; }

    /// <summary>Seconds (the explicit length, else the last key's time).</summary>
    public float Length
    {
        get => m_Length ?? (m_Curves.Count == 0 ? 0 : m_Curves.Max(c => c.Curve.Duration));
        set => m_Length = Math.Max(0, value);
    }

    public WrapMode WrapMode { get; set; }
    public float FrameRate { get; set; } = 60;
    public bool Legacy { get; set; } = true;
    public IReadOnlyList<(string Path, string Property, AnimationCurve Curve)> Curves => m_Curves;

    public void SetCurve(string relativePath, string property, AnimationCurve curve)
    {
        m_Curves.RemoveAll(c => c.Path == relativePath && c.Property == property);
        m_Curves.Add((relativePath ?? "", property, curve));
    }

    /// <summary>Applies the clip's curves at <paramref name="time"/> to the objects below <paramref name="root"/>.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        foreach (var (path, property, curve) in m_Curves)
        {
            var target = path.Length == 0 ? root : root.Find(path);
            if (target is null) continue;
            Apply(target, property, curve.Evaluate(time));
        }
    }

    private static void Apply(SceneObject o, string property, float v)
    {
        var t = o.Transform;
        int dot = property.LastIndexOf('.');
        string head = dot < 0 ? property : property[..dot], axis = dot < 0 ? "" : property[(dot + 1)..];
        switch (head)
        {
            case "localPosition": t.LocalPosition = With(t.LocalPosition, axis, v); break;
            case "localScale": t.LocalScale = With(t.LocalScale, axis, v); break;
            case "localEulerAngles": t.LocalEulerAngles = With(t.LocalEulerAngles, axis, v); break;
            case "anchoredPosition" when t is RectTransform rt: rt.AnchoredPosition = With2(rt.AnchoredPosition, axis, v); break;
            case "sizeDelta" when t is RectTransform rt2: rt2.SizeDelta = With2(rt2.SizeDelta, axis, v); break;
            case "color" when o.GetComponent<Graphic>() is { } g:
                var c = g.Color;
                g.Color = axis switch { "r" => c with { R = v }, "g" => c with { G = v }, "b" => c with { B = v }, _ => c with { A = v } };
                break;
            case "active": o.SetActive(v >= 0.5f); break;
        }
    }

    private static Vector3 With(Vector3 p, string axis, float v) => axis switch { "x" => p with { X = v }, "y" => p with { Y = v }, _ => p with { Z = v } };
    private static Vector2 With2(Vector2 p, string axis, float v) => axis == "x" ? p with { X = v } : p with { Y = v };

    /// <summary>Reads a clip from its JSON form; throws <see cref="FormatException"/> naming the fault.</summary>
    public static AnimationClip FromJson(JsonElement e, string fallbackName = "")
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("an animation clip is a JSON object");
        var clip = new AnimationClip { Name = e.TryGetProperty("name", out var n) ? n.GetString() ?? fallbackName : fallbackName };
        if (e.TryGetProperty("length", out var l)) clip.Length = (float)l.GetDouble();
        if (e.TryGetProperty("wrapMode", out var w))
            clip.WrapMode = Enum.TryParse<WrapMode>(w.ToString(), true, out var wm) ? wm : throw new FormatException($"unknown wrap mode {w}");
        if (e.TryGetProperty("curves", out var curves))
        {
            foreach (var c in curves.EnumerateArray())
            {
                string path = c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                string prop = c.TryGetProperty("property", out var pr) ? pr.GetString() ?? "" : throw new FormatException("a curve needs a property");
                var keys = new List<Keyframe>();
                foreach (var k in c.GetProperty("keys").EnumerateArray())
                    keys.Add(new Keyframe((float)k[0].GetDouble(), (float)k[1].GetDouble()));
                clip.SetCurve(path, prop, new AnimationCurve(keys.ToArray()));
            }
        }
        return clip;
    }

    internal static AnimationClip Decode(AssetData d)
    {
        using var doc = JsonDocument.Parse(d.Bytes);
        return FromJson(doc.RootElement, d.Name);
    }

    public override string ToString() => $"AnimationClip \"{Name}\" ({Length.ToString("0.###", CultureInfo.InvariantCulture)} s)";
}
