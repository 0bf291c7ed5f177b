// The Java-bridge facade for a class: static calls and static field reads by name.
namespace Sorvik.Native;

/// <summary>A handle of a native class; holds nothing to release. The class must be registered when it is used.</summary>
public sealed class JavaClass : JavaObject
{
    public JavaClass(string className) : base(className, classHandle: true)
    {
    }

    public void CallStatic(string method, params object?[] args) => NativeRuntime.CallStatic(ClassName, method, Unwrap(args));

    public T? CallStatic<T>(string method, params object?[] args) =>
        Convert<T>(NativeRuntime.CallStatic(ClassName, method, Unwrap(args)), method);

    public T? GetStatic<T>(string field) => Convert<T>(NativeRuntime.GetStatic(ClassName, field), field);

    // a class handle has no instance, so the base releases nothing
    public override void Dispose() => base.Dispose();
}
