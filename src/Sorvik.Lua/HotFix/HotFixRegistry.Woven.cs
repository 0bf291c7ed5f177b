// Entry points that woven methods call once GetFlag answered a flag: running the function and converting its results.
using System.Collections;
using System.ComponentModel;
using System.Globalization;

namespace Sorvik.Lua.HotFix;

public static partial class HotFixRegistry
{
    private static readonly object?[] s_NoResults = [];

    /// <summary>
    /// Runs the function of <paramref name="id"/> with the object and arguments; returns its results (empty when there
    /// is no function or the caller is off the main thread). Exceptions of the function pass to the hooked method's caller.
    /// </summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static object?[] Invoke(int id, object? self, object?[] args)
    {
        if (!s_Enabled || Environment.CurrentManagedThreadId != s_MainThreadId) return s_NoResults;
        if (!s_Functions.TryGetValue(id, out IHotFixFunction? fn)) return s_NoResults;
        return fn.Invoke(self, args) ?? s_NoResults;
    }

    /// <summary>
    /// Like <see cref="Invoke"/> for a method with out or ref parameters: the function's table answer unpacked into
    /// its entries 1 .. <paramref name="entries"/> (the parameters' values, then the result). A Lua table answer is read
    /// entry by entry (holes stay null) and released; an answer of several values is taken as the entries themselves.
    /// </summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static object?[] InvokeTable(int id, object? self, object?[] args, int entries)
    {
        object?[] results = Invoke(id, self, args);
        if (results.Length != 1) return results;
        switch (results[0])
        {
            case LuaTable table:
                var fromTable = new object?[entries];
                for (int i = 0; i < entries; i++) fromTable[i] = table[i + 1];
                table.Dispose();
                return fromTable;
            case IList list:
                var fromList = new object?[list.Count];
                list.CopyTo(fromList, 0);
                return fromList;
            default:
                return results;
        }
    }

    /// <summary>A routine step: runs the function with the routine's object and the step's state number.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Step(int id, object? self, int state) => Invoke(id, self, [state]);

    /// <summary>Entry <paramref name="index"/> of the results converted to <typeparamref name="T"/>; default when absent.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static T Result<T>(object?[] results, int index) =>
        (uint)index < (uint)results.Length ? Convert<T>(results[index]) : Convert<T>(null);

    /// <summary>
    /// The new value of a ref or out parameter: entry <paramref name="index"/> converted, or <paramref name="current"/>
    /// when the results stop before it.
    /// </summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static T Ref<T>(object?[] results, int index, T current) =>
        (uint)index < (uint)results.Length ? Convert<T>(results[index]) : current;

    /// <summary>
    /// Conversions the Lua layer adds for script values the registry does not know (for example a Lua function or
    /// coroutine handed back as the routine of a routine-creating method): called with the value and the wanted type,
    /// returns the converted value or null when it cannot convert. Set on the main thread.
    /// </summary>
    public static Func<object, Type, object?>? Converter { get; set; }

    /// <summary>
    /// Converts a script value to <typeparamref name="T"/>: the value itself when it already is one, default for null
    /// (a completed task for task-returning methods), numbers between numeric types and enumerations (scripts hand
    /// numbers over as double), then <see cref="Converter"/>.
    /// </summary>
    public static T Convert<T>(object? value)
    {
        if (value is T same) return same;
        Type target = typeof(T);
        if (value is null)
        {
            if (target == typeof(Task)) return (T)(object)Task.CompletedTask;
            return default!;
        }
        Type plain = Nullable.GetUnderlyingType(target) ?? target;
        try
        {
            if (plain.IsEnum && value is IConvertible)
                return (T)Enum.ToObject(plain, System.Convert.ToInt64(value, CultureInfo.InvariantCulture));
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(plain))
                return (T)System.Convert.ChangeType(value, plain, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            throw new InvalidCastException(
                $"hot-fix function answered {value} ({value.GetType().Name}), which does not fit {target.Name}", e);
        }
        if (Converter?.Invoke(value, target) is T converted) return converted;
        throw new InvalidCastException(
            $"hot-fix function answered a {value.GetType().Name} where a {target.Name} is needed");
    }
}
