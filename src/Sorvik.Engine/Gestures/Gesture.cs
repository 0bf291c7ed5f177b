// What every gesture event carries: fingers, recognizer, times, positions, state, UI selection and ray-cast hit.
using System.Numerics;

namespace Sorvik.Engine;

public abstract class Gesture
{
    public List<Finger> Fingers { get; } = new();
    public GestureRecognizer? Recognizer { get; internal set; }
    public float StartTime { get; internal set; }
    public Vector2 StartPosition { get; internal set; }
    public Vector2 Position { get; internal set; }
    public GestureRecognitionState State { get; internal set; }
    public GestureRecognitionState PreviousState { get; internal set; }
    public ContinuousGesturePhase Phase { get; internal set; }
    public float ElapsedTime => Time.unscaledTime - StartTime;

    /// <summary>The UI object under the gesture when it started, and now.</summary>
    public SceneObject? StartSelection { get; internal set; }
    public SceneObject? Selection { get; internal set; }
    public RaycastResult Raycast { get; internal set; }

    internal void SetState(GestureRecognitionState s)
    {
        PreviousState = State;
        State = s;
    }
}
