// A native rectangle of the simulated Android layer (integer left, top, right, bottom).
namespace Sorvik.Native;

public readonly record struct NativeRect(int Left, int Top, int Right, int Bottom)
{
    internal NativeInstance ToInstance() =>
        new NativeInstance("android.graphics.Rect").Field("left", Left).Field("top", Top).Field("right", Right).Field("bottom", Bottom);
}
