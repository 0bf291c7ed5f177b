// The sound manager: background tracks and their fades, the playlist chain, pause and volume, effects with their dip
// and reaping, the button click sounds, and the script-facing registrations.
using Sorvik.Engine;
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Drives a StubSoundManager frame by frame and reads the AudioSource components it controls. A
/// play call puts a request in Loads, and nothing sounds until the test hands over a clip, or null
/// for a failed load, with Deliver; tests use that gap to order requests, stops and arrivals. Time
/// moves by quarter-second frames or by advancing the clock directly. The music and effect switches
/// and the random source are static, so the constructor sets the switches and Dispose puts all
/// three back for the next test.
/// </summary>
public sealed class SoundManagerTests : IDisposable
{
    private readonly UiHost m_Ui = new();
    private readonly StubSoundManager m_Sound;
    /// <summary>
    /// Field initialisers run in textual order, so this object is created after the host in m_Ui.
    /// </summary>
    private readonly SceneObject m_Reset = new("ReLoginReset");

    public SoundManagerTests()
    {
        // Quarter-second frames keep the ramp arithmetic exact.
        m_Ui.Host.Clock.FrameDelta = 0.25;
        SoundManager.GameMusicOn = SoundManager.GameSoundEffectOn = true;
        m_Sound = m_Reset.AddComponent<StubSoundManager>();
        m_Sound.LaunchInitialize();
    }

    public void Dispose()
    {
        SoundManager.GameMusicOn = SoundManager.GameSoundEffectOn = true;
        SoundManager.s_Random = new Random();
        m_Ui.Dispose();
    }

    private AudioSource Bg => m_Sound.m_BgAdSource!;

    private void Frames(int n) => m_Ui.Host.RunFrames(n);

    /// <summary>Volumes seen after each of <paramref name="frames"/> frames, the frame of the call first.</summary>
    private List<float> VolumesOver(AudioSource source, int frames)
    {
        // The volume before the first frame is stored too, so the list has one entry more than the
        // frames run: 10 frames give 11 values.
        var seen = new List<float> { source.Volume };
        for (int i = 0; i < frames; i++)
        {
            Frames(1);
            seen.Add(source.Volume);
        }
        return seen;
    }

