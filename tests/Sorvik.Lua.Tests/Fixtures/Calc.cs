// Fixture of the generated registrations: static overloads, optional, out, ref and params arguments, bytes, delegates.
namespace Sorvik.Lua.Tests.Fixtures;

/// <summary>
/// Offers static members whose results reveal how the binding converted arguments and which
/// overload it chose. Most return something computed from their input, so a wrong choice shows in
/// the value.
/// </summary>
public static class Calc
{
    public static double Add(double a, double b) => a + b;

    public static string Kind(int x) => "int";
    public static string Kind(double x) => "double";
    public static string Kind(string? s) => "string";
    public static string Kind(bool b) => "bool";
    /// <summary>
    /// Takes what the other one-argument overloads don't, such as a Lua table, and reports its
    /// runtime type.
    /// </summary>
    public static string Kind(object? o) => "object:" + (o?.GetType().Name ?? "null");
    public static string Kind(int a, int b) => "int,int";

    public static int Count(int a, int b = 10, int c = 100) => a + b + c;

    public static bool TryParse(string s, out int value) => int.TryParse(s, out value);

    /// <summary>
    /// The sum is the same before and after the swap, so the order shows in the refs.
    /// </summary>
    public static int Swap(ref int a, ref int b)
    {
        (a, b) = (b, a);
        return a + b;
    }

    public static int Sum(params int[] xs) => xs.Sum();

    public static byte[] Echo(byte[] b) => b;
    public static int Length(byte[]? b) => b?.Length ?? -1;

    public static string IsNull(string? s) => s == null ? "null" : "'" + s + "'";

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static Color Next(Color c) => c == Color.Red ? Color.Green : Color.Blue;

    public static int Apply(Func<int, int> f, int x) => f(x);

    public static Func<int, int> MakeAdder(int n) => x => x + n;

    public static string Join(string[] parts) => string.Join("+", parts);

    public static int[] Range(int n) => Enumerable.Range(1, n).ToArray();

    public static double? Maybe(double? d) => d * 2;

    /// <summary>
    /// 2 to the power 40 is 1099511627776: too large for an int, yet exact as a Lua double.
    /// </summary>
    public static long Big => 1L << 40;

    public static string Mode { get; set; } = "a";
}
