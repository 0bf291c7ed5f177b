// The particle manager: ids and instances of loads, reuse of finished instances, stops during and after loads, clearing,
// the playing test over an instance's systems, and the release of idle instances in real time.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Exercises the particle manager with a stub whose Loads queue holds each request until the test
/// delivers a template. The usual path is a play that returns an id, a delivery that creates an
/// instance named after the effect and that id under the effect root, and then a stop, a clear or
/// the idle check that removes it. The constructor sets a fixed frame step and initialises the
/// manager, so time in these tests is counted as frames of 0.25 s plus explicit clock advances.
/// </summary>
public sealed class ParticleManagerTests : IDisposable
{
    private readonly UiHost m_Ui = new();
    private readonly StubParticleManager m_Particles;

    public ParticleManagerTests()
    {
        // Four frames make exactly one second, which the idle and play-time figures below rely on.
        m_Ui.Host.Clock.FrameDelta = 0.25;
        m_Particles = new SceneObject("ReLoginReset").AddComponent<StubParticleManager>();
        m_Particles.LaunchInitialize();
    }

    public void Dispose() => m_Ui.Dispose();

    private SceneObject EffectRoot => m_Particles.t_EffectRoot!;

    /// <summary>
    /// Destroyed children can still be listed under the root until a frame has run, so they are
    /// filtered out here.
    /// </summary>
    private List<string> Instances() => EffectRoot.Children.Where(c => !c.IsDestroyed).Select(c => c.Name).ToList();

    /// <summary>Plays a one-shot effect (0.5 s) and lets its instance arrive; returns the id.</summary>
    private int PlayOneShot(string name, Vector3 at)
    {
        int id = m_Particles.PlayParticleEffect(name, at);
        m_Particles.Loads.Deliver(name, EffectAssets.Spark(name));
        // The entry is looked up by id, which works only once the delivery has created it; Single
        // throws if it is missing or doubled.
        EffectAssets.OneShot(m_Particles.mEffectList!.Single(pe => pe.m_iEffectId == id).m_particleTran!, 0.5f);
        return id;
    }

    [Fact]
    public void LoadsGetIdsInRequestOrderAndFinishedInstancesAreReusedWithTheirIds()
    {
        Assert.Equal(1000, m_Particles.PlayParticleEffect("Spark", new Vector3(1, 2, 3)));
        Assert.Equal(1001, m_Particles.PlayParticleEffect("Spark", new Vector3(4, 5, 6)));
        Assert.Equal(["Spark", "Spark"], m_Particles.Loads.Names);
        Assert.Empty(Instances());
        m_Particles.Loads.Deliver("Spark", EffectAssets.Spark());
        m_Particles.Loads.Deliver("Spark", EffectAssets.Spark());
        Assert.Equal(["Spark_1000", "Spark_1001"], Instances());
        var first = m_Particles.mEffectList![0];
        Assert.Equal((1000, "Spark", new Vector3(1, 2, 3)), (first.m_iEffectId, first.m_sName, first.m_particleTran!.Transform.Position));
        Assert.True(first.m_particleTran.GetComponent<ParticleSystem>()!.IsPlaying);

        // Both loop: a third play loads a new one. Once 1000 is a finished one-shot, the next play reuses it.
        Assert.Equal(1002, m_Particles.PlayParticleEffect("Spark", Vector3.Zero));
        EffectAssets.OneShot(first.m_particleTran, 0.5f);
        m_Ui.Host.RunFrames(4);
        Assert.False(m_Particles.IsParticleEffectPlaying(first));
        // Together with the four frames this makes 4 × 0.25 + 3 = 4 s on the clock, the value
        // m_fPlayTick must show after the replay.
        m_Ui.Host.Clock.Advance(3);
        Assert.Equal(1000, m_Particles.PlayParticleEffect("Spark", new Vector3(7, 8, 9)));
        // Three loads were requested and two delivered, so one is left; the reuse added none.
        Assert.Single(m_Particles.Loads.Queue);
        Assert.Equal(new Vector3(7, 8, 9), first.m_particleTran.Transform.Position);
        Assert.Equal(4f, first.m_fPlayTick);
        Assert.True(m_Particles.IsParticleEffectPlaying(first));
        // Ids 1000 to 1002 went to loads. The reuse returned 1000 and did not move the counter on.
        Assert.Equal(1003, m_Particles.effectId);
    }

