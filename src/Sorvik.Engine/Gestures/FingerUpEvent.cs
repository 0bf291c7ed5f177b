// A finger released, with how long it was held down.
namespace Sorvik.Engine;

public sealed class FingerUpEvent : FingerEvent
{
    public float TimeHeldDown { get; internal set; }
}
