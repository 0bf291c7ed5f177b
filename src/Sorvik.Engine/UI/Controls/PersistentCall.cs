// A listener stored with an object (in a template or scene): a public method of a component (or of the object itself)
// called by name, with a fixed argument or with the event's own value.
using System.Reflection;

namespace Sorvik.Engine;

/// <summary>
/// Calls <see cref="MethodName"/> on <see cref="Target"/> (a <see cref="Component"/> or a <see cref="SceneObject"/>). With
/// <see cref="Dynamic"/> the event's value is passed; otherwise <see cref="Argument"/> (none for methods without
/// parameters). A target that was destroyed is skipped.
/// </summary>
public sealed class PersistentCall
{
    private MethodInfo? m_Method;
    private Type? m_MethodOn;

    public PersistentCall(object target, string methodName, object? argument = null, bool dynamic = false)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        MethodName = methodName ?? throw new ArgumentNullException(nameof(methodName));
        Argument = argument;
        Dynamic = dynamic;
    }

    public object Target { get; private set; }
    public string MethodName { get; }
    public object? Argument { get; }
    public bool Dynamic { get; }

    /// <summary>Whether the call runs (a stored listener switched off stays in the list).</summary>
    public bool Enabled { get; set; } = true;

    internal void Invoke(object? eventValue, bool hasValue)
    {
        if (!Enabled) return;
        if (Target is Component { IsDestroyed: true } || Target is SceneObject { IsDestroyed: true }) return;
        object?[] args = Dynamic && hasValue ? [eventValue] : Argument is null ? [] : [Argument];
        var method = Resolve(args.Length, args.Length == 1 ? args[0]?.GetType() : null)
            ?? throw new MissingMethodException($"{Target.GetType().Name} has no public method {MethodName} taking {args.Length} argument(s)");
        try { method.Invoke(Target, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    private MethodInfo? Resolve(int count, Type? argType)
    {
        if (m_Method is not null && m_MethodOn == Target.GetType() && m_Method.GetParameters().Length == count) return m_Method;
        foreach (var m in Target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != MethodName) continue;
            var ps = m.GetParameters();
            if (ps.Length != count) continue;
            if (count == 1 && argType is not null && !ps[0].ParameterType.IsAssignableFrom(argType)) continue;
            m_Method = m;
            m_MethodOn = Target.GetType();
            return m;
        }
        return null;
    }

    /// <summary>A copy pointing at the copied objects (<paramref name="map"/>: originals to copies).</summary>
    internal PersistentCall Remapped(IReadOnlyDictionary<object, object> map) =>
        new(map.TryGetValue(Target, out var t) ? t : Target, MethodName, Argument, Dynamic) { Enabled = Enabled };
}
