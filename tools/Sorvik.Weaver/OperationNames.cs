// Names and operation ids of hooked methods: "Type" and "Method(signature)" as the id table and scripts spell them.
using System.Text;
using Mono.Cecil;

namespace Sorvik.Weaver;

/// <summary>
/// Spells methods the way the id table and the registry's name resolution expect, and gives each a stable id.
/// </summary>
public static class OperationNames
{
    /// <summary>Ids lie in 1 .. MaxId - 1; the registry (Sorvik.Lua.HotFix.HotFixRegistry.MaxId) uses the same range.</summary>
    public const int MaxId = 1 << 20;

    /// <summary>Full type name with nested types joined by '+' ("ProjectManager+LaunchStepInfo").</summary>
    public static string TypeName(TypeReference type) => type switch
    {
        IModifierType modified => TypeName(modified.ElementType),
        PinnedType pinned => TypeName(pinned.ElementType),
        SentinelType sentinel => TypeName(sentinel.ElementType),
        ByReferenceType byRef => TypeName(byRef.ElementType) + "&",
        PointerType pointer => TypeName(pointer.ElementType) + "*",
        ArrayType array => TypeName(array.ElementType) + (array.Rank == 1 ? "[]" : "[" + new string(',', array.Rank - 1) + "]"),
        GenericInstanceType generic => TypeName(generic.ElementType) + "<"
            + string.Join(",", generic.GenericArguments.Select(TypeName)) + ">",
        GenericParameter parameter => parameter.Name,
        _ => type.DeclaringType is { } outer ? TypeName(outer) + "+" + type.Name
            : (type.Namespace.Length > 0 ? type.Namespace + "." + type.Name : type.Name),
    };

    /// <summary>
    /// "Name(ParamType,ParamType)"; conversion operators, which overload on their result, add ":ResultType".
    /// </summary>
    public static string MethodSignature(MethodDefinition method)
    {
        var sb = new StringBuilder(method.Name).Append('(');
        for (int i = 0; i < method.Parameters.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(TypeName(method.Parameters[i].ParameterType));
        }
        sb.Append(')');
        if (method.Name is "op_Implicit" or "op_Explicit") sb.Append(':').Append(TypeName(method.ReturnType));
        return sb.ToString();
    }

    /// <summary>The name scripts use: "Type.Method(signature)".</summary>
    public static string FullName(MethodDefinition method) => TypeName(method.DeclaringType) + "." + MethodSignature(method);

    /// <summary>
    /// Gives each name an id: the name's hash in 1 .. MaxId - 1, and on a collision the next free id, names taken in
    /// ordinal order. An id depends only on the name, unless its hash collides with another method of the assembly.
    /// </summary>
    public static Dictionary<string, int> AssignIds(IEnumerable<string> names)
    {
        var sorted = names.Distinct(StringComparer.Ordinal).OrderBy(n => n, StringComparer.Ordinal).ToList();
        if (sorted.Count >= MaxId - 1) throw new InvalidOperationException("too many hooked methods for the id range");
        var taken = new HashSet<int>();
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string name in sorted)
        {
            int id = HashId(name);
            while (!taken.Add(id)) id = id == MaxId - 1 ? 1 : id + 1;
            ids[name] = id;
        }
        return ids;
    }

    /// <summary>The preferred id of a name: FNV-1a of its UTF-8 bytes mapped onto 1 .. MaxId - 1.</summary>
    public static int HashId(string name)
    {
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(name))
        {
            hash ^= b;
            hash *= 16777619;
        }
        return 1 + (int)(hash % (MaxId - 1));
    }
}
