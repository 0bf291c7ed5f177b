// Small helpers over Cecil's type model that the planner and the method weaver share.
using Mono.Cecil;

namespace Sorvik.Weaver;

internal static class Cil
{
    /// <summary>True for value types (boxing needed); generic parameters count as value types since box is safe on them.</summary>
    public static bool NeedsBox(TypeReference t)
    {
        t = HookPlanner.Strip(t);
        return t is GenericParameter || IsValueType(t);
    }

    public static bool IsValueType(TypeReference t)
    {
        t = HookPlanner.Strip(t);
        switch (t)
        {
            case GenericParameter: return false;
            case ArrayType or ByReferenceType or PointerType: return false;
            case TypeDefinition def: return def.IsValueType;
            case GenericInstanceType git: return git.IsValueType || IsValueType(git.ElementType);
        }
        if (t.IsValueType || t.IsPrimitive) return true;
        try
        {
            return t.Resolve()?.IsValueType ?? false;
        }
        catch (AssemblyResolutionException)
        {
            return false;
        }
    }

    /// <summary>The type of 'this' as seen inside the type: the type itself, instantiated over its own parameters.</summary>
    public static TypeReference SelfType(TypeDefinition type)
    {
        if (!type.HasGenericParameters) return type;
        var instance = new GenericInstanceType(type);
        foreach (GenericParameter p in type.GenericParameters) instance.GenericArguments.Add(p);
        return instance;
    }

    /// <summary>A field of a type as referenced from inside it (over the type's own generic parameters).</summary>
    public static FieldReference SelfField(FieldDefinition field)
    {
        if (!field.DeclaringType.HasGenericParameters) return field;
        return new FieldReference(field.Name, field.FieldType, SelfType(field.DeclaringType));
    }
}
