// The sound manager on "ReLoginReset": the background-music source with its playlist, pause and volume, and the tables
// of effects and loaded clips.
using System.Collections;
using Sorvik.Engine;

/// <summary>
/// Held in the root's <see cref="ProjectManager.m_SoundManager"/> and returned by <see cref="LuaHelper.GetSoundManager"/>;
/// it ends, with its sources, clips and running fades, when "ReLoginReset" is rebuilt. The source and the tables exist
/// only after <see cref="LaunchInitialize"/>; calls before it do nothing. Keeps the base's empty
/// <see cref="Manager.LuaInitialize"/>. Timed work runs as routines on this component: waits and ramps in frame time,
/// effect reaping in real time since start-up. Main thread.
/// </summary>
public partial class SoundManager : Manager
{
    /// <summary>The no-argument callback a background track calls once it has played.</summary>
    public delegate void Callback();

    /// <summary>The local clip folder handed to the resource manager (used only on its development path).</summary>
    public static string mSoundPath = "Assets/GameAssets/Sound/";

    /// <summary>Gates the click sounds of <see cref="ButtonSoundPlay"/>; true at every start, not stored.</summary>
    public static bool GameSoundEffectOn = true;

    /// <summary>Gates each track of the playlist; true at every start, not stored.</summary>
    public static bool GameMusicOn = true;

    /// <summary>Draws the playlist's tracks and rests; tests replace it to draw fixed values.</summary>
    internal static Random s_Random = new();

    /// <summary>The background-music source on the manager's own object.</summary>
    public AudioSource? m_BgAdSource;

    /// <summary>Effect name to its record, one per name.</summary>
    public Dictionary<string, SSoundEffect>? mEffectList;

    /// <summary>Background clip name to its loaded clip, kept for the manager's life.</summary>
    public Dictionary<string, AudioClip>? m_AudioLoadList;

    /// <summary>The background volume last asked for; the background returns to it after an effect's dip.</summary>
    public float volume = 1f;

    /// <summary>Whether the background was playing at the last <see cref="pauseBackgroundMusic"/>.</summary>
    public bool m_bgLastPlaying;

    /// <summary>The background playlist: clip names, drawn from at random.</summary>
    public List<string> soundRandomList = new();

    /// <summary>Adds the background source (volume 0.5, not looping) and the two empty tables; once per manager.</summary>
    public override void LaunchInitialize()
    {
        m_BgAdSource = SceneObject.AddComponent<AudioSource>();
        m_BgAdSource.PlayOnAwake = false;
        m_BgAdSource.Volume = 0.5f;
        m_BgAdSource.Loop = false;
        mEffectList = new Dictionary<string, SSoundEffect>();
        m_AudioLoadList = new Dictionary<string, AudioClip>();
    }

    /// <summary>
    /// Plays one background track at <paramref name="f_volume"/> after a 2-second fade-in, cutting the track before, and
    /// calls <paramref name="finish"/> once the clip's length of frame time has passed. A clip not loaded yet is loaded
    /// first and kept; one that cannot be delivered is logged and <paramref name="finish"/> is never called.
    /// </summary>
    public void PlayBgWithSoundName(string soundName, Callback? finish, float f_volume)
    {
        if (m_AudioLoadList == null) return;
        volume = f_volume;
        if (m_AudioLoadList.TryGetValue(soundName ?? "", out var cached))
        {
            StartRoutine(PlayBgRoutine(cached, finish, f_volume));
            return;
        }
        LoadClip(soundName ?? "", objs =>
        {
            if (FirstClip(objs) is not { } clip)
            {
                Util.LogError("Sound Load is nil, name = " + soundName);
                return;
            }
            if (IsDestroyed) return;
            m_AudioLoadList.TryAdd(soundName ?? "", clip);
            StartRoutine(PlayBgRoutine(clip, finish, f_volume));
        });
    }

