// Severity levels of the crash-report agent.
namespace Sorvik.Native;

public enum CrashLogLevel
{
    Off = 0,
    Exception = 1,
    Error = 2,
    Warning = 3,
    Info = 4,
    Debug = 5,
    Verbose = 6,
}
