// The sound manager's effects: one reusable source per effect name, the background dip while an effect plays, reaping.
using System.Collections;
using Sorvik.Engine;

public partial class SoundManager
{
    /// <summary>Volume the background dips to while an effect plays.</summary>
    private const float DipVolume = 0.05f;

    /// <summary>Seconds of the dip's fade down and of its fade back.</summary>
    private const float DipFadeTime = 2f;

    // Records replaced by a later first play of the same name (two loads of one name in flight): their sources still
    // play, so they are stopped with the others and reaped by Check when played out.
    private readonly List<SSoundEffect> m_ReplacedEffects = new();

    // The background clip a dip was to bring back while the background was paused: the return waits for the resume.
    private AudioClip? m_DipReturnOnResume;

    /// <summary>
    /// Plays the effect clip <paramref name="name"/>. A name already recorded replays its own source from the start
    /// (at the volume of its first play); a new name loads its clip and gets a source of its own on the background's
    /// object at <paramref name="volume"/>. A clip that cannot be delivered plays nothing, silently.
    /// <paramref name="isFade"/> dips the background to 0.05 for the effect's length and brings it back.
    /// </summary>
    public void PlayEffect(string name, float volume, bool isFade)
    {
        if (mEffectList == null) return;
        name ??= "";
        if (mEffectList.TryGetValue(name, out var record))
        {
            var source = record.m_AudioSourse;
            if (source != null && !source.IsDestroyed)
            {
                source.Loop = false;
                source.Time = 0;
                record.m_fStartTick = Time.realtimeSinceStartup;
                source.Play();
                if (isFade) Dip(source.Clip);
            }
            return;
        }
        LoadClip(name, objs =>
        {
            if (FirstClip(objs) is not { } clip) return;
            if (IsDestroyed || m_BgAdSource == null || m_BgAdSource.IsDestroyed) return;
            var source = m_BgAdSource.SceneObject.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = clip;
            source.Loop = false;
            source.Time = 0;
            source.Volume = volume;
            source.Play();
            if (isFade) Dip(clip);
            if (mEffectList.TryGetValue(name, out var replaced)) m_ReplacedEffects.Add(replaced);
            mEffectList[name] = new SSoundEffect
            {
                m_fStartTick = Time.realtimeSinceStartup,
                m_fKeepTime = clip.Length,
                m_AudioSourse = source,
            };
        });
    }

    /// <summary>Stops every effect source (replaced ones included); the records and sources stay for replays.</summary>
    public void StopEffect()
    {
        if (mEffectList == null) return;
        foreach (var record in mEffectList.Values.Concat(m_ReplacedEffects))
            if (record.m_AudioSourse != null && !record.m_AudioSourse.IsDestroyed) record.m_AudioSourse.Stop();
    }

    /// <summary>
    /// Reaps the effects whose clip has played out (real time since their last start at least the clip's length): stops
    /// and destroys their sources and forgets them, so their next play loads the clip again. Sources of records replaced
    /// by a second first play of their name are reaped the same way. Only scripts call this.
    /// </summary>
    public void Check()
    {
        if (mEffectList == null) return;
        float now = Time.realtimeSinceStartup;
        m_ReplacedEffects.RemoveAll(record =>
        {
            if (now - record.m_fStartTick < record.m_fKeepTime) return false;
            Reap(record.m_AudioSourse);
            return true;
        });
        var done = mEffectList.Where(kv => now - kv.Value.m_fStartTick >= kv.Value.m_fKeepTime).Select(kv => kv.Key).ToList();
        foreach (var name in done)
        {
            Reap(mEffectList[name].m_AudioSourse);
            mEffectList.Remove(name);
        }
    }

    private static void Reap(AudioSource? source)
    {
        if (source == null || source.IsDestroyed) return;
        source.Stop();
        SceneObject.Destroy(source);
    }

    /// <summary>Dips the background and, after the effect's length, fades back the clip the background holds now.</summary>
    private void Dip(AudioClip? effectClip)
    {
        if (m_BgAdSource == null) return;
        var backgroundClip = m_BgAdSource.Clip;
        AudioCrossFadeOut(m_BgAdSource, DipVolume, DipFadeTime, false);
        StartRoutine(DipReturn(effectClip?.Length ?? 0, backgroundClip));
    }

    // A background the scripts paused stays paused: its return fade waits for resumeBackgroundMusic.
    private IEnumerator DipReturn(float wait, AudioClip? backgroundClip)
    {
        yield return new WaitForSeconds(wait);
        if (m_BgAdSource == null || backgroundClip == null) yield break;
        if (m_BgAdSource.IsPaused)
        {
            m_DipReturnOnResume = backgroundClip;
            yield break;
        }
        AudioCrossFadeIn(m_BgAdSource, backgroundClip, volume, DipFadeTime);
    }

    // Called when the background plays again after a pause: the return fade of a dip that ended during the pause.
    private void FinishDipAfterResume()
    {
        var clip = m_DipReturnOnResume;
        m_DipReturnOnResume = null;
        if (clip != null && m_BgAdSource != null && ReferenceEquals(m_BgAdSource.Clip, clip))
            AudioCrossFadeIn(m_BgAdSource, clip, volume, DipFadeTime);
    }
}
