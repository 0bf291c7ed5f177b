// Plays one audio clip: volume, looping, pause and stop, and a play position that runs with the frame clock.
namespace Sorvik.Engine;

/// <summary>
/// The play position (<see cref="Time"/>, seconds) advances with the frame clock's unscaled time while playing, whether
/// or not a sound device is ready: without one (headless, CI) the source is silent and behaves the same. At the clip's end
/// a looping source wraps to the start, another stops (not playing, position 0). Disabling the component stops it.
/// Main thread only.
/// </summary>
public class AudioSource : Component
{
    internal static IAudioBackend? Backend { get; set; }

    private AudioClip? m_Clip;
    private float m_Volume = 1f;
    private float m_Pitch = 1f;
    private bool m_Mute;
    private bool m_Playing;
    private bool m_Paused;
    private float m_Time;
    private IAudioVoice? m_Voice;
    private AudioClip? m_VoiceClip;

    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            Stop();
            m_Clip = value;
        }
    }

    /// <summary>0..1 (values outside are clamped).</summary>
    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            m_Voice?.SetVolume(EffectiveVolume);
        }
    }

    /// <summary>Playback speed (1 normal); the position advances by it.</summary>
    public float Pitch
    {
        get => m_Pitch;
        set { m_Pitch = Math.Clamp(value, 0f, 3f); m_Voice?.SetPitch(m_Pitch); }
    }

    public bool Mute { get => m_Mute; set { m_Mute = value; m_Voice?.SetVolume(EffectiveVolume); } }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => m_Playing && !m_Paused;
    public bool IsPaused => m_Playing && m_Paused;

    /// <summary>Whether a sound device plays this source (false when silent).</summary>
    public bool IsAudible => m_Voice is not null && IsPlaying;

    /// <summary>The play position in seconds (0..clip length).</summary>
    public float Time
    {
        get => m_Time;
        set
        {
            float length = m_Clip?.Length ?? 0;
            m_Time = Math.Clamp(value, 0f, length > 0 ? length : 0f);
            if (m_Playing) m_Voice?.Seek(m_Time);
        }
    }

    private float EffectiveVolume => m_Mute ? 0 : m_Volume;

    /// <summary>Plays the clip from the current position (from the start when it was already playing).</summary>
    public void Play()
    {
        if (m_Clip is null || !IsActiveAndEnabled) return;
        if (m_Playing && !m_Paused) m_Time = 0;
        m_Playing = true;
        m_Paused = false;
        EnsureVoice();
        m_Voice?.Play(m_Time);
    }

    public void Pause()
    {
        if (!m_Playing || m_Paused) return;
        m_Paused = true;
        m_Voice?.Pause();
    }

    public void UnPause()
    {
        if (!m_Playing || !m_Paused) return;
        m_Paused = false;
        m_Voice?.Resume();
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        m_Playing = false;
        m_Paused = false;
        m_Time = 0;
        m_Voice?.Stop();
    }

    protected override void Start()
    {
        if (PlayOnAwake && m_Clip is not null && !m_Playing) Play();
    }

    protected override void Update()
    {
        if (!m_Playing || m_Paused || m_Clip is null) return;
        float length = m_Clip.Length;
        m_Time += Sorvik.Engine.Time.unscaledDeltaTime * m_Pitch;
        if (m_Time >= length)
        {
            if (Loop && length > 0)
            {
                m_Time %= length;
                m_Voice?.Seek(m_Time);
            }
            else
            {
                Stop();
                return;
            }
        }
        m_Voice?.Update();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => DropVoice();

    protected override void CloneFrom(Component source)
    {
        m_Voice = null;
        m_VoiceClip = null;
        m_Playing = m_Paused = false;
        m_Time = 0;
    }

    private void EnsureVoice()
    {
        if (m_Voice is not null && ReferenceEquals(m_VoiceClip, m_Clip)) return;
        DropVoice();
        if (Backend is null || m_Clip is null) return;
        try { m_Voice = Backend.CreateVoice(m_Clip); }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException)
        {
            EngineLog.Warning($"Sound \"{m_Clip.Name}\" cannot be played: {e.Message}");
        }
        m_VoiceClip = m_Clip;
        m_Voice?.SetVolume(EffectiveVolume);
        m_Voice?.SetPitch(m_Pitch);
    }

    private void DropVoice()
    {
        m_Voice?.Dispose();
        m_Voice = null;
        m_VoiceClip = null;
    }
}
