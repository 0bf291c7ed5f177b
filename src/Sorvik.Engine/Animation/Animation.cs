// The legacy animation component: named clip states, the default clip, play, stop and per-frame sampling.
using System.Collections;

namespace Sorvik.Engine;

/// <summary>
/// States are kept by name in the order they were added (the default <see cref="Clip"/> is added under its own name).
/// <see cref="Play(string)"/> stops the other states and plays one from its start; each frame the playing states advance by
/// the scaled frame time times their speed and apply their clips. At the end a Once (default) state applies its last
/// pose and stops; Loop wraps; PingPong runs back; ClampForever holds. Main thread only.
/// </summary>
public class Animation : Component, IEnumerable<AnimationState>
{
    private List<AnimationState> m_States = new();

    /// <summary>The default clip (played by <see cref="Play()"/> and on enable with <see cref="PlayAutomatically"/>).</summary>
    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;
    public WrapMode WrapMode { get; set; }

    /// <summary>Clips added by templates: each becomes a state under its name.</summary>
    public List<AnimationClip> Clips
    {
        get => m_States.Select(s => s.Clip).ToList();
        set { foreach (var c in value ?? new List<AnimationClip>()) AddClip(c, c.Name); }
    }

    public AnimationState? this[string name] => m_States.FirstOrDefault(s => s.Name == name);

    public bool IsPlaying => m_States.Any(s => s.Enabled);

    public bool IsPlayingState(string name) => this[name]?.Enabled == true;

    public int GetClipCount() => m_States.Count;

    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        m_States.RemoveAll(s => s.Name == name);
        m_States.Add(new AnimationState(name, clip) { WrapMode = clip.WrapMode });
    }

    public void RemoveClip(string name) => m_States.RemoveAll(s => s.Name == name);

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        if (Clip is null) return false;
        if (this[Clip.Name] is null) AddClip(Clip, Clip.Name);
        return Play(Clip.Name);
    }

    /// <summary>Plays the named state from its start, stopping the others; false (and a warning) when there is no such state.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            EngineLog.Warning($"The animation state {name} could not be played because it couldn't be found on \"{SceneObject.Name}\"");
            return false;
        }
        foreach (var s in m_States) if (s != state) s.Enabled = false;
        state.Time = 0;
        state.Enabled = true;
        state.Clip.SampleAnimation(SceneObject, 0);
        return true;
    }

    /// <summary>Plays the named state (a fade is not blended: the state starts at once).</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f) => Play(name);

    public void Stop()
    {
        foreach (var s in m_States) { s.Enabled = false; s.Time = 0; }
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) { s.Enabled = false; s.Time = 0; }
    }

    public void Rewind()
    {
        foreach (var s in m_States) s.Time = 0;
    }

    /// <summary>Applies every playing state at its current time.</summary>
    public void Sample()
    {
        foreach (var s in m_States) if (s.Enabled) s.Clip.SampleAnimation(SceneObject, s.Time);
    }

    public IEnumerator<AnimationState> GetEnumerator() => m_States.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    protected override void Awake()
    {
        if (Clip is not null && this[Clip.Name] is null) AddClip(Clip, Clip.Name);
    }

    protected override void OnEnable()
    {
        if (PlayAutomatically && Clip is not null) Play();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        foreach (var s in m_States.ToArray())
        {
            if (!s.Enabled) continue;
            s.Time += dt * s.Speed;
            float length = s.Length;
            var mode = s.WrapMode == WrapMode.Default ? (WrapMode == WrapMode.Default ? WrapMode.Once : WrapMode) : s.WrapMode;
            float sampleAt = s.Time;
            if (length <= 0)
            {
                sampleAt = 0;
            }
            else if (s.Time >= length)
            {
                switch (mode)
                {
                    case WrapMode.Loop: sampleAt = s.Time %= length; break;
                    case WrapMode.PingPong:
                        float cycle = s.Time % (2 * length);
                        sampleAt = cycle <= length ? cycle : 2 * length - cycle;
                        break;
                    case WrapMode.ClampForever: sampleAt = length; break;
                    default:
                        s.Clip.SampleAnimation(SceneObject, length);
                        s.Enabled = false;
                        s.Time = 0;
                        continue;
                }
            }
            s.Clip.SampleAnimation(SceneObject, sampleAt);
        }
    }

    protected override void CloneFrom(Component source) =>
        m_States = ((Animation)source).m_States.Select(s => new AnimationState(s.Name, s.Clip) { Speed = s.Speed, WrapMode = s.WrapMode }).ToList();
}
