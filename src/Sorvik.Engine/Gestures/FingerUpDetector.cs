// Reports each finger release with the time it was held down.
namespace Sorvik.Engine;

public class FingerUpDetector : GestureRecognizer
{
    public FingerUpDetector() => EventMessageName = "OnFingerUp";

    protected override void Update()
    {
        foreach (var f in FingerInput.ReleasedThisFrame.ToArray())
        {
            var (sel, hit) = Pick(f.Position);
            Raise(new FingerUpEvent { Finger = f, Position = f.Position, Selection = sel, Raycast = hit, TimeHeldDown = Time.unscaledTime - f.StarTime });
        }
    }
}
