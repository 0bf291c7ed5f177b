// References, imported into the woven module, to the hot-fix registry's entry points in Sorvik.Lua.
using Mono.Cecil;

namespace Sorvik.Weaver;

/// <summary>The registry methods woven code calls, imported into one module.</summary>
internal sealed class HookApi
{
    public const string RegistryType = "Sorvik.Lua.HotFix.HotFixRegistry";

    private readonly ModuleDefinition m_Module;
    private readonly MethodReference m_Result;
    private readonly MethodReference m_Ref;

    public MethodReference GetFlag { get; }
    public MethodReference Invoke { get; }
    public MethodReference InvokeTable { get; }
    public MethodReference Step { get; }

    public HookApi(ModuleDefinition module, TypeDefinition registry)
    {
        m_Module = module;
        GetFlag = Import(registry, "GetFlag");
        Invoke = Import(registry, "Invoke");
        InvokeTable = Import(registry, "InvokeTable");
        Step = Import(registry, "Step");
        m_Result = Import(registry, "Result");
        m_Ref = Import(registry, "Ref");
    }

    /// <summary>Result&lt;T&gt;(object?[] results, int index).</summary>
    public MethodReference Result(TypeReference t) => Instance(m_Result, t);

    /// <summary>Ref&lt;T&gt;(object?[] results, int index, T current).</summary>
    public MethodReference Ref(TypeReference t) => Instance(m_Ref, t);

    private static MethodReference Instance(MethodReference method, TypeReference t)
    {
        var instance = new GenericInstanceMethod(method);
        instance.GenericArguments.Add(HookPlanner.Strip(t));
        return instance;
    }

    private MethodReference Import(TypeDefinition registry, string name)
    {
        MethodDefinition? method = registry.Methods.SingleOrDefault(m => m.Name == name && m.IsPublic && m.IsStatic);
        if (method == null) throw new InvalidOperationException($"{RegistryType}.{name} not found in {registry.Module.FileName}");
        return m_Module.ImportReference(method);
    }
}
