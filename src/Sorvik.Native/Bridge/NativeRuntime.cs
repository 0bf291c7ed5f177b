// The simulated native layer's registry of classes and its record of every call the shell makes into it.
namespace Sorvik.Native;

/// <summary>
/// Process-wide, like the Java VM it stands in for. Calls may come from any thread; each call runs under one lock, so
/// the native side sees them one at a time. A native body that throws reaches the caller as a
/// <see cref="JavaBridgeException"/>. The record of calls keeps the last <see cref="MaxRecordedCalls"/> only (older
/// ones are dropped and counted in <see cref="DroppedCalls"/>), so a long run does not grow it without end.
/// </summary>
public static class NativeRuntime
{
    private static readonly object s_Lock = new();
    private static readonly Dictionary<string, NativeClass> s_Classes = new(StringComparer.Ordinal);
    private static readonly Queue<NativeCall> s_Calls = new();
    private static int s_MaxRecordedCalls = 10_000;
    private static long s_DroppedCalls;

    /// <summary>How many of the latest calls the record keeps (at least 1).</summary>
    public static int MaxRecordedCalls
    {
        get { lock (s_Lock) return s_MaxRecordedCalls; }
        set
        {
            lock (s_Lock)
            {
                s_MaxRecordedCalls = Math.Max(1, value);
                Trim();
            }
        }
    }

    /// <summary>Calls dropped from the record (the oldest first) since the last <see cref="Reset"/>.</summary>
    public static long DroppedCalls
    {
        get { lock (s_Lock) return s_DroppedCalls; }
    }

    /// <summary>The latest calls made through the facade since the last <see cref="Reset"/>, in order.</summary>
    public static IReadOnlyList<NativeCall> Calls
    {
        get { lock (s_Lock) return s_Calls.ToArray(); }
    }

    /// <summary>The recorded calls of one method name (instance or static).</summary>
    public static IReadOnlyList<NativeCall> CallsOf(string method)
    {
        lock (s_Lock) return s_Calls.Where(c => c.Method == method).ToArray();
    }

    public static void Register(NativeClass cls)
    {
        lock (s_Lock) s_Classes[cls.Name] = cls;
    }

    public static bool IsRegistered(string className)
    {
        lock (s_Lock) return s_Classes.ContainsKey(className);
    }

    /// <summary>Forgets every class and every recorded call.</summary>
    public static void Reset()
    {
        lock (s_Lock)
        {
            s_Classes.Clear();
            s_Calls.Clear();
            s_DroppedCalls = 0;
            s_MaxRecordedCalls = 10_000;
        }
    }

    public static void ClearCalls()
    {
        lock (s_Lock) s_Calls.Clear();
    }

    // Under the lock.
    private static void Record(NativeCall call)
    {
        s_Calls.Enqueue(call);
        Trim();
    }

    private static void Trim()
    {
        while (s_Calls.Count > s_MaxRecordedCalls)
        {
            s_Calls.Dequeue();
            s_DroppedCalls++;
        }
    }

    internal static NativeInstance Construct(string className, object?[] args)
    {
        lock (s_Lock)
        {
            Record(new NativeCall(className, "<init>", true, 0, args));
            var cls = Find(className);
            if (cls.Constructor == null) throw new JavaBridgeException("class " + className + " cannot be constructed");
            return Guard(() => cls.Constructor(args), className, "<init>");
        }
    }

    internal static object? CallStatic(string className, string method, object?[] args)
    {
        lock (s_Lock)
        {
            Record(new NativeCall(className, method, true, 0, args));
            var cls = Find(className);
            return Guard(() => cls.InvokeStatic(method, args), className, method);
        }
    }

    internal static object? GetStatic(string className, string field)
    {
        lock (s_Lock)
        {
            Record(new NativeCall(className, "get:" + field, true, 0, Array.Empty<object?>()));
            var cls = Find(className);
            return Guard(() => cls.GetStaticField(field), className, field);
        }
    }

    internal static object? Call(NativeInstance target, string method, object?[] args)
    {
        lock (s_Lock)
        {
            Record(new NativeCall(target.ClassName, method, false, target.Id, args));
            return Guard(() => target.Invoke(method, args), target.ClassName, method);
        }
    }

    internal static object? GetField(NativeInstance target, string field)
    {
        lock (s_Lock)
        {
            Record(new NativeCall(target.ClassName, "get:" + field, false, target.Id, Array.Empty<object?>()));
            return target.GetField(field);
        }
    }

    internal static void Release(NativeInstance target)
    {
        lock (s_Lock)
        {
            Record(new NativeCall(target.ClassName, "<release>", false, target.Id, Array.Empty<object?>()));
            target.Released = true;
        }
    }

    private static NativeClass Find(string className) =>
        s_Classes.TryGetValue(className, out var cls) ? cls : throw new JavaBridgeException("class not found: " + className);

    private static T Guard<T>(Func<T> body, string className, string method)
    {
        try
        {
            return body();
        }
        catch (JavaBridgeException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaBridgeException(className + "." + method + " failed in the native layer: " + e.Message, e);
        }
    }
}
