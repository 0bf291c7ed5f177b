// What a host offers to play sounds: voices over encoded clips, when a device is ready.
namespace Sorvik.Engine;

internal interface IAudioBackend
{
    /// <summary>A voice for the clip, or none when the device cannot play it (then the source stays silent).</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
}
