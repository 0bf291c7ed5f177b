// A component that takes the native layer's callbacks addressed to its scene object.
namespace Sorvik.Native;

/// <summary>
/// The native layer names a scene object and a method and passes one text; the messenger hands both to every
/// receiver on that object, on the main thread. Answer false for a method the receiver does not know.
/// </summary>
public interface INativeCallbackReceiver
{
    bool OnNativeCallback(string method, string text);
}
