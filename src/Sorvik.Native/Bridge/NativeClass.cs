// A class of the simulated native layer: static methods, static fields and an optional constructor.
namespace Sorvik.Native;

/// <summary>Registered with <see cref="NativeRuntime.Register"/>; looked up by its full Java name.</summary>
public sealed class NativeClass
{
    private readonly Dictionary<string, Func<object?[], object?>> m_Statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> m_Fields = new(StringComparer.Ordinal);

    public NativeClass(string name) => Name = name;

    public string Name { get; }

    /// <summary>Makes a new object from the constructor arguments; none: the class cannot be constructed.</summary>
    public Func<object?[], NativeInstance>? Constructor { get; set; }

    public NativeClass Static(string name, Func<object?[], object?> body)
    {
        m_Statics[name] = body;
        return this;
    }

    /// <summary>A static field, read anew at each access.</summary>
    public NativeClass StaticField(string name, Func<object?> read)
    {
        m_Fields[name] = read;
        return this;
    }

    internal object? InvokeStatic(string name, object?[] args)
    {
        if (!m_Statics.TryGetValue(name, out var body))
            throw new JavaBridgeException("no static method " + name + " on " + Name);
        return body(args);
    }

    internal object? GetStaticField(string name)
    {
        if (!m_Fields.TryGetValue(name, out var read))
            throw new JavaBridgeException("no static field " + name + " on " + Name);
        return read();
    }
}
