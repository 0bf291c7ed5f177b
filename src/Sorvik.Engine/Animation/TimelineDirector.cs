// Plays a timeline over time and keeps which object each of its tracks is bound to.
namespace Sorvik.Engine;

public enum DirectorState { Paused = 0, Playing = 1 }

/// <summary>The director stand-in: time runs with the scaled frame clock while playing and stops at the asset's duration;
/// the track bindings are kept for whoever reads them. Main thread only.</summary>
public class TimelineDirector : Component
{
    private Dictionary<TimelineTrack, object?> m_Bindings = new();

    public TimelineAsset? PlayableAsset { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public double Time { get; set; }
    public double Duration => PlayableAsset?.Duration ?? 0;
    public DirectorState State { get; private set; }

    public void SetGenericBinding(TimelineTrack track, object? value)
    {
        ArgumentNullException.ThrowIfNull(track);
        m_Bindings[track] = value;
    }

    public object? GetGenericBinding(TimelineTrack track) => m_Bindings.TryGetValue(track, out var v) ? v : null;

    public void Play() => State = DirectorState.Playing;
    public void Pause() => State = DirectorState.Paused;

    public void Stop()
    {
        State = DirectorState.Paused;
        Time = 0;
    }

    protected override void Start()
    {
        if (PlayOnAwake && PlayableAsset is not null) Play();
    }

    protected override void Update()
    {
        if (State != DirectorState.Playing) return;
        Time += Sorvik.Engine.Time.deltaTime;
        if (Time >= Duration) Stop();
    }

    protected override void CloneFrom(Component source) => m_Bindings = new Dictionary<TimelineTrack, object?>(m_Bindings);
}
