// A walk over a C# collection handed to scripts by a collection's GetEnumerator: MoveNext, then Current (the element;
// for a dictionary the value) and, for dictionaries, Key and Value. A collection changed during the walk ends it with
// an error on the next MoveNext, as .NET enumerators do.
using System.Collections;

namespace Sorvik.Lua;

public sealed class LuaEnumerator
{
    private readonly IEnumerator m_Items;
    private readonly Func<object?, object?>? m_Key, m_Value;

    private LuaEnumerator(IEnumerator items, Func<object?, object?>? key, Func<object?, object?>? value)
    {
        m_Items = items;
        m_Key = key;
        m_Value = value;
    }

    /// <summary>The elements of a list, set, queue or stack, in the collection's own order.</summary>
    public static LuaEnumerator Of<T>(IEnumerable<T> items) => new(items.GetEnumerator(), null, null);

    /// <summary>The entries of a dictionary: Key and Value (Current is the value).</summary>
    public static LuaEnumerator OfPairs<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>> pairs) =>
        new(pairs.GetEnumerator(), static o => ((KeyValuePair<TKey, TValue>)o!).Key, static o => ((KeyValuePair<TKey, TValue>)o!).Value);

    /// <summary>Steps to the next element; false past the last.</summary>
    public bool MoveNext() => m_Items.MoveNext();

    /// <summary>The element at the current step (a dictionary's value).</summary>
    public object? Current => m_Value != null ? m_Value(m_Items.Current) : m_Items.Current;

    /// <summary>A dictionary entry's key; nil for other collections.</summary>
    public object? Key => m_Key?.Invoke(m_Items.Current);

    /// <summary>A dictionary entry's value; nil for other collections.</summary>
    public object? Value => m_Value?.Invoke(m_Items.Current);
}
