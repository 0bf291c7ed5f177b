// Fixture of instance members, read/write rules, events and multicast delegate fields.
namespace Sorvik.Lua.Tests.Fixtures;

/// <summary>
/// Supplies the binding tests with instances whose members differ in access: constant, readonly,
/// set-only, overridden, delegate and event. Changes made from Lua can be checked on the C# object.
/// </summary>
public class Animal
{
    public const int Max = 9;
    /// <summary>
    /// Static, so it keeps growing across tests in the process; compare it loosely, not with an
    /// exact count.
    /// </summary>
    public static int Created { get; private set; }

    public readonly int Id;
    public int Legs = 4;
    public string Name { get; set; }
    public string Secret { get; set; } = "hidden";
    public int WriteOnly { set => Legs = value; }
    public Action<int>? OnHit;

    public event Action<string>? Said;

    public Animal(string name)
    {
        Name = name;
        Id = ++Created;
    }

    public virtual string Speak() => "...";

    public void Say(string s) => Said?.Invoke(s);

    public void Hit(int n) => OnHit?.Invoke(n);

    /// <summary>
    /// A delegate field is null once its last handler is removed, which counts as 0.
    /// </summary>
    public int Handlers => OnHit?.GetInvocationList().Length ?? 0;
}

public class Dog : Animal
{
    public Dog(string name) : base(name) { }

    public override string Speak() => "woof";

    public string Fetch(string what = "ball") => Name + " fetches " + what;
}

public struct Point
{
    public double X;
    public double Y;

    public Point(double x, double y) { X = x; Y = y; }

    public readonly double Length => Math.Sqrt(X * X + Y * Y);

    /// <summary>
    /// Changes the struct in place, so a call on a temporary copy would be lost.
    /// </summary>
    public void Scale(double f) { X *= f; Y *= f; }
}

public enum Color { Red, Green = 5, Blue }

public static class Outer
{
    public static class Inner
    {
        public static string Where() => "inner";
    }
}

public sealed class Counter
{
    public int Value { get; set; }
    public int Hidden { get; set; }
    public void Bump() => Value++;
}
