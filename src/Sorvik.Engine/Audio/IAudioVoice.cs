// One playing sound of the host's audio device, driven by an audio source.
namespace Sorvik.Engine;

/// <summary>A sound on the device. The source owns it and keeps the authoritative play position; the voice follows.</summary>
internal interface IAudioVoice : IDisposable
{
    void Play(float fromSeconds);
    void Pause();
    void Resume();
    void Stop();
    void Seek(float seconds);
    void SetVolume(float volume);
    void SetPitch(float pitch);

    /// <summary>Feeds the device; called once per frame while the source is playing.</summary>
    void Update();
}
