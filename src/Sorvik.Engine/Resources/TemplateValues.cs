// Conversion of template JSON values to member types, and setting public members of components by name.
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>
/// JSON forms templates use:
/// numbers, booleans and texts as they are; enums by name (case ignored) or number; vectors and quaternions as arrays
/// [x,y(,z(,w))] or objects {"x":..}; colours as "#RRGGBB", "#RRGGBBAA" or arrays (0-255 for <see cref="Color32"/>, 0-1 for
/// <see cref="ColorF"/>); rectangles as [x,y,width,height]; lists and arrays as arrays; plain classes and structs as objects
/// of their public members. A reference to an object of the same instance is {"ref":"path"} (a scene object, its transform,
/// or its component of the member's type; "component":"Type" picks another one); an asset is {"asset":"name"} or, for
/// members of an asset type, the name alone.
/// </summary>
public static class TemplateValues
{
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> s_Members = new();

    /// <summary>Converts a value; throws <see cref="FormatException"/> naming the expected form when it does not fit.</summary>
    public static object? Convert(JsonElement v, Type type, TemplateContext? context)
    {
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
            return type.IsValueType && nullable is null ? Activator.CreateInstance(type) : null;
        type = nullable ?? type;

        if (v.ValueKind == JsonValueKind.Object && (v.TryGetProperty("ref", out _) || v.TryGetProperty("asset", out _)))
            return Resolve(v, type, context);
        if (type == typeof(JsonElement))
            return v.Clone();
        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (type == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad(v, type);
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.Number)
                return Enum.ToObject(type, v.GetInt64());
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: true, out object? e))
                return e;
            throw Bad(v, type);
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number)
                throw Bad(v, type);
            return System.Convert.ChangeType(v.GetDouble(), type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(Vector2)) { float[] f = Floats(v, 2, type); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { float[] f = Floats(v, 3, type); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { float[] f = Floats(v, 4, type); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            float[] f = Floats(v, v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3 ? 3 : 4, type);
            return f.Length == 3 ? FromEuler(new Vector3(f[0], f[1], f[2])) : new Quaternion(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Rect)) { float[] f = RectFloats(v); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color32)) return ToColor32(v);
        if (type == typeof(ColorF)) return ToColorF(v);
        if (IsAssetType(type))
        {
            if (v.ValueKind != JsonValueKind.String)
                throw Bad(v, type);
            return Resolve(v, type, context);
        }
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array)
                throw Bad(v, type);
            var array = Array.CreateInstance(element, v.GetArrayLength());
            int i = 0;
            foreach (JsonElement item in v.EnumerateArray())
                array.SetValue(Convert(item, element, context), i++);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw Bad(v, type);
            Type element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (JsonElement item in v.EnumerateArray())
                list.Add(Convert(item, element, context));
            return list;
        }
        if (v.ValueKind == JsonValueKind.Object && !typeof(Component).IsAssignableFrom(type) && type != typeof(SceneObject)
            && !typeof(Transform).IsAssignableFrom(type))
        {
            object instance = Activator.CreateInstance(type)
                ?? throw new FormatException($"cannot create a {type.Name}");
            foreach (JsonProperty p in v.EnumerateObject())
            {
                if (!TrySetMember(instance, p.Name, p.Value, context))
                    throw new FormatException($"{type.Name} has no writable member \"{p.Name}\"");
            }
            return instance;
        }
        throw Bad(v, type);
    }

    /// <summary>
    /// Sets a public writable field or property of <paramref name="target"/> found by name (exact, then ignoring case, then
    /// with the "m_" prefix). False when there is no such member; a value that does not fit throws <see cref="FormatException"/>.
    /// </summary>
    public static bool TrySetMember(object target, string name, JsonElement value, TemplateContext? context)
    {
        MemberInfo? member = FindMember(target.GetType(), name);
        switch (member)
        {
            case FieldInfo f:
                f.SetValue(target, Convert(value, f.FieldType, context));
                return true;
            case PropertyInfo p:
                p.SetValue(target, Convert(value, p.PropertyType, context));
                return true;
            default:
                return false;
        }
    }

    /// <summary>Colour from "#RRGGBB", "#RRGGBBAA" or [r,g,b(,a)] with 0-255 components.</summary>
    public static Color32 ToColor32(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
            return ParseHex(v.GetString()!);
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            byte[] b = v.EnumerateArray().Select(x => (byte)Math.Clamp(x.GetDouble(), 0, 255)).ToArray();
            return new Color32(b[0], b[1], b[2], b.Length == 4 ? b[3] : (byte)255);
        }
        throw Bad(v, typeof(Color32));
    }

    /// <summary>Colour from "#RRGGBB(AA)" or [r,g,b(,a)] with 0-1 components.</summary>
    public static ColorF ToColorF(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
            return ParseHex(v.GetString()!);
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            float[] f = v.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
            return new ColorF(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Bad(v, typeof(ColorF));
    }

    /// <summary>Rotation from Euler angles in degrees, applied Z, then X, then Y (the engine's transform order).</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float rad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * rad, degrees.X * rad, degrees.Z * rad);
    }

    private static bool IsAssetType(Type t) =>
        typeof(Asset).IsAssignableFrom(t) || t == typeof(Texture2D) || typeof(Texture2D).IsAssignableFrom(t) || t == typeof(Font);

    private static object? Resolve(JsonElement v, Type type, TemplateContext? context)
    {
        if (context is null)
            throw new FormatException("references and assets need an instance being built");
        if (v.ValueKind == JsonValueKind.String)
            return context.LoadAsset(v.GetString()!, type) ?? throw new FormatException($"asset \"{v.GetString()}\" ({type.Name}) not found");
        if (v.TryGetProperty("asset", out JsonElement asset))
        {
            string name = asset.GetString() ?? "";
            return context.LoadAsset(name, type) ?? throw new FormatException($"asset \"{name}\" ({type.Name}) not found");
        }
        string path = v.GetProperty("ref").GetString() ?? "";
        SceneObject target = context.FindObject(path) ?? throw new FormatException($"reference to \"{path}\": no such object in the instance");
        if (type == typeof(SceneObject) || type == typeof(object))
            return target;
        if (typeof(Transform).IsAssignableFrom(type))
            return type.IsInstanceOfType(target.Transform) ? target.Transform : throw new FormatException($"\"{path}\" has no {type.Name}");
        Type wanted = type;
        if (v.TryGetProperty("component", out JsonElement compName) && compName.GetString() is { Length: > 0 } cn)
            wanted = target.Components.FirstOrDefault(c => c.GetType().Name == cn || c.GetType().FullName == cn)?.GetType() ?? type;
        return target.GetComponent(wanted) ?? throw new FormatException($"\"{path}\" has no {wanted.Name} component");
    }

    private static MemberInfo? FindMember(Type type, string name) => s_Members.GetOrAdd((type, name), static key =>
    {
        (Type t, string n) = key;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (string candidate in new[] { n, "m_" + n })
        {
            foreach (StringComparison cmp in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
            {
                MemberInfo? m = t.GetProperties(flags).FirstOrDefault(p => p.CanWrite && p.SetMethod!.IsPublic
                                    && p.GetIndexParameters().Length == 0 && string.Equals(p.Name, candidate, cmp))
                                ?? (MemberInfo?)t.GetFields(flags).FirstOrDefault(f => !f.IsInitOnly && string.Equals(f.Name, candidate, cmp));
                if (m is not null)
                    return m;
            }
        }
        return null;
    });

    private static float[] Floats(JsonElement v, int count, Type type)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == count)
            return v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? (float)x.GetDouble() : throw Bad(v, type)).ToArray();
        if (v.ValueKind == JsonValueKind.Object)
        {
            string[] names = ["x", "y", "z", "w"];
            return names.Take(count).Select(n => v.TryGetProperty(n, out JsonElement x) ? (float)x.GetDouble() : 0f).ToArray();
        }
        throw Bad(v, type);
    }

    private static float[] RectFloats(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4)
            return v.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
        if (v.ValueKind == JsonValueKind.Object)
        {
            string[] names = ["x", "y", "width", "height"];
            return names.Select(n => v.TryGetProperty(n, out JsonElement x) ? (float)x.GetDouble() : 0f).ToArray();
        }
        throw Bad(v, typeof(Rect));
    }

    private static Color32 ParseHex(string s)
    {
        string hex = s.TrimStart('#');
        if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x))
        {
            if (hex.Length == 6)
                x = (x << 8) | 0xFF;
            return new Color32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
        }
        throw new FormatException($"colour \"{s}\" is not #RRGGBB or #RRGGBBAA");
    }

    private static FormatException Bad(JsonElement v, Type type)
    {
        string text = v.GetRawText();
        if (text.Length > 60)
            text = text[..60] + "...";
        return new FormatException($"{text} is not a {type.Name}");
    }
}
