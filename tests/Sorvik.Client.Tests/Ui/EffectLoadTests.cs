// The sound and particle managers loading their clips and templates from packaged bundles through the resource manager.
using System.Numerics;
using Sorvik.Client.Tests.Resources;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

public class EffectLoadTests
{
    /// <summary>Names the manifest lacks are logged, never raised to the caller.</summary>
    [Fact]
    public void AnEffectClipAndAnEffectTemplateComeFromTheirBundles()
    {
        using var f = new ResourceFixture();
        var root = f.CreateRoot();
        root.m_ResourceManager = f.Manager;
        f.Initialize();
        var holder = new SceneObject("Managers");
        var sound = holder.AddComponent<SoundManager>();
        sound.LaunchInitialize();
        var particles = holder.AddComponent<ParticleManager>();
        particles.LaunchInitialize();

        sound.PlayEffect("Click", 0.7f, false);
        f.Drive(() => sound.mEffectList!.Count == 1, "the click clip");
        var source = sound.mEffectList!["Click"].m_AudioSourse!;
        Assert.IsType<AudioClip>(source.Clip);
        Assert.Equal(source.Clip!.Length, sound.mEffectList["Click"].m_fKeepTime);
        Assert.Equal(0.7f, source.Volume);

        Assert.Equal(1000, particles.PlayParticleEffect("panel", new Vector3(5, 6, 0)));
        f.Drive(() => particles.mEffectList!.Count == 1, "the panel template");
        var instance = Assert.Single(particles.t_EffectRoot!.Children);
        Assert.Equal(("panel_1000", new Vector3(5, 6, 0)), (instance.Name, instance.Transform.Position));
        // Without particle systems an instance never counts as playing: the next play reuses it.
        Assert.Equal(1000, particles.PlayParticleEffect("panel", Vector3.Zero));

        sound.PlayBgWithSoundName("NoSuchTrack", null, 1f);
        f.Drive(() => f.Lines("NoSuchTrack").Count > 0, "the failed track's log line");
        Assert.Null(sound.m_BgAdSource!.Clip);
        sound.PlayEffect("NoSuchEffect", 1f, false);
        Assert.Equal(1001, particles.PlayParticleEffect("NoSuchEffect", Vector3.Zero));
        f.Host.RunFrames(3);
        Assert.Single(sound.mEffectList);
        Assert.Single(particles.mEffectList!);
        Assert.Equal(3, f.Lines("no bundle is named").Count);
    }
}
