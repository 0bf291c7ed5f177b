// Base of routine waits defined in code: the routine stays parked while KeepWaiting is true (asked once a frame).
namespace Sorvik.Engine;

public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}
