// The error of the Java-bridge facade: a missing class, method or field, a wrong argument, or a failure inside the native layer.
namespace Sorvik.Native;

/// <summary>What a call through <see cref="JavaObject"/> raises when the native side cannot answer it.</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
