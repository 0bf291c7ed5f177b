// One recorded call into the simulated native layer.
namespace Sorvik.Native;

/// <summary>
/// A call as the native side saw it: class, method ("&lt;init&gt;" for a construction, "get:"/"set:" prefixes for fields),
/// whether it was static, the instance it was made on (0 for static calls) and the arguments (native objects as
/// <see cref="NativeInstance"/>).
/// </summary>
public sealed record NativeCall(string ClassName, string Method, bool IsStatic, int InstanceId, object?[] Args)
{
    /// <summary>The argument at <paramref name="index"/> as text (for assertions).</summary>
    public string? ArgText(int index) => index < Args.Length ? Args[index]?.ToString() : null;

    public override string ToString() =>
        ClassName + (IsStatic ? "." : "#" + InstanceId + ".") + Method + "(" + string.Join(", ", Args.Select(a => a?.ToString() ?? "null")) + ")";
}
