// A finger press or release, with what lies under it.
using System.Numerics;

namespace Sorvik.Engine;

public class FingerEvent
{
    public Finger Finger { get; internal set; } = null!;
    public Vector2 Position { get; internal set; }
    public SceneObject? Selection { get; internal set; }
    public RaycastResult Raycast { get; internal set; }
}
