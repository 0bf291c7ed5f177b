// Reflection-driven field changes of the utility library: a type by full name, a field path, a value from text.
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tessaril;

public partial class Util
{
    private const BindingFlags FieldLookup =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;

    /// <summary>
    /// The type modules searched by <see cref="ReflectGetType"/>, in order, built on first use. The runtime's base
    /// library and the engine offer no types to this search: only the shell's own program is listed, so that
    /// configuration keys reach the shell's own types alone.
    /// </summary>
    public static List<Assembly>? listAssembly;

    /// <summary>The shell's own type of that full name (exact, case-sensitive), or none.</summary>
    public static Type? ReflectGetType(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        listAssembly ??= new List<Assembly> { typeof(Util).Assembly };
        foreach (var module in listAssembly)
        {
            var type = module.GetType(name, throwOnError: false, ignoreCase: false);
            if (type != null && IsOwnType(type)) return type;
        }
        return null;
    }

    /// <summary>
    /// Resolves "type.field.field..." (with <paramref name="delimiter"/> first turned into "."): the longest prefix that
    /// names a type, then its static field and each further field read from the object the previous one holds.
    /// <paramref name="fieldInfo"/> gets the last field and <paramref name="master"/> the object that holds it (none for
    /// a static field of the named type). Every failure writes one launch error line and gives false.
    /// </summary>
    public static bool ReflectGetFieldInfo(string fieldName, string delimiter, out FieldInfo? fieldInfo, out object? master)
    {
        fieldInfo = null;
        master = null;
        string fullName = fieldName ?? "";
        try
        {
            if (delimiter != ".") fullName = fullName.Replace(delimiter, ".", StringComparison.Ordinal);

            Type? type = null;
            string path = "";
            string candidate = fullName;
            while (type == null)
            {
                int dot = candidate.LastIndexOf('.');
                if (dot <= 0)
                {
                    LaunchLog.Error("反射修改字段 未找到类型:" + fullName);
                    return false;
                }
                candidate = candidate.Substring(0, dot);
                path = fullName.Substring(dot + 1);
                type = ReflectGetType(candidate);
            }

            bool first = true;
            while (true)
            {
                int next = path.IndexOf('.');
                string name = next <= 0 ? path : path.Substring(0, next);
                var field = IsOwnType(type!) ? type!.GetField(name, FieldLookup) : null;
                fieldInfo = field;
                if (field == null)
                {
                    LaunchLog.Error("反射修改字段 未找到字段：" + fullName + "|" + name);
                    return false;
                }
                if (next <= 0) return true;
                master = first ? field.GetValue(null) : field.GetValue(master);
                first = false;
                type = field.FieldType;
                path = path.Substring(next + 1);
            }
        }
        catch (Exception e)
        {
            LaunchLog.Error("ReflectGetFieldInfo非法:" + InnerMost(e).Message + InnerMost(e).StackTrace);
            return false;
        }
    }

    /// <summary>
    /// Sets the field named by the path to <paramref name="value"/> converted to its type (boolean, integers of any
    /// width, reals in the current number format, text, one character); true when set. A constant or read-only field,
    /// a text that does not convert, or a type that cannot be converted to write one launch error line, leave the
    /// field as it was and give false.
    /// </summary>
    public static bool ReflectChangeValue(string fieldName, string value, string delimiter)
    {
        if (!ReflectGetFieldInfo(fieldName, delimiter, out var field, out var master)) return false;
        try
        {
            if (field!.IsLiteral) throw new FieldAccessException("the field " + field.Name + " is a constant");
            if (field.IsInitOnly) throw new FieldAccessException("the field " + field.Name + " is read-only");
            var converted = ConvertText(value, field.FieldType);
            field.SetValue(master, converted);
            return true;
        }
        catch (Exception e)
        {
            LaunchLog.Error("ReflectChangeValue非法:" + InnerMost(e).Message + InnerMost(e).StackTrace);
            return false;
        }
    }

    /// <summary>The current value of the field named by the path, or none on failure (one launch error line).</summary>
    public static object? ReflectGetValue(string fieldName, string delimiter)
    {
        if (!ReflectGetFieldInfo(fieldName, delimiter, out var field, out var master)) return null;
        try
        {
            return field!.GetValue(master);
        }
        catch (Exception e)
        {
            LaunchLog.Error("ReflectGetValue非法:" + InnerMost(e).Message + InnerMost(e).StackTrace);
            return null;
        }
    }

    internal static object ConvertText(string value, Type type)
    {
        ArgumentNullException.ThrowIfNull(value);
        var current = CultureInfo.CurrentCulture;
        const NumberStyles integer = NumberStyles.Integer;
        if (type == typeof(string)) return value;
        if (type == typeof(bool)) return bool.Parse(value);
        if (type == typeof(char))
        {
            if (value.Length != 1) throw new FormatException("a character field takes exactly one character, not \"" + value + "\"");
            return value[0];
        }
        if (type == typeof(sbyte)) return sbyte.Parse(value, integer, current);
        if (type == typeof(byte)) return byte.Parse(value, integer, current);
        if (type == typeof(short)) return short.Parse(value, integer, current);
        if (type == typeof(ushort)) return ushort.Parse(value, integer, current);
        if (type == typeof(int)) return int.Parse(value, integer, current);
        if (type == typeof(uint)) return uint.Parse(value, integer, current);
        if (type == typeof(long)) return long.Parse(value, integer, current);
        if (type == typeof(ulong)) return ulong.Parse(value, integer, current);
        if (type == typeof(float)) return float.Parse(value, NumberStyles.Float | NumberStyles.AllowThousands, current);
        if (type == typeof(double)) return double.Parse(value, NumberStyles.Float | NumberStyles.AllowThousands, current);
        if (type == typeof(decimal)) return decimal.Parse(value, NumberStyles.Number, current);
        throw new NotSupportedException("a text cannot be converted to the field type " + type.FullName);
    }

    // The shell's own program, without the compiler's hidden helper types.
    private static bool IsOwnType(Type type) =>
        type.Assembly == typeof(Util).Assembly && !type.IsDefined(typeof(CompilerGeneratedAttribute), false);

    private static Exception InnerMost(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;
}
