// Pooled sound player of the mini game: packaged clips under "Audio/" played on reusable sources.
using System.Collections;
using Sorvik.Engine;
using Tessaril;

namespace VexilProject;

/// <summary>A source is free while its object is inactive; sources are made on demand and kept. Survives scene changes.</summary>
public sealed class AudioManager : MonoSingleBase<AudioManager>
{
    public List<AudioSource> _audios = new();

    protected override void Awake()
    {
        SceneObject.Name = "[ AudioManager ]";
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>Plays "Audio/" + name on a free source and calls <paramref name="callBack"/> when it has finished (at once without a clip).</summary>
    public void PlayAudio(string audioName, Action? callBack)
    {
        var source = _audios.FirstOrDefault(a => !a.IsDestroyed && !a.SceneObject.ActiveSelf);
        if (source == null)
        {
            var obj = new SceneObject("Audio_" + _audios.Count, SceneObject);
            obj.SetActive(false);   // free until it plays
            source = obj.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            _audios.Add(source);
        }
        var clip = LoadAudioClip(audioName, out float length);
        source.Clip = clip;
        if (length != 0)
        {
            source.SceneObject.SetActive(true);
            source.Play();
            var playing = source;
            StartRoutine(WaitTime(length, () =>
            {
                playing.SceneObject.SetActive(false);
                callBack?.Invoke();
            }));
        }
        else
        {
            callBack?.Invoke();
        }
    }

    /// <summary>The packaged clip "Audio/" + name and its length in seconds; none and 0 when missing.</summary>
    public AudioClip? LoadAudioClip(string audioName, out float length)
    {
        var clip = PackagedResources.Load<AudioClip>("Audio/" + audioName);
        length = clip?.Length ?? 0f;
        return clip;
    }

    /// <summary>Waits <paramref name="time"/> seconds of game time, then calls the callback.</summary>
    public IEnumerator WaitTime(float time, Action? callBack)
    {
        yield return new WaitForSeconds(time);
        callBack?.Invoke();
    }
}