    [Fact]
    public void AnUndeliveredTemplateMakesNoInstanceAndTheIdIsSpent()
    {
        Assert.Equal(1000, m_Particles.PlayParticleEffect("Gone", Vector3.Zero));
        // A null template stands for a failed load: no instance and no list entry come of it, and
        // the next play gets 1001 rather than 1000 again.
        m_Particles.Loads.Deliver("Gone", null);
        Assert.Empty(Instances());
        Assert.Empty(m_Particles.mEffectList!);
        Assert.Equal(1001, m_Particles.PlayParticleEffect("Gone", Vector3.Zero));
    }

    [Fact]
    public void StoppingCancelsALoadOnItsWayOrDestroysTheInstance()
    {
        int first = m_Particles.PlayParticleEffect("Spark", Vector3.Zero);
        int second = m_Particles.PlayParticleEffect("Spark", Vector3.Zero);
        // The load is still on its way, so the stop can only be remembered. The delivery for that
        // id then creates nothing and takes the id off needStopList.
        m_Particles.StopParticleEffect(second);
        Assert.Equal([second], m_Particles.needStopList);
        m_Particles.Loads.Deliver("Spark", EffectAssets.Spark());
        m_Particles.Loads.Deliver("Spark", EffectAssets.Spark());
        Assert.Equal(["Spark_1000"], Instances());
        Assert.Empty(m_Particles.needStopList!);

        // This instance already exists, so it leaves the list at once and no id is remembered; the
        // scene object is gone after the next frame.
        m_Particles.StopParticleEffect(first);
        Assert.Empty(m_Particles.mEffectList!);
        Assert.Empty(m_Particles.needStopList!);
        m_Ui.Host.RunFrames(1);
        Assert.Empty(Instances());

        // A stop of an id not issued yet stays remembered until the play that issues it takes it back.
        m_Particles.effectId = 5000;
        m_Particles.StopParticleEffect(5000);
        Assert.Equal([5000], m_Particles.needStopList);
        Assert.Equal(5000, m_Particles.PlayParticleEffect("Spark", Vector3.Zero));
        // Had 5000 stayed in the list, the delivery below would be taken as cancelled and make no
        // instance.
        Assert.Empty(m_Particles.needStopList!);
        m_Particles.Loads.Deliver("Spark", EffectAssets.Spark());
        Assert.Equal(["Spark_5000"], Instances());
    }

    [Fact]
    public void ClearForgetsEveryInstanceButALoadRequestedBeforeStillArrives()
    {
        m_Particles.PlayParticleEffect("Spark", Vector3.Zero);
        m_Particles.Loads.Deliver("Spark", EffectAssets.Spark());
        int pending = m_Particles.PlayParticleEffect("Smoke", Vector3.One);
        // The stray child has no entry in mEffectList, so its removal shows that Clear empties the
        // effect root itself and not just the listed instances.
        new SceneObject("Stray", EffectRoot);
        m_Particles.Clear();
        Assert.Empty(m_Particles.mEffectList!);
        m_Ui.Host.RunFrames(1);
        Assert.Empty(Instances());

        // Clear does not cancel pending loads. The late delivery still makes an instance with the
        // id handed out before the clear.
        m_Particles.Loads.Deliver("Smoke", EffectAssets.Spark("Smoke"));
        Assert.Equal(["Smoke_" + pending], Instances());
        Assert.Equal(pending, Assert.Single(m_Particles.mEffectList!).m_iEffectId);
    }

