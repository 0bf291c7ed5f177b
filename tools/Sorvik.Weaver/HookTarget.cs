// One method chosen for the script hook, with what kind of hook it gets.
using Mono.Cecil;

namespace Sorvik.Weaver;

/// <summary>How a hooked method treats the registry's flag.</summary>
public enum HookKind
{
    /// <summary>1 after, 2 before, every flag above 2 instead of the body.</summary>
    Ordinary,
    /// <summary>As ordinary, but 8 runs the base operation then the function, 16 the function then the base.</summary>
    Override,
    /// <summary>An iterator method: only 4 counts (the function returns the routine); its steps report their state.</summary>
    RoutineCreator,
}

/// <summary>A method that receives the hook.</summary>
public sealed class HookTarget(MethodDefinition method, HookKind kind)
{
    public MethodDefinition Method { get; } = method;
    public HookKind Kind { get; } = kind;
    /// <summary>Overrides: the overridden method (abstract counts as empty).</summary>
    public MethodDefinition? BaseMethod { get; init; }
    /// <summary>Routine creators: the step method of the compiler's state machine, when its steps can be hooked.</summary>
    public MethodDefinition? StepMethod { get; init; }
    public string TypeName => OperationNames.TypeName(Method.DeclaringType);
    public string Signature => OperationNames.MethodSignature(Method);
    public string FullName => OperationNames.FullName(Method);
    public int Id { get; set; }
}
