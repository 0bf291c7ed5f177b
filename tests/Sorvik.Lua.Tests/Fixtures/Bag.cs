// Fixture of the collection classes: fields of generic collections of convertible elements, and parameters taking them.
namespace Sorvik.Lua.Tests.Fixtures;

/// <summary>
/// Holds one field per collection type the scripts use, plus static methods taking arrays and
/// lists; the fields start empty, not null.
/// </summary>
public sealed class Bag
{
    public Queue<Action> queue = new();
    public HashSet<string> names = new(StringComparer.Ordinal);
    public List<int> numbers = new();
    public Dictionary<int, Dictionary<string, string>> texts = new();
    public Dictionary<string, LuaFunction> callbacks = new(StringComparer.Ordinal);
    public readonly List<string> fixedList = new();
    public Stack<double> stack = new();

    public static string Pairs(string action, params string[] pairs) => action + ":" + string.Join(",", pairs);

    public static int Total(List<int> xs) => xs.Sum();

    /// <summary>
    /// Appends to the list it is given, keeping first occurrences in order; neither argument may be
    /// null.
    /// </summary>
    public static void Trim(ref string[] strArray, ref List<string> result)
    {
        foreach (string s in strArray) if (!result.Contains(s)) result.Add(s);
    }
}
