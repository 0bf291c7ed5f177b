// The launch-time set-up of the particle and sound managers.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Checks what ParticleManager and SoundManager have set up once their launch calls have run. Each
/// test stands up a UiHost first, adds the manager to a fresh object, calls LaunchInitialize itself
/// and reads the manager's fields and the object's children or components.
/// </summary>
public class ServiceManagerTests
{
    [Fact]
    public void ParticleManagerCreatesEffectRootUnderItsOwnObjectAndEmptyLists()
    {
        using var ui = new UiHost();
        var reset = new SceneObject("ReLoginReset");
        var manager = reset.AddComponent<ParticleManager>();
        manager.LaunchInitialize();
        var effectRoot = Assert.Single(reset.Children);
        Assert.Equal("EffectRoot", effectRoot.Name);
        Assert.Same(effectRoot, manager.t_EffectRoot);
        Assert.Empty(manager.mEffectList!);
        Assert.Empty(manager.needStopList!);
        Assert.Equal(1000, manager.effectId);
    }

    [Fact]
    public void SoundManagerAddsAQuietNonLoopingMusicSourceAndEmptyTables()
    {
        using var ui = new UiHost();
        var reset = new SceneObject("ReLoginReset");
        var manager = reset.AddComponent<SoundManager>();
        manager.LaunchInitialize();
        manager.LuaInitialize();
        // Two frames pass before the source is read, so the asserts also cover anything that
        // starts with a frame: still one source, silent and without a clip.
        ui.Host.RunFrames(2);
        var source = Assert.Single(reset.GetComponents<AudioSource>());
        Assert.Same(source, manager.m_BgAdSource);
        Assert.Equal(0.5f, source.Volume);
        Assert.False(source.Loop);
        Assert.Null(source.Clip);
        Assert.False(source.IsPlaying);
        Assert.Empty(manager.mEffectList!);
        Assert.Empty(manager.m_AudioLoadList!);
    }
}
