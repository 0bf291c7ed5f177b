// Which per-frame callbacks a component type overrides, found once per type so the frame loop skips the rest.
using System.Collections.Concurrent;
using System.Reflection;

namespace Sorvik.Engine;

[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class CallbackMasks
{
    /// <summary>
    /// Keyed by exact type. Racing threads may each run Compute for one type, which is harmless
    /// because the mask depends on the type alone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, CallbackMask> s_Cache = new();

    public static CallbackMask For(Type type) => s_Cache.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        if (Overrides(type, "Update")) mask |= CallbackMask.Update;
        if (Overrides(type, "LateUpdate")) mask |= CallbackMask.LateUpdate;
        if (Overrides(type, "FixedUpdate")) mask |= CallbackMask.FixedUpdate;
        return mask;
    }

    /// <summary>
    /// Walks up from the type and stops before Component, so an override inherited from an
    /// intermediate base class counts too.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // GetBaseDefinition leads back to the slot's first declaration, so a parameterless
                // method that merely hides Component's with "new" is not counted.
                if (m.Name == name && m.GetParameters().Length == 0 && m.GetBaseDefinition().DeclaringType == typeof(Component))
                    return true;
            }
        }
        return false;
    }
}
