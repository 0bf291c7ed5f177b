// A two-finger pinch: the change of the distance between the fingers and the distance itself.
namespace Sorvik.Engine;

public sealed class PinchGesture : Gesture
{
    /// <summary>Change of the gap since the previous update (pixels; positive when the fingers move apart).</summary>
    public float Delta { get; internal set; }

    /// <summary>Current distance between the two fingers (pixels).</summary>
    public float Gap { get; internal set; }
}
