// Decides which methods of an assembly get the script hook and of which kind; everything else is skipped with a reason.
using Mono.Cecil;
using Mono.Cecil.Rocks;

namespace Sorvik.Weaver;

/// <summary>
/// Walks every method of a module and sorts it into hook targets and skips. Expected skips (constructors, compiler-made
/// code, methods without a body, generic methods, marked members) are counted; unusual shapes get a note naming the method.
/// </summary>
public sealed class HookPlanner(ModuleDefinition module)
{
    public const string NoHookAttribute = "Sorvik.Lua.HotFix.NoHookAttribute";

    public List<HookTarget> Targets { get; } = [];
    /// <summary>Skipped methods with unusual shapes: "Type.Method(signature): reason".</summary>
    public List<string> Notes { get; } = [];
    /// <summary>Counts of expected skips by reason.</summary>
    public SortedDictionary<string, int> Skipped { get; } = new(StringComparer.Ordinal);

    public void Plan()
    {
        foreach (TypeDefinition type in module.GetTypes())
        {
            string? typeSkip = TypeSkip(type);
            foreach (MethodDefinition method in type.Methods)
            {
                if (typeSkip != null)
                {
                    if (method.HasBody) Count(typeSkip);
                    continue;
                }
                try
                {
                    PlanMethod(method);
                }
                catch (Exception e)
                {
                    Notes.Add($"{SafeName(method)}: skipped, could not be examined ({e.GetType().Name}: {e.Message})");
                }
            }
        }
    }

    private void PlanMethod(MethodDefinition method)
    {
        if (!method.HasBody) { Count("no body (abstract, extern, runtime)"); return; }
        if (method.IsConstructor) { Count("constructor or static initialiser"); return; }
        if (method.Name.StartsWith('<')) { Count("anonymous function or compiler-made method"); return; }
        if (method.HasGenericParameters) { Count("generic method"); return; }
        if (IsDestructor(method)) { Count("destructor"); return; }
        if (IsMarked(method)) { Count("marked NoHook"); return; }
        if (HasAttribute(method, "System.CodeDom.Compiler.GeneratedCodeAttribute")) { Count("generated code"); return; }
        if (HasAttribute(method, "System.Runtime.InteropServices.UnmanagedCallersOnlyAttribute"))
        {
            Count("native callback (UnmanagedCallersOnly)");
            return;
        }
        if (method.CallingConvention == MethodCallingConvention.VarArg) { Note(method, "variable-argument method"); return; }
        string? shape = SignatureSkip(method);
        if (shape != null) { Note(method, shape); return; }

        CustomAttribute? iterator = method.CustomAttributes.FirstOrDefault(a =>
            a.AttributeType.FullName == "System.Runtime.CompilerServices.IteratorStateMachineAttribute");
        if (iterator != null)
        {
            Targets.Add(new HookTarget(method, HookKind.RoutineCreator) { StepMethod = FindStepMethod(method, iterator) });
            return;
        }

        if (method.IsVirtual && method.IsReuseSlot && !method.IsNewSlot)
        {
            MethodDefinition baseMethod = method.GetBaseMethod();
            string? why = "base not found";
            if (baseMethod != method && BaseCallable(method, baseMethod, out why))
            {
                Targets.Add(new HookTarget(method, HookKind.Override) { BaseMethod = baseMethod });
                return;
            }
            Note(method, "override hooked as an ordinary method: " + why);
        }
        Targets.Add(new HookTarget(method, HookKind.Ordinary));
    }

    // The state machine's MoveNext, when the hook can read its state field; a note otherwise.
    private MethodDefinition? FindStepMethod(MethodDefinition method, CustomAttribute iterator)
    {
        if (iterator.ConstructorArguments.Count != 1 || iterator.ConstructorArguments[0].Value is not TypeReference smRef)
        {
            Note(method, "routine steps not hooked: state machine not named");
            return null;
        }
        TypeDefinition? sm = smRef.Resolve();
        MethodDefinition? moveNext = sm?.Methods.FirstOrDefault(m => m.Name == "MoveNext" && m.Parameters.Count == 0 && m.HasBody);
        if (sm == null || moveNext == null || !sm.Fields.Any(f => f.Name == "<>1__state"))
        {
            Note(method, "routine steps not hooked: state machine shape not recognised");
            return null;
        }
        return moveNext;
    }

