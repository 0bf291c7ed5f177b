// Priority classes of the engine's asynchronous background loads.
namespace Sorvik.Engine;

public enum BackgroundLoadPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
