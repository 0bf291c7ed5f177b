// The window host's sound: raylib's audio device and one music stream per playing clip; silent when no device is ready.
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sorvik.Engine;

/// <summary>
/// Opens the device once; when it is not ready (no sound card) the host plays nothing and sources keep their time.
/// Each voice decodes its clip from a native copy of the encoded bytes (raylib reads the buffer while streaming, so it
/// must outlive the stream). Main thread only.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly List<Voice> m_Voices = new();
    private bool m_Open;

    private RaylibAudio() { }

    /// <summary>The backend, or none (logged once) when the device is not ready.</summary>
    public static RaylibAudio? Open()
    {
        // Without a sound card the device's own warnings say what the line below says.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RL.IsAudioDeviceReady())
        {
            EngineLog.Log("No sound device is ready: sounds are silent");
            return null;
        }
        return new RaylibAudio { m_Open = true };
    }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (!m_Open || clip.EncodedData.Length == 0 || clip.Format.Length == 0) return null;
        byte* data = (byte*)NativeMemory.Alloc((nuint)clip.EncodedData.Length);
        clip.EncodedData.CopyTo(new Span<byte>(data, clip.EncodedData.Length));
        Music music;
        byte[] type = System.Text.Encoding.ASCII.GetBytes("." + clip.Format + "\0");
        fixed (byte* t = type) music = RL.LoadMusicStreamFromMemory((sbyte*)t, data, clip.EncodedData.Length);
        if (!RL.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            throw new InvalidDataException($"the {clip.Format} data could not be decoded");
        }
        music.Looping = false;
        var v = new Voice(this, music, data);
        m_Voices.Add(v);
        return v;
    }

    public void Dispose()
    {
        foreach (var v in m_Voices.ToArray()) v.Dispose();
        if (m_Open) RL.CloseAudioDevice();
        m_Open = false;
    }

    private sealed class Voice(RaylibAudio owner, Music music, byte* data) : IAudioVoice
    {
        private Music m_Music = music;
        private byte* m_Data = data;

        public void Play(float fromSeconds)
        {
            RL.PlayMusicStream(m_Music);
            if (fromSeconds > 0) RL.SeekMusicStream(m_Music, fromSeconds);
        }

        public void Pause() => RL.PauseMusicStream(m_Music);
        public void Resume() => RL.ResumeMusicStream(m_Music);
        public void Stop() => RL.StopMusicStream(m_Music);
        public void Seek(float seconds) => RL.SeekMusicStream(m_Music, seconds);
        public void SetVolume(float volume) => RL.SetMusicVolume(m_Music, volume);
        public void SetPitch(float pitch) => RL.SetMusicPitch(m_Music, pitch);
        public void Update() => RL.UpdateMusicStream(m_Music);

        public void Dispose()
        {
            if (m_Data == null) return;
            RL.StopMusicStream(m_Music);
            RL.UnloadMusicStream(m_Music);
            NativeMemory.Free(m_Data);
            m_Data = null;
            owner.m_Voices.Remove(this);
        }
    }
}
