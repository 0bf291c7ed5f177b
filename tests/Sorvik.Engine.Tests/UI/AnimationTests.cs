// Tweens, legacy animation clips, layers and sound sources advance with the frame clock of the headless host.
using System.Numerics;

namespace Sorvik.Engine.Tests.UI;

/// <summary>
/// Checks time-driven behaviour by fixing the clock's FrameDelta and running a counted number of
/// frames, so that each expected value follows from frames times delta. Tweens, legacy clips and
/// sound sources are tested this way. The layer and animator test runs no frames and reads its
/// results straight after the calls. Each test owns a TestHost and disposes it at the end.
/// </summary>
public class AnimationTests
{
    /// <summary>
    /// Samples the tween in its first half, at its end and after it, then covers a target destroyed
    /// before the tween can finish.
    /// </summary>
    [Fact]
    public void LocalMoveTweenEasesQuarticInOutAndCompletesOnceAtTheTarget()
    {
        using var t = new TestHost();
        t.Host.Clock.FrameDelta = 0.1;
        var o = new SceneObject("Mover");
        o.Transform.LocalPosition = new Vector3(0, 0, 5);
        int done = 0;
        var tw = Tween.LocalMove(o.Transform, new Vector3(0, 240, 0), 1f).SetEase(Ease.InOutQuart).OnComplete(() => done++);
        // 8 * 0.3^4 is 0.0648, so Y is about 15.55 and Z has fallen from 5 to about 4.68.
        t.Host.RunFrames(3);                                                  // 0.3 s: 8 * 0.3^4 of the way
        Assert.Equal(240 * 8 * MathF.Pow(0.3f, 4), o.Transform.LocalPosition.Y, 2);
        Assert.Equal(5 * (1 - 8 * MathF.Pow(0.3f, 4)), o.Transform.LocalPosition.Z, 2);
        // Ten frames make the full second. The end pose is compared exactly, so the tween has to
        // land on the target itself.
        t.Host.RunFrames(7);
        Assert.Equal(new Vector3(0, 240, 0), o.Transform.LocalPosition);
        Assert.Equal(1, done);
        Assert.True(tw.IsComplete);
        // Further frames must not call the completion handler again.
        t.Host.RunFrames(3);
        Assert.Equal(1, done);

        var gone = new SceneObject("Gone");
        Tween.Move(gone.Transform, Vector3.One, 1f).OnComplete(() => done++);
        SceneObject.Destroy(gone);
        // Two seconds, twice the tween's duration, so a tween that outlived its target would have
        // completed by now.
        t.Host.RunFrames(20);
        Assert.Equal(1, done);                                                // a destroyed target ends its tween silently
        Assert.Equal(0, Tween.RunningCount);
    }

    /// <summary>
    /// Registers a clip without curves, one built in code and one from JSON, then plays the last
    /// two by name.
    /// </summary>
    [Fact]
    public void LegacyAnimationPlaysClipsByNameReportsLengthsAndAppliesItsCurves()
    {
        using var t = new TestHost();
        t.Host.Clock.FrameDelta = 0.25;
        var o = new SceneObject("Door");
        var leaf = new SceneObject("leaf", o);
        var anim = o.AddComponent<Animation>();
        var open = new AnimationClip { Name = "UI_FadeIn" };
        // The path names the child that the curve drives; the empty path in the JSON clip means
        // the animated object itself.
        open.SetCurve("leaf", "localEulerAngles.y", AnimationCurve.Linear(0, 0, 1, 90));
        anim.AddClip(new AnimationClip("FadeIn", 2f), "FadeIn");
        anim.AddClip(open, "UI_FadeIn");
        var spin = AnimationClip.FromJson(System.Text.Json.JsonDocument.Parse(
            """{"name":"spin","wrapMode":"Loop","curves":[{"path":"","property":"localScale.x","keys":[[0,1],[0.5,3]]}]}""").RootElement);
        anim.AddClip(spin, "spin");
        Assert.Equal(["FadeIn", "UI_FadeIn", "spin"], anim.Select(s => s.Name));
        Assert.Equal(2f, anim["FadeIn"]!.Length);
        // No length is given in the JSON; it comes from the last key, at 0.5 s.
        Assert.Equal(0.5f, anim["spin"]!.Length);
        Assert.Null(anim["missing"]);
        Assert.False(anim.Play("missing"));

        Assert.True(anim.Play("UI_FadeIn"));
        // Two frames are 0.5 s, halfway along the one-second curve from 0 to 90 degrees.
        t.Host.RunFrames(2);
        Assert.Equal(45f, leaf.Transform.LocalEulerAngles.Y, 2);
        t.Host.RunFrames(3);                                                  // once: the last pose, then stopped
        Assert.Equal(90f, leaf.Transform.LocalEulerAngles.Y, 2);
        Assert.False(anim.IsPlaying);

        anim.Play("spin");
        // 0.75 s wraps to 0.25 s, midway between the keys 1 and 3, hence a scale of 2.
        t.Host.RunFrames(3);                                                  // 0.75 s of a 0.5 s loop
        Assert.Equal(2f, o.Transform.LocalScale.X, 3);
        Assert.True(anim.IsPlayingState("spin"));
    }

