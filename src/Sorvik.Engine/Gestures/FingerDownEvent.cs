// A finger pressed.
namespace Sorvik.Engine;

public sealed class FingerDownEvent : FingerEvent
{
}