    private bool BaseCallable(MethodDefinition method, MethodDefinition baseMethod, out string? why)
    {
        why = null;
        // Walk from the declaring type to the base's type: a generic base instance would need its arguments substituted.
        TypeReference? current = method.DeclaringType.BaseType;
        while (current != null)
        {
            TypeDefinition? def = current.Resolve();
            if (def == null) { why = "base class not found"; return false; }
            if (def == baseMethod.DeclaringType)
            {
                if (current is GenericInstanceType || def.HasGenericParameters)
                {
                    why = "base operation on a generic base class";
                    return false;
                }
                return true;
            }
            current = def.BaseType;
        }
        why = "base class not found";
        return false;
    }

    // Returns why the signature cannot be hooked: pointers, ref returns, ref structs.
    private string? SignatureSkip(MethodDefinition method)
    {
        TypeReference ret = Strip(method.ReturnType);
        if (ret is ByReferenceType) return "ref return";
        if (!TypeUsable(ret, out string? why)) return "result " + why;
        if (method.HasThis && method.DeclaringType.IsValueType && IsByRefLike(method.DeclaringType))
            return "method of a ref struct";
        foreach (ParameterDefinition p in method.Parameters)
        {
            TypeReference t = Strip(p.ParameterType);
            if (t is ByReferenceType byRef) t = Strip(byRef.ElementType);
            if (!TypeUsable(t, out why)) return $"parameter {p.Name} {why}";
        }
        return null;
    }

    private static bool TypeUsable(TypeReference t, out string? why)
    {
        why = null;
        switch (t)
        {
            case PointerType: why = "is a pointer"; return false;
            case FunctionPointerType: why = "is a function pointer"; return false;
            case ByReferenceType: why = "is a reference to a reference"; return false;
            case GenericParameter: return true;
        }
        if (t.FullName is "System.TypedReference" or "System.ArgIterator" or "System.RuntimeArgumentHandle")
        {
            why = "is a special runtime type";
            return false;
        }
        if (!Cil.IsValueType(t)) return true;
        TypeDefinition? def;
        try { def = t.Resolve(); } catch (AssemblyResolutionException) { def = null; }
        if (def == null) { why = $"type {t.FullName} could not be resolved"; return false; }
        if (IsByRefLike(def)) { why = "is a ref struct"; return false; }
        return true;
    }

    private static bool IsByRefLike(TypeReference t) =>
        t.Resolve() is { } def && HasAttribute(def, "System.Runtime.CompilerServices.IsByRefLikeAttribute");

    private static string? TypeSkip(TypeDefinition type)
    {
        if (type.Name == "<Module>") return "module initialiser";
        if (type.IsInterface) return "interface member";
        for (TypeDefinition? t = type; t != null; t = t.DeclaringType)
        {
            if (t.Name.StartsWith('<') || HasAttribute(t, "System.Runtime.CompilerServices.CompilerGeneratedAttribute"))
                return "compiler-made type (closures, state machines)";
            if (HasAttribute(t, NoHookAttribute)) return "marked NoHook";
            if (HasAttribute(t, "System.CodeDom.Compiler.GeneratedCodeAttribute")) return "generated code";
        }
        if (type.BaseType?.FullName is "System.MulticastDelegate") return "delegate";
        return null;
    }

    private static bool IsMarked(MethodDefinition method)
    {
        if (HasAttribute(method, NoHookAttribute)) return true;
        if (!method.IsSpecialName) return false;
        TypeDefinition type = method.DeclaringType;
        foreach (PropertyDefinition p in type.Properties)
            if ((p.GetMethod == method || p.SetMethod == method) && HasAttribute(p, NoHookAttribute)) return true;
        foreach (EventDefinition e in type.Events)
        {
            if ((e.AddMethod == method || e.RemoveMethod == method || e.InvokeMethod == method) && HasAttribute(e, NoHookAttribute))
                return true;
        }

        return false;
    }

    private static bool IsDestructor(MethodDefinition method) =>
        method.Name == "Finalize" && method.IsVirtual && method.Parameters.Count == 0 && !method.HasGenericParameters
        && method.ReturnType.MetadataType == MetadataType.Void;

    internal static bool HasAttribute(ICustomAttributeProvider provider, string fullName) =>
        provider.HasCustomAttributes && provider.CustomAttributes.Any(a => a.AttributeType.FullName == fullName);

    internal static TypeReference Strip(TypeReference t)
    {
        while (t is IModifierType modified) t = modified.ElementType;
        return t;
    }

    private void Count(string reason) => Skipped[reason] = Skipped.GetValueOrDefault(reason) + 1;

    private void Note(MethodDefinition method, string reason) => Notes.Add($"{SafeName(method)}: {reason}");

    private static string SafeName(MethodDefinition method)
    {
        try { return OperationNames.FullName(method); }
        catch (Exception) { return method.FullName; }
    }
}
