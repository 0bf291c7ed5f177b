// An object of the simulated native layer: its class, id, methods and fields.
namespace Sorvik.Native;

/// <summary>
/// A native object the facade hands out as a <see cref="JavaObject"/>. Methods take the converted arguments and return
/// a text, a bool, an int, a long, another <see cref="NativeInstance"/> or null. Not thread-safe by itself: the
/// runtime's lock covers calls made through the facade.
/// </summary>
public sealed class NativeInstance
{
    private static int s_NextId;
    private readonly Dictionary<string, Func<object?[], object?>> m_Methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> m_Fields = new(StringComparer.Ordinal);

    public NativeInstance(string className)
    {
        ClassName = className;
        Id = Interlocked.Increment(ref s_NextId);
    }

    public string ClassName { get; }
    public int Id { get; }

    /// <summary>Whether the facade has released this object (for tests of handle release).</summary>
    public bool Released { get; internal set; }

    public NativeInstance Method(string name, Func<object?[], object?> body)
    {
        m_Methods[name] = body;
        return this;
    }

    public NativeInstance Field(string name, object? value)
    {
        m_Fields[name] = value;
        return this;
    }

    public bool HasMethod(string name) => m_Methods.ContainsKey(name);

    public object? GetField(string name) =>
        m_Fields.TryGetValue(name, out var v) ? v : throw new JavaBridgeException("no field " + name + " on " + ClassName);

    internal object? Invoke(string name, object?[] args)
    {
        if (!m_Methods.TryGetValue(name, out var body))
            throw new JavaBridgeException("no method " + name + " on " + ClassName);
        return body(args);
    }

    internal void SetField(string name, object? value) => m_Fields[name] = value;

    public override string ToString() => ClassName + "#" + Id;
}
