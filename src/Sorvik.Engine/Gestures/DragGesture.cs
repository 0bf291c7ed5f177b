// A one-finger drag: the movement since the previous update and since the start.
using System.Numerics;

namespace Sorvik.Engine;

public sealed class DragGesture : Gesture
{
    public Vector2 DeltaMove { get; internal set; }
    public Vector2 TotalMove { get; internal set; }
}
