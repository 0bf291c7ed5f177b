// Animation helpers of the utility library: clip state speeds and lengths, the animator's current length, the open
// and close states of a panel's animation, and timeline track bindings.
using Sorvik.Engine;

namespace Tessaril;

public partial class Util
{
    /// <summary>Sets the playback speed of a state of the object's animation; a missing animation or state raises.</summary>
    public static void SetAnimationSpeed(Transform tran, string aName, float speed)
    {
        ArgumentNullException.ThrowIfNull(tran);
        AnimationStateOf(AnimationOf(tran.SceneObject), aName).Speed = speed;
    }

    /// <summary>The length in seconds of a state of the object's animation; 0 without an animation, a missing state raises.</summary>
    public static float GetAnimationLength(SceneObject mobj, string aniName)
    {
        ArgumentNullException.ThrowIfNull(mobj);
        var animation = mobj.GetComponent<Animation>();
        return animation == null ? 0f : AnimationStateOf(animation, aniName).Length;
    }

    /// <summary>The length in seconds of the animator's current state on layer 0.</summary>
    public static float GetCurrentAnimatorLength(Animator anim)
    {
        ArgumentNullException.ThrowIfNull(anim);
        return anim.GetCurrentAnimatorStateInfo(0).Length;
    }

    /// <summary>The first state of the object's animation whose name holds "FadeIn" after its first character; none otherwise.</summary>
    public static string? GetOpenAnimationName(SceneObject obj) => StateNamed(obj, "FadeIn");

    /// <summary>The first state of the object's animation whose name holds "FadeOut" after its first character; none otherwise.</summary>
    public static string? GetCloseAnimationName(SceneObject obj) => StateNamed(obj, "FadeOut");

    /// <summary>
    /// Binds the source track of the director's first output whose stream name is <paramref name="key"/> to
    /// <paramref name="obj"/>; a director without a timeline or a name no output has raises.
    /// </summary>
    public static void SetPlayAbleTrack(TimelineDirector director, string key, SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(director);
        var asset = director.PlayableAsset ?? throw new InvalidOperationException("\"" + director.Name + "\" plays no timeline");
        foreach (var output in asset.Outputs)
        {
            if (output.StreamName != key) continue;
            director.SetGenericBinding(output.SourceObject, obj);
            return;
        }
        throw new InvalidOperationException("the timeline of \"" + director.Name + "\" has no output named \"" + key + "\"");
    }

    private static Animation AnimationOf(SceneObject o) =>
        o.GetComponent<Animation>() ?? throw new InvalidOperationException("\"" + o.Name + "\" has no animation");

    private static AnimationState AnimationStateOf(Animation animation, string name) =>
        animation[name] ?? throw new InvalidOperationException("the animation of \"" + animation.Name + "\" has no state \"" + name + "\"");

    private static string? StateNamed(SceneObject obj, string part)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var animation = obj.GetComponent<Animation>();
        if (animation == null) return null;
        foreach (var state in animation)
            if (state.Name.IndexOf(part, StringComparison.Ordinal) > 0) return state.Name;
        return null;
    }
}