    /// <summary>
    /// Replaces the playlist with <paramref name="soundNames"/>, stops every routine of the manager and starts a track
    /// drawn from the list. After each track a rest of a whole number of seconds from <paramref name="gaptime"/>[0] up to
    /// but not including <paramref name="gaptime"/>[1] passes before the next.
    /// </summary>
    public void PlayBgWithSoundNames(string[] soundNames, int[] gaptime, float volume)
    {
        soundRandomList.Clear();
        StopAllRoutines();
        if (soundNames != null) soundRandomList.AddRange(soundNames.Where(n => n != null));
        RandomBgSoundName(gaptime, volume);
    }

    /// <summary>Stops the background, empties the playlist and stops every routine; nothing when no clip was ever set.</summary>
    public void StopBackGroundSound()
    {
        if (m_BgAdSource == null || m_BgAdSource.Clip == null) return;
        m_BgAdSource.Stop();
        soundRandomList.Clear();
        StopAllRoutines();
    }

    /// <summary>Remembers whether the background plays and pauses it if so.</summary>
    public void pauseBackgroundMusic()
    {
        if (m_BgAdSource == null) return;
        m_bgLastPlaying = m_BgAdSource.IsPlaying;
        if (m_bgLastPlaying) m_BgAdSource.Pause();
    }

    /// <summary>Plays the background again when it was playing at the last pause and does not play now.</summary>
    public void resumeBackgroundMusic()
    {
        if (m_BgAdSource == null) return;
        if (!m_BgAdSource.IsPlaying && m_bgLastPlaying)
        {
            m_BgAdSource.Play();
            FinishDipAfterResume();
        }
    }

    /// <summary>Sets the background source's volume, clamped to 0..1; the remembered <see cref="volume"/> stays.</summary>
    public void backgroundMusicVolume(float volume)
    {
        if (m_BgAdSource == null) return;
        m_BgAdSource.Volume = volume <= 0 ? 0 : volume > 1 ? 1 : volume;
    }

    /// <summary>Loads a clip through the resource manager; the callback gets its result array (never called when the bundle fails).</summary>
    protected virtual void LoadClip(string name, Action<object?[]> done)
    {
        var res = LuaHelper.GetResManager();
        if (res == null)
        {
            Util.LogError("SoundManager: no resource manager to load " + name);
            return;
        }
        // A name the manifest does not know is refused by the resource manager; like a bundle that cannot be loaded it
        // is logged and never called back, and never reaches the caller as an error.
        try { res.LoadAudioClip(name, mSoundPath, done); }
        catch (ArgumentException e) { Util.LogError("SoundManager: " + e.Message); }
    }

    private static AudioClip? FirstClip(object?[]? objs) => objs is { Length: > 0 } ? objs[0] as AudioClip : null;

    /// <summary>The next track of the playlist, while music is on and the list is not empty; otherwise the chain ends.</summary>
    private void RandomBgSoundName(int[] gaptime, float volume)
    {
        if (!GameMusicOn || soundRandomList.Count == 0) return;
        string name = soundRandomList[s_Random.Next(soundRandomList.Count)];
        PlayBgWithSoundName(name, () => StartRoutine(RestAfterFinish(gaptime, volume)), volume);
    }

    /// <summary>Waits the rest drawn from the bounds in frame time, then starts the next track.</summary>
    private IEnumerator RestAfterFinish(int[] gaptime, float volume)
    {
        if (gaptime == null || gaptime.Length < 2)
        {
            Util.LogError("PlayBgWithSoundNames: gaptime needs two entries (rest bounds in seconds), the playlist ends");
            yield break;
        }
        int lo = gaptime[0], hi = gaptime[1];
        int rest = hi > lo ? s_Random.Next(lo, hi) : lo;
        yield return new WaitForSeconds(rest);
        RandomBgSoundName(gaptime, volume);
    }

    private IEnumerator PlayBgRoutine(AudioClip? clip, Callback? finish, float f_volume)
    {
        if (clip == null || m_BgAdSource == null)
        {
            finish?.Invoke();
            yield break;
        }
        if (m_BgAdSource.Clip != null) m_BgAdSource.Stop();
        AudioCrossFadeIn(m_BgAdSource, clip, f_volume, 2);
        yield return new WaitForSeconds(clip.Length);
        finish?.Invoke();
    }
}
