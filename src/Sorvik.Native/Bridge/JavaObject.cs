// The Java-bridge facade: a handle of a native object, with calls and field reads by name.
namespace Sorvik.Native;

/// <summary>
/// Arguments may be texts, booleans, 32-bit and 64-bit integers, other handles or null; results are converted to the
/// requested type (text, bool, int, long, <see cref="JavaObject"/>). A native null gives the type's default (null for
/// texts and handles). Disposing releases the handle on the native side. Callable from any thread.
/// </summary>
public class JavaObject : IDisposable
{
    private readonly NativeInstance? m_Instance;

    /// <summary>Constructs a new native object of the class.</summary>
    public JavaObject(string className, params object?[] args)
    {
        ClassName = className;
        m_Instance = NativeRuntime.Construct(className, Unwrap(args));
    }

    internal JavaObject(NativeInstance instance)
    {
        ClassName = instance.ClassName;
        m_Instance = instance;
    }

    // Class handles carry no instance.
    private protected JavaObject(string className, bool classHandle)
    {
        _ = classHandle;
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>The native object behind the handle (tests); null for a class handle.</summary>
    public NativeInstance? Instance => m_Instance;

    public void Call(string method, params object?[] args) => NativeRuntime.Call(Target, method, Unwrap(args));

    public T? Call<T>(string method, params object?[] args) => Convert<T>(NativeRuntime.Call(Target, method, Unwrap(args)), method);

    public T? Get<T>(string field) => Convert<T>(NativeRuntime.GetField(Target, field), field);

    public virtual void Dispose()
    {
        if (m_Instance != null && !m_Instance.Released) NativeRuntime.Release(m_Instance);
        GC.SuppressFinalize(this);
    }

    private NativeInstance Target => m_Instance ?? throw new JavaBridgeException("no instance behind class handle " + ClassName);

    private protected static object?[] Unwrap(object?[]? args)
    {
        if (args == null) return new object?[] { null };
        var result = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            result[i] = args[i] switch
            {
                null => null,
                JavaObject o => o.m_Instance ?? throw new JavaBridgeException("a class handle cannot be an argument"),
                string or bool or int or long or NativeInstance => args[i],
                var other => throw new JavaBridgeException("argument of type " + other.GetType().Name + " cannot cross the bridge"),
            };
        }
        return result;
    }

    private protected static T? Convert<T>(object? value, string member)
    {
        if (value == null) return default;
        if (value is T t) return t;
        if (typeof(T) == typeof(JavaObject) && value is NativeInstance instance) return (T)(object)new JavaObject(instance);
        if (typeof(T) == typeof(long) && value is int i) return (T)(object)(long)i;
        throw new JavaBridgeException(member + " answered " + value.GetType().Name + ", not " + typeof(T).Name);
    }
}
