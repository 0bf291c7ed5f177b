// A script function registered for one operation id of the hot-fix registry.
namespace Sorvik.Lua.HotFix;

/// <summary>
/// A function that runs after, before or instead of a hooked method. Called on the main thread only.
/// </summary>
public interface IHotFixFunction
{
    /// <summary>
    /// Runs the function with the method's object (null for static methods) and its arguments (out parameters arrive
    /// as null; ref and in parameters with their current values; value types boxed). Returns the function's results in
    /// order, or an empty array. For a method with out or ref parameters the function answers with a table whose entries
    /// 1, 2, ... are those parameters' new values, followed by the method's result: return that table as the one
    /// result (a <see cref="LuaTable"/>, which the hook reads and releases, or an <see cref="System.Collections.IList"/>
    /// of its entries), or its entries unpacked as the array. Numbers may be given as double: the hook converts each
    /// value to the type it needs (see <see cref="HotFixRegistry.Converter"/> for other script values).
    /// </summary>
    object?[] Invoke(object? self, object?[] args);
}
