// Delivery of native callbacks to a named scene object: posted from any thread, run on the main thread in order.
using Sorvik.Engine;

namespace Sorvik.Native;

/// <summary>
/// Each message goes through the engine's main-thread queue, so messages arrive in the order they were sent, at the
/// start of a later frame. An object that is missing then, or has no receiver that knows the method, drops the message
/// with a warning; a receiver's exception is logged and the next message still arrives.
/// </summary>
public static class NativeMessenger
{
    public static void SendMessage(string objectName, string method, string? text)
    {
        string payload = text ?? "";
        MainThread.Post(() => Deliver(objectName, method, payload));
    }

    private static void Deliver(string objectName, string method, string text)
    {
        var target = SceneObject.FindByName(objectName);
        if (target == null)
        {
            EngineLog.Warning("native callback " + method + ": no object named " + objectName);
            return;
        }
        bool taken = false;
        foreach (var receiver in target.GetComponents<Component>().OfType<INativeCallbackReceiver>())
        {
            try
            {
                taken |= receiver.OnNativeCallback(method, text);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                taken = true;
            }
        }
        if (!taken) EngineLog.Warning("native callback " + method + ": no receiver on " + objectName);
    }
}