    [Fact]
    public void AFinishedInstanceIsReleasedSixtySecondsAfterItsLastPlayAndALoopingOneNever()
    {
        PlayOneShot("Spark", Vector3.Zero);
        m_Particles.PlayParticleEffect("Glow", Vector3.Zero);
        m_Particles.Loads.Deliver("Glow", EffectAssets.Spark("Glow"));
        m_Ui.Host.RunFrames(4);   // the one-shot has finished; 1 s since both plays
        Assert.Equal(["Spark_1000", "Glow_1001"], Instances());

        // 1 s has passed already; 57.75 s and one frame of 0.25 s make 59 s, one short of the
        // limit.
        m_Ui.Host.Clock.Advance(57.75);
        m_Ui.Host.RunFrames(1);   // 59 s idle
        Assert.Equal(2, m_Particles.mEffectList!.Count);
        // 0.75 s and one frame add the last second. The limit is inclusive: at exactly 60 s the
        // entry goes.
        m_Ui.Host.Clock.Advance(0.75);
        m_Ui.Host.RunFrames(1);   // 60 s
        Assert.Equal("Glow", Assert.Single(m_Particles.mEffectList).m_sName);
        // The list entry goes in the frame of the check, but the instance is looked for one frame
        // later, when its destruction has taken effect.
        m_Ui.Host.RunFrames(1);
        Assert.Equal(["Glow_1001"], Instances());

        m_Ui.Host.Clock.Advance(1000);
        m_Ui.Host.RunFrames(1);
        Assert.Equal(["Glow_1001"], Instances());
    }

    [Fact]
    public void AReplayRestartsTheIdleTimeAndAnUninitialisedManagerChecksNothing()
    {
        PlayOneShot("Spark", Vector3.Zero);
        m_Ui.Host.RunFrames(4);
        m_Ui.Host.Clock.Advance(50);
        Assert.Equal(1000, m_Particles.PlayParticleEffect("Spark", Vector3.Zero));
        m_Ui.Host.RunFrames(4);
        // Since the replay 1 + 50 + 0.25 = 51.25 s have passed, but since the first play 102.25 s.
        // The entry survives only if the replay restarted the idle time.
        m_Ui.Host.Clock.Advance(50);
        m_Ui.Host.RunFrames(1);
        Assert.Single(m_Particles.mEffectList!);

        // LaunchInitialize is left out on purpose: the list stays null, and the per-frame check
        // must cope with that without logging an error.
        var bare = new SceneObject("Other").AddComponent<StubParticleManager>();
        m_Ui.Host.RunFrames(2);
        Assert.Null(bare.mEffectList);
        Assert.Empty(m_Ui.Errors);
    }

    /// <summary>Systems of an instance in hierarchy order: "emit"/"off" (emission), "loop"/"once", "play"/"stop".</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true, "off once stop")]
    [InlineData(true, "emit loop stop", "emit once stop")]
    [InlineData(false, "emit once stop", "emit loop play")]
    [InlineData(true, "off once stop", "emit once play")]
    [InlineData(true, "emit once play", "emit once play")]
    [InlineData(false, "emit once play", "emit once stop")]
    public void AnInstanceCountsAsPlayingByItsFirstDecidingSystem(bool playing, params string[] systems)
    {
        // The cases fix one rule. Non-emitting systems are passed over, an emitting loop answers
        // true even when stopped, an emitting stopped one-shot answers false, and an emitting
        // one-shot that plays leaves the answer to the next system. If none decides, the answer is
        // true, but false with no system at all. So "play, stop" gives false and "off" alone gives
        // true.
        var instance = new SceneObject("Fx");
        var parent = instance;
        foreach (var spec in systems)
        {
            var w = spec.Split(' ');
            var ps = parent.AddComponent<ParticleSystem>();
            ps.Emission.Enabled = w[0] == "emit";
            ps.Main.Loop = w[1] == "loop";
            if (w[2] == "play") ps.Play(withChildren: false);
            else ps.Stop(withChildren: false);
            // Each system sits one level below the last, so hierarchy order equals argument order.
            // The innermost child stays without a system.
            parent = new SceneObject("Child", parent);
        }
        var pe = new ParticleManager.ParticleEffect { m_particleTran = instance };
        Assert.Equal(playing, m_Particles.IsParticleEffectPlaying(pe));
    }

    [Fact]
    public void StartingAnInstanceStartsOnlyItsEmittingSystems()
    {
        var instance = new SceneObject("Fx");
        var on = instance.AddComponent<ParticleSystem>();
        var off = new SceneObject("Quiet", instance).AddComponent<ParticleSystem>();
        off.Emission.Enabled = false;
        // Stopped first, so that IsPlaying can be true afterwards only through
        // SetParticleEffectPlaying.
        on.Stop();
        var pe = new ParticleManager.ParticleEffect { m_particleTran = instance };
        m_Particles.SetParticleEffectPlaying(pe);
        Assert.Equal((true, false), (on.IsPlaying, off.IsPlaying));
    }
}
