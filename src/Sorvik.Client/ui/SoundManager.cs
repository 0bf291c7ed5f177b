// The sound manager on "ReLoginReset": the background-music source and the tables of effects and loaded clips.
using Sorvik.Engine;

namespace Tessaril;

/// <summary>
/// Held in the root's <see cref="ProjectManager.m_SoundManager"/> and returned by <see cref="LuaHelper.GetSoundManager"/>;
/// it ends, with its sources and clips, when "ReLoginReset" is rebuilt. The source and the tables exist only after
/// <see cref="LaunchInitialize"/>. Keeps the base's empty <see cref="Manager.LuaInitialize"/>. Main thread.
/// </summary>
public partial class SoundManager : Manager
{
    /// <summary>The background-music source on the manager's own object.</summary>
    public AudioSource? m_BgAdSource;

    /// <summary>Effect name to its record, one per name.</summary>
    public Dictionary<string, SSoundEffect>? mEffectList;

    /// <summary>Background clip name to its loaded clip, kept for the manager's life.</summary>
    public Dictionary<string, AudioClip>? m_AudioLoadList;

    /// <summary>The background volume last asked for.</summary>
    public float volume = 1f;

    /// <summary>Adds the background source (volume 0.5, not looping) and the two empty tables; once per manager.</summary>
    public override void LaunchInitialize()
    {
        m_BgAdSource = SceneObject.AddComponent<AudioSource>();
        m_BgAdSource.Volume = 0.5f;
        m_BgAdSource.Loop = false;
        mEffectList = new Dictionary<string, SSoundEffect>();
        m_AudioLoadList = new Dictionary<string, AudioClip>();
    }
}
