// Recognises one-finger drags: started once the finger moved past the tolerance, updated as it moves, ended on release.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// Holds at most one drag. The same DragGesture object is updated and raised from start to end, so
/// a listener that keeps it sees its values change.
/// </summary>
public class DragRecognizer : GestureRecognizer
{
    private DragGesture? m_Current;

    public DragRecognizer() => EventMessageName = "OnDrag";

    protected override void Update()
    {
        var touching = FingerInput.Touching.ToList();
        if (m_Current is { } g)
        {
            var f = g.Fingers[0];
            // A second finger ends the drag as well as a release does.
            if (!f.IsDown || touching.Count != 1)
            {
                g.DeltaMove = Vector2.Zero;
                g.Phase = ContinuousGesturePhase.Ended;
                g.SetState(GestureRecognitionState.Ended);
                // Cleared before raising, so the recognizer is already idle while listeners run.
                m_Current = null;
                Raise(g);
                return;
            }
            if (f.DeltaPosition == Vector2.Zero) return;
            g.DeltaMove = f.DeltaPosition;
            g.TotalMove = f.Position - g.StartPosition;
            g.Position = f.Position;
            (g.Selection, g.Raycast) = Pick(f.Position);
            g.Phase = ContinuousGesturePhase.Updated;
            g.SetState(GestureRecognitionState.InProgress);
            Raise(g);
            return;
        }
        // Measured in a straight line from the press, not along the path: with a tolerance of 5, a
        // finger moved by (3, 4) just starts a drag.
        if (touching.Count != 1 || touching[0].DistanceFromStart < MoveTolerance) return;
        var finger = touching[0];
        var d = new DragGesture { Recognizer = this, StartTime = Time.unscaledTime, StartPosition = finger.StartPosition, Position = finger.Position };
        d.Fingers.Add(finger);
        // The first delta covers the whole way since the press, so the distance spent reaching the
        // tolerance isn't lost to listeners adding up deltas.
        d.DeltaMove = finger.Position - finger.StartPosition;
        d.TotalMove = d.DeltaMove;
        (d.StartSelection, _) = Pick(finger.StartPosition);
        (d.Selection, d.Raycast) = Pick(finger.Position);
        d.Phase = ContinuousGesturePhase.Started;
        d.SetState(GestureRecognitionState.Started);
        m_Current = d;
        Raise(d);
    }

    /// <summary>
    /// A copy starts idle, whatever drag the source was tracking.
    /// </summary>
    protected override void CloneFrom(Component source) => m_Current = null;
}
