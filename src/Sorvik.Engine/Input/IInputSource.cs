// Where a host's input comes from: asked once at the start of each frame to fill that frame's state.
namespace Sorvik.Engine;

internal interface IInputSource
{
    void Poll(InputState state);
}
