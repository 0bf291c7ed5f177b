// The sound manager's effects: one reusable source per effect name, the background dip while an effect plays, reaping.
using System.Collections;
using Sorvik.Engine;

namespace Tessaril;

public partial class SoundManager
{
    /// <summary>Volume the background dips to while an effect plays.</summary>
    private const float DipVolume = 0.05f;

    /// <summary>Seconds of the dip's fade down and of its fade back.</summary>
    private const float DipFadeTime = 2f;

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
            mEffectList[name] = new SSoundEffect
            {
                m_fStartTick = Time.realtimeSinceStartup,
                m_fKeepTime = clip.Length,
                m_AudioSourse = source,
            };
        });
    }

    /// <summary>Stops every effect source; the records and sources stay for replays.</summary>
    public void StopEffect()
    {
        if (mEffectList == null) return;
        foreach (var record in mEffectList.Values)
            if (record.m_AudioSourse != null && !record.m_AudioSourse.IsDestroyed) record.m_AudioSourse.Stop();
    }

    /// <summary>
    /// Reaps the effects whose clip has played out (real time since their last start at least the clip's length): stops
    /// and destroys their sources and forgets them, so their next play loads the clip again. Only scripts call this.
    /// </summary>
    public void Check()
    {
        if (mEffectList == null) return;
        float now = Time.realtimeSinceStartup;
        var done = mEffectList.Where(kv => now - kv.Value.m_fStartTick >= kv.Value.m_fKeepTime).Select(kv => kv.Key).ToList();
        foreach (var name in done)
        {
            var source = mEffectList[name].m_AudioSourse;
            if (source != null && !source.IsDestroyed)
            {
                source.Stop();
                SceneObject.Destroy(source);
            }
            mEffectList.Remove(name);
        }
    }

    /// <summary>Dips the background and, after the effect's length, fades back the clip the background holds now.</summary>
    private void Dip(AudioClip? effectClip)
    {
        if (m_BgAdSource == null) return;
        var backgroundClip = m_BgAdSource.Clip;
        AudioCrossFadeOut(m_BgAdSource, DipVolume, DipFadeTime, false);
        StartRoutine(DipReturn(effectClip?.Length ?? 0, backgroundClip));
    }

    private IEnumerator DipReturn(float wait, AudioClip? backgroundClip)
    {
        yield return new WaitForSeconds(wait);
        if (m_BgAdSource != null && backgroundClip != null) AudioCrossFadeIn(m_BgAdSource, backgroundClip, volume, DipFadeTime);
    }
}
