// Recognises two-finger pinches: started once the gap changed past the tolerance, updated as it changes, ended when a
// finger lifts.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// Tracks one pinch at a time through a single PinchGesture object that is updated and raised
/// again, so listeners shouldn't treat it as a snapshot.
/// </summary>
public class PinchRecognizer : GestureRecognizer
{
    private PinchGesture? m_Current;
    /// <summary>
    /// Gap at which measuring began; negative means no pair is being measured, since a distance
    /// can't be.
    /// </summary>
    private float m_StartGap = -1;

    public PinchRecognizer() => EventMessageName = "OnPinch";

    protected override void Update()
    {
        var touching = FingerInput.Touching.ToList();
        if (m_Current is { } g)
        {
            // A third finger ends the pinch too, even with the first two still down.
            if (touching.Count != 2 || !g.Fingers.All(f => f.IsDown))
            {
                g.Delta = 0;
                g.Phase = ContinuousGesturePhase.Ended;
                g.SetState(GestureRecognitionState.Ended);
                m_Current = null;
                m_StartGap = -1;
                Raise(g);
                return;
            }
            float gap = Vector2.Distance(g.Fingers[0].Position, g.Fingers[1].Position);
            // Fingers moving in parallel keep their gap, so no event is raised and Position stays
            // as it was.
            if (gap == g.Gap) return;
            g.Delta = gap - g.Gap;
            g.Gap = gap;
            g.Position = (g.Fingers[0].Position + g.Fingers[1].Position) / 2;
            g.Phase = ContinuousGesturePhase.Updated;
            g.SetState(GestureRecognitionState.InProgress);
            Raise(g);
            return;
        }
        if (touching.Count != 2) { m_StartGap = -1; return; }
        float now = Vector2.Distance(touching[0].Position, touching[1].Position);
        // The baseline is the gap between the two press positions, so movement made before the
        // second finger landed counts too. It is kept while two fingers touch.
        if (m_StartGap < 0) m_StartGap = Vector2.Distance(touching[0].StartPosition, touching[1].StartPosition);
        // Works in both directions: from a gap of 100 with a tolerance of 5, both 95 and 105 start
        // a pinch, with Delta -5 or 5.
        if (MathF.Abs(now - m_StartGap) < MoveTolerance) return;
        var p = new PinchGesture { Recognizer = this, StartTime = Time.unscaledTime, Gap = now, Delta = now - m_StartGap };
        p.Fingers.AddRange(touching);
        p.StartPosition = p.Position = (touching[0].Position + touching[1].Position) / 2;
        (p.StartSelection, p.Raycast) = Pick(p.Position);
        p.Selection = p.StartSelection;
        p.Phase = ContinuousGesturePhase.Started;
        p.SetState(GestureRecognitionState.Started);
        m_Current = p;
        Raise(p);
    }

    protected override void CloneFrom(Component source)
    {
        // A copy starts with no pinch and no baseline.
        m_Current = null;
        m_StartGap = -1;
    }
}