    [Fact]
    public void ATrackFadesInOverTwoSecondsAndFinishesAtItsLengthPausedOrNot()
    {
        int finished = 0;
        m_Sound.PlayBgWithSoundName("Bgm", () => finished++, 0.8f);
        Assert.Equal(0.8f, m_Sound.volume);
        // The volume is remembered as soon as the play is asked for, while the track itself is
        // still only a request in the queue.
        Assert.Equal(["Bgm"], m_Sound.Loads.Names);
        var clip = EffectAssets.Clip("Bgm", 4);
        m_Sound.Loads.Deliver("Bgm", clip);
        Assert.Same(clip, m_Sound.m_AudioLoadList!["Bgm"]);
        Assert.Same(clip, Bg.Clip);
        Assert.True(Bg.IsPlaying);

        // 0 in the frame of the call, then elapsed x 0.8 / 2; the frame past 2 s still applies (0.9) and ends the ramp.
        var volumes = VolumesOver(Bg, 10);
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 0.9f], volumes.Select(v => MathF.Round(v, 4)));

        m_Sound.pauseBackgroundMusic();
        Assert.True(m_Sound.m_bgLastPlaying);
        Assert.True(Bg.IsPaused);
        Frames(4);   // 3.75 s since the start
        Assert.Equal(0, finished);
        // Sixteen frames of 0.25 s have now run since the clip came, its full 4 s. The source has
        // been paused for the last six, so the end is timed by the clip's length and not by how
        // far playback got.
        Frames(2);
        Assert.Equal(1, finished);
        m_Sound.resumeBackgroundMusic();
        Assert.True(Bg.IsPlaying);
        Assert.True(m_Sound.m_bgLastPlaying);

        // A second play of the name uses the kept clip.
        m_Sound.PlayBgWithSoundName("Bgm", null, 0.5f);
        // The name is already in m_AudioLoadList, so no request is queued, and the new fade-in
        // starts within the call, which is why the volume is 0 at once.
        Assert.Empty(m_Sound.Loads.Queue);
        Assert.Equal(0f, Bg.Volume);
    }

    [Fact]
    public void AnUndeliveredTrackIsLoggedAndNeverFinishes()
    {
        int finished = 0;
        m_Sound.PlayBgWithSoundName("Gone", () => finished++, 0.8f);
        m_Sound.Loads.Deliver("Gone", null);
        // Forty frames are 10 s, long enough for a wrongly started finish timer to show. The
        // failed load also leaves no entry under its name in m_AudioLoadList.
        Frames(40);
        Assert.Equal(0, finished);
        Assert.Null(Bg.Clip);
        Assert.Empty(m_Sound.m_AudioLoadList!);
        Assert.Equal(["Sound Load is nil, name = Gone"], m_Ui.Errors);
    }

    /// <summary>
    /// Columns: fade time in seconds, whether to stop at the end, the volume at the call and after
    /// each of six frames, and whether the source still plays. A time of 0 jumps to the target
    /// within the call and stops there; a negative time changes nothing.
    /// </summary>
    public static TheoryData<float, bool, float[], bool> FadeOuts => new()
    {
        // 1 → 0.2 over 1 s: the last step overshoots to 0 and nothing clamps it back.
        { 1f, true, [1f, 0.8f, 0.6f, 0.4f, 0.2f, 0f, 0f], false },
        { 1f, false, [1f, 0.8f, 0.6f, 0.4f, 0.2f, 0f, 0f], true },
        { 0f, true, [0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f], false },
        { -1f, false, [1f, 1f, 1f, 1f, 1f, 1f, 1f], true },
    };

    [Theory]
    [MemberData(nameof(FadeOuts))]
    public void AFadeOutRampsFromTheCurrentVolumeAndStopsWhenAsked(float seconds, bool isStop, float[] expected, bool playingAfter)
    {
        var source = m_Reset.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        // A fade-in time of 0 puts the source at full volume at once, which gives the fade-out a
        // known start. The 100 s clip cannot run out within the six frames, so a stop can only
        // come from the fade.
        m_Sound.AudioCrossFadeIn(source, EffectAssets.Clip("Loop", 100), 1f, 0);
        Assert.Equal(1f, source.Volume);
        m_Sound.AudioCrossFadeOut(source, 0.2f, seconds, isStop);
        Assert.Equal(expected, VolumesOver(source, 6).Select(v => MathF.Round(v, 4)));
        Assert.Equal(playingAfter, source.IsPlaying);
    }

    /// <summary>
    /// Over 1 s each frame adds 0.6 x 0.25 = 0.15; the fifth frame stands at 1.25 s and still
    /// applies, giving 0.75 instead of 0.6. A time of 0 gives the full volume in the call. A
    /// negative time starts the clip but leaves it silent.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 0f, 0.15f, 0.3f, 0.45f, 0.6f, 0.75f, 0.75f })]
    [InlineData(0f, new[] { 0.6f, 0.6f, 0.6f, 0.6f, 0.6f, 0.6f, 0.6f })]
    [InlineData(-1f, new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f })]
    public void AFadeInStartsFromSilenceAndMayOvershootByOneFrame(float seconds, float[] expected)
    {
        var source = m_Reset.AddComponent<AudioSource>();
        m_Sound.AudioCrossFadeIn(source, EffectAssets.Clip("Theme", 100), 0.6f, seconds);
        Assert.True(source.IsPlaying);
        Assert.Equal(expected, VolumesOver(source, 6).Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void ACrossFadeWithoutSourceOrClipDoesNothing()
    {
        m_Sound.AudioCrossFadeIn(Bg, null!, 1f, 1f);
        m_Sound.AudioCrossFadeIn(null!, EffectAssets.Clip("A", 1), 1f, 1f);
        m_Sound.AudioCrossFadeOut(null!, 0f, 1f, true);
        Frames(3);
        Assert.Null(Bg.Clip);
        // 0.5 is the volume the source got at launch, so neither the missing clip nor the missing
        // source has touched it.
        Assert.Equal(0.5f, Bg.Volume);
        Assert.Empty(m_Ui.Errors);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void TheBackgroundVolumeIsClampedAndTheRememberedVolumeStays(float asked, float set)
    {
        m_Sound.backgroundMusicVolume(asked);
        Assert.Equal(set, Bg.Volume);
        // Only the source is changed; the manager's own volume field keeps its initial 1.
        Assert.Equal(1f, m_Sound.volume);
    }

    [Fact]
    public void AOneNamePlaylistPlaysAgainAfterEachRestUntilMusicIsSwitchedOff()
    {
        // Zeros pick index 0, the only name. The fixed random also records the bounds of each
        // draw, which are checked below.
        SoundManager.s_Random = new FixedRandom(0, 0, 0, 0, 0, 0);
        m_Sound.PlayBgWithSoundNames(["Only"], [2, 2], 0.7f);
        m_Sound.Loads.Deliver("Only", EffectAssets.Clip("Only", 1));
        var starts = new List<int>();
        for (int frame = 1; frame <= 24; frame++)
        {
            bool wasPlaying = Bg.IsPlaying;
            Frames(1);
            // Only a change from silent to playing counts as a start. The first play began on
            // delivery, before the loop, so it is not in the list.
            if (!wasPlaying && Bg.IsPlaying) starts.Add(frame);
            if (frame == 14) SoundManager.GameMusicOn = false;
        }
        // Each cycle is 1 s of track and 2 s of rest (12 frames); off during the second track: it and its rest finish,
        // then nothing. The rest of an equal pair draws nothing.
        Assert.Equal([12], starts);
        Assert.Equal([(0, 1), (0, 1)], ((FixedRandom)SoundManager.s_Random).Draws);
        Assert.Empty(m_Sound.Loads.Queue);
        SoundManager.GameMusicOn = true;
        // Turning music on again does not revive the playlist: the chain ended when the rest ran
        // out with the switch off, and nothing is left waiting to start a track.
        Frames(24);
        Assert.False(Bg.IsPlaying);
    }

    [Fact]
    public void ThePlaylistDrawsItsTracksAndRestsAndASingleTrackDoesNotEndIt()
    {
        // The values are used in order: 1 picks "B", 3 is the rest in seconds, 0 picks "A". Name
        // draws use the bounds (0, number of names), and the rest draw passes the two gap times as
        // they stand.
        var random = new FixedRandom(1, 3, 0);
        SoundManager.s_Random = random;
        m_Sound.PlayBgWithSoundNames(["A", "B"], [2, 5], 0.7f);
        m_Sound.Loads.Deliver("B", EffectAssets.Clip("B", 1));
        // The single track takes over the background source while "B" is still being timed. The
        // playlist goes on counting "B"'s length and its rest, and asks for the next name although
        // the jingle has 10 s to play.
        m_Sound.PlayBgWithSoundName("Jingle", null, 0.4f);
        m_Sound.Loads.Deliver("Jingle", EffectAssets.Clip("Jingle", 10));
        Assert.Equal("Jingle", Bg.Clip!.Name);

        Frames(4 + 11);   // B's 1 s, then a 3 s rest (12 frames), less one frame
        Assert.Empty(m_Sound.Loads.Queue);
        Frames(2);
        Assert.Equal(["A"], m_Sound.Loads.Names);
        Assert.Equal([(0, 2), (2, 5), (0, 2)], random.Draws);
        // Asking for "A" has put the playlist's own 0.7 back over the jingle's 0.4, before "A" has
        // even arrived.
        Assert.Equal(0.7f, m_Sound.volume);
    }

    [Fact]
    public void ARestNeedsTwoBounds()
    {
        m_Sound.PlayBgWithSoundNames(["Only"], [2], 0.7f);
        m_Sound.Loads.Deliver("Only", EffectAssets.Clip("Only", 1));
        // Eight frames are 2 s, enough to pass the end of the 1 s clip, where the rest is due and
        // the missing second bound is reported.
        Frames(8);
        Assert.Single(m_Ui.Errors, e => e.Contains("gaptime needs two entries", StringComparison.Ordinal));
    }

    [Fact]
    public void StoppingTheBackgroundEndsThePlaylistButNotALoadOnItsWay()
    {
        m_Sound.PlayBgWithSoundNames(["Only"], [1, 1], 0.7f);
        m_Sound.StopBackGroundSound();   // no clip yet: changes nothing
        Assert.Equal(["Only"], m_Sound.soundRandomList);
        m_Sound.Loads.Deliver("Only", EffectAssets.Clip("Only", 1));
        Frames(2);
        m_Sound.StopBackGroundSound();
        Assert.False(Bg.IsPlaying);
        Assert.Empty(m_Sound.soundRandomList);
        // Five seconds would cover the remaining track, its 1 s rest and another start, so silence
        // here shows that the chain has ended.
        Frames(20);
        Assert.False(Bg.IsPlaying);

        m_Sound.PlayBgWithSoundName("Late", null, 0.5f);
        // The stop does not cancel the pending request, so the clip starts as soon as it is
        // delivered.
        m_Sound.StopBackGroundSound();
        m_Sound.Loads.Deliver("Late", EffectAssets.Clip("Late", 3));
        Assert.True(Bg.IsPlaying);
        Assert.Equal("Late", Bg.Clip!.Name);
    }

    [Fact]
    public void AnEffectKeepsItsSourceForReplaysUntilCheckFindsItPlayedOut()
    {
        m_Sound.PlayEffect("Tap01", 0.6f, false);
        m_Sound.Loads.Deliver("Tap01", EffectAssets.Clip("Tap01", 2));
        var record = m_Sound.mEffectList!["Tap01"];
        var source = record.m_AudioSourse!;
        Assert.NotSame(Bg, source);
        Assert.Same(Bg.SceneObject, source.SceneObject);
        Assert.Equal((0.6f, false, true), (source.Volume, source.Loop, source.IsPlaying));
        Assert.Equal(2f, record.m_fKeepTime);
        // The start tick is real time and the keep time is the clip's length; Check compares the
        // time since the start with it. The replay at 1 s moves the start tick to 1, so the effect
        // is due for reaping at 3 s instead of 2 s.
        Assert.Equal(0f, record.m_fStartTick);

        Frames(4);   // 1 s in
        Assert.Equal(1f, source.Time);
        m_Sound.Check();
        Assert.True(m_Sound.mEffectList.ContainsKey("Tap01"));
        m_Sound.PlayEffect("Tap01", 0.1f, false);   // replay: from the start, at its first volume, no load
        Assert.Empty(m_Sound.Loads.Queue);
        Assert.Equal((0f, 0.6f, 1f), (source.Time, source.Volume, record.m_fStartTick));

        // Stopping silences the source but keeps its record, so a stopped effect waits out its
        // full length before Check removes it.
        m_Sound.StopEffect();
        Assert.False(source.IsPlaying);
        Assert.True(m_Sound.mEffectList.ContainsKey("Tap01"));
        m_Ui.Host.Clock.Advance(1.75);   // real time 2.75: 1.75 s since the replay
        m_Sound.Check();
        Assert.True(m_Sound.mEffectList.ContainsKey("Tap01"));
        // Exactly 2 s since the replay: reaching the keep time is enough. The record goes within
        // Check, while the source is checked as destroyed after a frame.
        m_Ui.Host.Clock.Advance(0.25);
        m_Sound.Check();
        Assert.Empty(m_Sound.mEffectList);
        Frames(1);
        Assert.True(source.IsDestroyed);
        m_Sound.PlayEffect("Tap01", 1f, false);
        // Effect clips go with their record: after reaping, the same name has to be loaded again,
        // unlike a background track, whose clip is kept.
        Assert.Equal(["Tap01"], m_Sound.Loads.Names);
    }

    [Fact]
    public void TwoFirstPlaysBeforeTheClipArriveMakeTwoSourcesTheLaterRecordWinsAndBothAreStoppedAndReaped()
    {
        // The list has no record until a clip arrives, so the second play cannot reuse the first
        // and queues a load of its own.
        m_Sound.PlayEffect("Boom", 0.3f, false);
        m_Sound.PlayEffect("Boom", 0.9f, false);
        m_Sound.PlayEffect("Missing", 1f, false);
        m_Sound.Loads.Deliver("Missing", null);
        m_Sound.Loads.Deliver("Boom", EffectAssets.Clip("Boom", 5));
        Frames(4);   // the second clip arrives a second later
        m_Sound.Loads.Deliver("Boom", EffectAssets.Clip("Boom", 5));
        var sources = m_Reset.GetComponents<AudioSource>().Where(s => !ReferenceEquals(s, Bg)).ToList();
        Assert.Equal(2, sources.Count);
        var kept = Assert.Single(m_Sound.mEffectList!).Value.m_AudioSourse!;
        Assert.Equal(0.9f, kept.Volume);
        var first = sources.Single(s => !ReferenceEquals(s, kept));
        m_Sound.StopEffect();
        Assert.False(kept.IsPlaying);
        // The first source is no longer in mEffectList, yet it is stopped and later reaped as
        // well, so the manager must keep hold of a source whose record was replaced.
        Assert.False(first.IsPlaying);

        // Each is reaped once its own clip has played out.
        m_Ui.Host.Clock.Advance(4.1);   // 5.1 s after the first, 4.1 s after the second
        m_Sound.Check();
        Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        // The later source is now 5.35 s old, counting the frame run in between, and so past its 5
        // s clip.
        m_Ui.Host.Clock.Advance(1);
        m_Sound.Check();
        Frames(1);
        Assert.True(kept.IsDestroyed);
        Assert.Empty(m_Sound.mEffectList!);
        Assert.Equal([Bg], m_Reset.GetComponents<AudioSource>());
        Assert.Empty(m_Ui.Errors);
    }

    [Fact]
    public void ABackgroundPausedDuringADipStaysPausedAndFadesBackWhenResumed()
    {
        m_Sound.PlayBgWithSoundName("A", null, 0.6f);
        m_Sound.Loads.Deliver("A", EffectAssets.Clip("A", 100));
        Frames(12);
        // The last argument asks for the dip: the background is lowered while the effect plays.
        // The effect lasts two frames, so its return ramp falls within the paused stretch and must
        // not start the background again.
        m_Sound.PlayEffect("Click", 1f, true);
        m_Sound.Loads.Deliver("Click", EffectAssets.Clip("Click", 0.5f));
        m_Sound.pauseBackgroundMusic();   // "music off" while the click plays
        Frames(20);
        Assert.True(Bg.IsPaused);
        Assert.False(Bg.IsPlaying);

        // Paused before the click: the same.
        m_Sound.PlayEffect("Click", 1f, true);
        Frames(20);
        Assert.True(Bg.IsPaused);

        m_Sound.resumeBackgroundMusic();
        Assert.True(Bg.IsPlaying);
        Assert.Equal("A", Bg.Clip!.Name);
        Frames(12);
        Assert.Equal(0.675f, Bg.Volume, 4);   // the fade back to the background's volume, with its one-frame overshoot
    }

    [Fact]
    public void ADipLowersTheBackgroundAndBringsBackTheClipItHadWhenTheEffectStarted()
    {
        m_Sound.PlayBgWithSoundName("A", null, 0.6f);
        m_Sound.Loads.Deliver("A", EffectAssets.Clip("A", 100));
        Frames(12);
        // Read from the source rather than taken as 0.6, because the dip ramps down from the
        // volume it finds, here 0.675.
        float full = Bg.Volume;   // 0.6 x 2.25 / 2: the fade-in's one-frame overshoot

        // A 1-second effect: the dip ramps down over 2 s; at 1 s the return ramp starts while the dip still runs.
        m_Sound.PlayEffect("Hit", 1f, true);
        m_Sound.Loads.Deliver("Hit", EffectAssets.Clip("Hit", 1));
        Frames(2);
        // The dip heads for 0.05 over 2 s. After 0.5 s a quarter of the way is done: 0.675 - 0.25
        // x 0.625 = 0.51875.
        Assert.Equal(full - 0.5f / 2 * (full - 0.05f), Bg.Volume, 4);
        // "B" replaces the background during the dip. The return ramp starts in the fourth frame
        // after the effect began and brings back "A", the clip noted at that beginning, so "B" is
        // dropped.
        m_Sound.PlayBgWithSoundName("B", null, 0.6f);
        m_Sound.Loads.Deliver("B", EffectAssets.Clip("B", 100));
        Assert.Equal("B", Bg.Clip!.Name);
        Frames(3);
        Assert.Equal("A", Bg.Clip!.Name);
        Frames(20);
        Assert.Equal(0.675f, Bg.Volume, 4);
        Assert.True(Bg.IsPlaying);

        // A replay dips again and returns to the clip the background holds then.
        m_Sound.PlayEffect("Hit", 1f, true);
        Frames(20);
        Assert.Equal("A", Bg.Clip!.Name);
        Assert.Equal(0.675f, Bg.Volume, 4);
    }

    /// <summary>
    /// None and the value 15 have no effect name mapped to them, so the name set by hand stays.
    /// Notice plays "Switch01", while the effect called "Notice" belongs to Return.
    /// </summary>
    public static TheoryData<SoundName, string> ClickSounds => new()
    {
        { SoundName.None, "Mine" }, { SoundName.Normal, "Tap01" }, { SoundName.Light, "Tap02" }, { SoundName.Check, "Tap03" },
        { SoundName.Confirm, "Tap04" }, { SoundName.Heavy, "Switch02" }, { SoundName.Flip, "Switch03" },
        { SoundName.Notice, "Switch01" }, { SoundName.Return, "Notice" }, { SoundName.Settlement, "Settlement" },
        { SoundName.CriticalShoot01, "CriticalShoot01" }, { SoundName.RoleLevelUp, "RoleLevelUp" },
        { SoundName.Shizhi_Kxiandian, "Shizhi_Kxiandian" }, { SoundName.MovieRelease, "MovieRelease" },
        { SoundName.Shizhi_jiaoyi, "Shizhi_jiaoyi" }, { (SoundName)15, "Mine" },
    };

    [Theory]
    [MemberData(nameof(ClickSounds))]
    public void AButtonMapsItsSoundWhenItStarts(SoundName sound, string effect)
    {
        var button = new SceneObject("Button").AddComponent<ButtonSoundPlay>();
        Assert.Equal((SoundName.Normal, "Tap01"), (button.audioName, button.playSoundName));
        // Both fields are set before the first frame, because the mapping is done when the
        // component starts and overwrites the name then.
        button.playSoundName = "Mine";
        button.audioName = sound;
        Frames(1);
        Assert.Equal((sound, effect), (button.audioName, button.playSoundName));
    }

    [Fact]
    public void AClickPlaysTheEffectAtFullVolumeOnlyWhileEffectsAreOnAndTheRootStands()
    {
        var button = ObjectTemplate.FromJson("""{"name":"Button","components":[{"type":"ButtonSoundPlay","properties":{"audioName":"Confirm"}}]}""")
            .Instantiate().GetComponent<ButtonSoundPlay>()!;
        Frames(1);
        Assert.Equal("Tap04", button.playSoundName);
        button.OnPointerClick(new PointerEventData(null));   // no root yet
        var rootObject = new SceneObject("ProjectManager");
        var root = rootObject.AddComponent<ProjectManager>();
        // The root stays disabled for the whole test; a click needs only the root's
        // m_SoundManager.
        root.Enabled = false;
        root.m_SoundManager = m_Sound;
        SoundManager.GameSoundEffectOn = false;
        button.OnPointerClick(new PointerEventData(null));
        // The empty queue covers both clicks so far: the one without a root and the one with
        // effects switched off.
        Assert.Empty(m_Sound.Loads.Queue);

        SoundManager.GameSoundEffectOn = true;
        button.OnPointerClick(new PointerEventData(null));
        m_Sound.Loads.Deliver("Tap04", EffectAssets.Clip("Tap04", 1));
        var source = m_Sound.mEffectList!["Tap04"].m_AudioSourse!;
        Assert.Equal(1f, source.Volume);
        Frames(2);
        // Still the launch volume two frames after the effect began, where a dip would already
        // have lowered it.
        Assert.Equal(0.5f, Bg.Volume);   // no dip
    }

    [Fact]
    public void ScriptsDriveTheManagerAndItsSwitchesThroughTheRegistrations()
    {
        // Registration has to come before the script runs, since Play uses the SoundManager table
        // and calls methods on the instance it is handed.
        LuaExportRegistry.Register(m_Ui.Lua);
        m_Ui.Lua.DoString("""
            function Play(sm)
              SoundManager.GameMusicOn = false
              sm:PlayBgWithSoundName('Theme', function() Test.Record('finished') end, 0.4)
              sm:PlayEffect('Tap01', 1, false)
              sm:backgroundMusicVolume(2)
              return SoundManager.GameSoundEffectOn
            end
            """, "@Sound.lua");
        bool effectsOn = m_Ui.Lua.GetFunction("Play")!.Invoke<SoundManager, bool>(m_Sound);
        Assert.True(m_Ui.Errors.Count == 0, string.Join("\n", m_Ui.Errors));
        Assert.True(effectsOn);
        Assert.False(SoundManager.GameMusicOn);
        // The script switched music off first, yet "Theme" is requested: a single track does not
        // look at GameMusicOn, unlike the step from one playlist track to the next.
        Assert.Equal(["Theme", "Tap01"], m_Sound.Loads.Names);
        // The asked 2 is clamped to 1. This is read before "Theme" is delivered, because its
        // fade-in would start the volume from 0.
        Assert.Equal(1f, Bg.Volume);
        m_Sound.Loads.Deliver("Theme", EffectAssets.Clip("Theme", 1));
        Frames(5);
        Assert.Equal(["finished"], m_Ui.CallNames());
    }
}
