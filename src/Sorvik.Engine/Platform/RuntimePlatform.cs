// The platform the client runs as.
namespace Sorvik.Engine;

public enum RuntimePlatform
{
    LinuxPlayer = 0,
    Android = 1,
    IPhonePlayer = 2,
    WindowsPlayer = 3,
    WebGLPlayer = 4,
    LinuxEditor = 5,
}
