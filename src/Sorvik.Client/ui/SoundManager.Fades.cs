// The sound manager's linear volume ramps in frame time, for the background and for any source a script hands in.
using System.Collections;
using Sorvik.Engine;

public partial class SoundManager
{
    /// <summary>
    /// Puts <paramref name="clip"/> on <paramref name="source2"/> at volume 0, plays it unless it already plays, and
    /// ramps the volume up to <paramref name="m_volume"/> over <paramref name="m_time"/> seconds of frame time (0: at
    /// once). Nothing without a source or a clip. A ramp does not cancel another running on the same source.
    /// </summary>
    public void AudioCrossFadeIn(AudioSource source2, AudioClip clip, float m_volume, float m_time)
    {
        if (source2 == null || source2.IsDestroyed || clip == null) return;
        // A new fade-in of the background replaces a dip's return that waited for the resume.
        if (ReferenceEquals(source2, m_BgAdSource)) m_DipReturnOnResume = null;
        source2.Clip = clip;
        source2.Volume = 0;
        if (!source2.IsPlaying) source2.Play();
        if (m_time == 0)
        {
            source2.Volume = m_volume;
            return;
        }
        StartRoutine(RampUp(source2, m_volume, m_time));
    }

    /// <summary>
    /// Ramps <paramref name="source1"/> from its current volume to <paramref name="m_volume"/> over
    /// <paramref name="m_time"/> seconds of frame time (0: at once), then stops it when <paramref name="isStop"/>.
    /// </summary>
    public void AudioCrossFadeOut(AudioSource source1, float m_volume, float m_time, bool isStop)
    {
        if (source1 == null || source1.IsDestroyed) return;
        if (m_time == 0)
        {
            source1.Volume = m_volume;
            if (isStop) source1.Stop();
            return;
        }
        StartRoutine(RampDown(source1, m_volume, m_time, isStop));
    }

    // The first step (the frame of the call) changes nothing; each later frame adds its duration and sets the volume for
    // it, the frame that passes the duration included, so the last value may overshoot by one frame's share. A negative
    // duration ends at once.
    private static IEnumerator RampUp(AudioSource source, float target, float duration)
    {
        float elapsed = 0;
        while (elapsed <= duration)
        {
            yield return null;
            if (source.IsDestroyed) yield break;
            elapsed += Time.deltaTime;
            source.Volume = elapsed * target / duration;
        }
    }

    private static IEnumerator RampDown(AudioSource source, float target, float duration, bool isStop)
    {
        float start = source.Volume;
        float elapsed = 0;
        while (elapsed <= duration)
        {
            yield return null;
            if (source.IsDestroyed) yield break;
            elapsed += Time.deltaTime;
            source.Volume = start - elapsed / duration * (start - target);
        }
        if (isStop) source.Stop();
    }
}
