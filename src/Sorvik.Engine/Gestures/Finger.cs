// One finger as the gesture recognizers track it: index, positions, and whether it is down.
using System.Numerics;

namespace Sorvik.Engine;

public sealed class Finger
{
    internal Finger(int index) => Index = index;

    public int Index { get; }
    public bool IsDown { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PreviousPosition { get; internal set; }
    public Vector2 StartPosition { get; internal set; }
    public float StarTime { get; internal set; }
    public Vector2 DeltaPosition => Position - PreviousPosition;
    public float DistanceFromStart => Vector2.Distance(Position, StartPosition);

    public override string ToString() => $"finger {Index} at {Position}{(IsDown ? " (down)" : "")}";
}