    /// <summary>
    /// Looks layers up by name, including an unknown one, and checks that the reported state length
    /// follows the state last played.
    /// </summary>
    [Fact]
    public void LayersByNameAndAnimatorStateLength()
    {
        using var t = new TestHost();
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nowhere"));
        LayerMask.SetLayerName(8, "Hero");
        Assert.Equal(8, LayerMask.NameToLayer("Hero"));
        // Bits 5 and 8 give 32 + 256 = 288; the unknown name adds no bit instead of spoiling the
        // mask with its -1.
        Assert.Equal((1 << 5) | (1 << 8), LayerMask.GetMask("UI", "Hero", "Nowhere"));

        var o = new SceneObject("Actor");
        var animator = o.AddComponent<Animator>();
        animator.Controller = new AnimatorController("c", System.Text.Encoding.UTF8.GetBytes(
            """{"default":"Run","states":[{"name":"Idle","length":1.5,"loop":true},{"name":"Run","length":0.8}]}"""));
        animator.Play("Run");
        Assert.Equal(0.8f, animator.GetCurrentAnimatorStateInfo(0).Length);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        animator.Play("Idle", 0);
        Assert.Equal(1.5f, animator.GetCurrentAnimatorStateInfo(0).Length);
    }

    /// <summary>
    /// Steps a two-second clip by half seconds, first once through, then looping with a pause.
    /// </summary>
    [Fact]
    public void SilentSourceKeepsItsTimeStopsAtTheEndOrLoopsAndPauses()
    {
        using var t = new TestHost();
        t.Host.Clock.FrameDelta = 0.5;
        var clip = new AudioClip("beep", new byte[16], "wav", 2f);
        var source = new SceneObject("Sound").AddComponent<AudioSource>();
        source.Clip = clip;
        // Volume is clamped to 1 on assignment.
        source.Volume = 1.7f;
        Assert.Equal(1f, source.Volume);
        source.Play();
        t.Host.RunFrames(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(1.5f, source.Time, 3);
        Assert.False(source.IsAudible);                                       // no device: silent, time still runs
        // The fourth frame reaches the clip's 2 s, which stops the source and rewinds it to 0.
        t.Host.RunFrames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        source.Loop = true;
        // Play keeps a position set beforehand: 1 s plus three frames is 2.5 s, which wraps to 0.5
        // s.
        source.Time = 1f;
        source.Play();
        t.Host.RunFrames(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);
        source.Pause();
        t.Host.RunFrames(4);
        Assert.Equal(0.5f, source.Time, 3);
        Assert.False(source.IsPlaying);
        // Resumes from the held 0.5 s, so one frame leads to 1 s. Stop, unlike Pause, drops the
        // position.
        source.UnPause();
        t.Host.RunFrames(1);
        Assert.Equal(1f, source.Time, 3);
        source.Stop();
        Assert.Equal(0f, source.Time);
        Assert.False(source.IsPlaying);
    }
}
