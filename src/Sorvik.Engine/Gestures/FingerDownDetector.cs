// Reports each finger press.
namespace Sorvik.Engine;

public class FingerDownDetector : GestureRecognizer
{
    public FingerDownDetector() => EventMessageName = "OnFingerDown";

    protected override void Update()
    {
        // Listeners run inside this loop; the array keeps it valid even if the shared list changes
        // meanwhile.
        foreach (var f in FingerInput.PressedThisFrame.ToArray())
        {
            var (sel, hit) = Pick(f.Position);
            Raise(new FingerDownEvent { Finger = f, Position = f.Position, Selection = sel, Raycast = hit });
        }
    }
}
