// How the launch pipeline reaches an object's legacy animation component, which the engine may or may not offer:
// a component named "Animation" with a default clip ("clip": name and length) and Play(clip name).
using System.Reflection;
using Sorvik.Engine;

namespace Tessaril;

internal static class LegacyAnimation
{
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;

    /// <summary>The object's legacy animation component, or none.</summary>
    public static Component? Find(SceneObject obj)
    {
        foreach (var component in obj.Components)
            if (component.GetType().Name == "Animation") return component;
        return null;
    }

    /// <summary>The default clip's name and length in seconds, or none.</summary>
    public static (string Name, float Length)? DefaultClip(Component animation)
    {
        var clip = animation.GetType().GetProperty("clip", Members)?.GetValue(animation);
        if (clip == null) return null;
        var name = clip.GetType().GetProperty("name", Members)?.GetValue(clip) as string;
        var length = clip.GetType().GetProperty("length", Members)?.GetValue(clip);
        if (string.IsNullOrEmpty(name) || length == null) return null;
        return (name, Convert.ToSingle(length, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Plays the named clip; nothing when the component cannot.</summary>
    public static void Play(Component animation, string clipName)
    {
        animation.GetType().GetMethod("Play", Members, new[] { typeof(string) })?.Invoke(animation, new object[] { clipName });
    }
}
