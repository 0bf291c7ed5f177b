// Marks classes, structs and members that the post-compile weaver leaves without the script hook.
namespace Sorvik.Lua.HotFix;

/// <summary>
/// The weaver gives no script hook to a method marked with this attribute, to the accessors of a marked property or
/// event, or to any method of a marked type and of the types nested in it. Not inherited: a subclass of a marked class
/// is hooked.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Method | AttributeTargets.Property
    | AttributeTargets.Event, Inherited = false)]
public sealed class NoHookAttribute : Attribute
{
}
