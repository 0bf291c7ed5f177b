// Delivery of contact reports to the handlers on both objects of a contact.
namespace Sorvik.Engine;

/// <summary>
/// Entry points for whatever detects contacts (there is no physics simulation). Each report reaches every live handler
/// component on both objects (each hears of the other's collider), provided the object is active in the hierarchy. An
/// exception in one handler is logged and the others still run. Main thread only.
/// </summary>
public static class Physics
{
    public static void ReportTriggerEnter(Collider a, Collider b) =>
        Deliver<ITriggerHandler>(a, b, (h, other) => h.OnTriggerEnter(other));

    public static void ReportTriggerExit(Collider a, Collider b) =>
        Deliver<ITriggerHandler>(a, b, (h, other) => h.OnTriggerExit(other));

    public static void ReportCollisionEnter(Collider a, Collider b) =>
        Deliver<ICollisionHandler>(a, b, (h, other) => h.OnCollisionEnter(new Collision(other)));

    public static void ReportCollisionExit(Collider a, Collider b) =>
        Deliver<ICollisionHandler>(a, b, (h, other) => h.OnCollisionExit(new Collision(other)));

    private static void Deliver<T>(Collider a, Collider b, Action<T, Collider> call) where T : class
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        SendTo(a.SceneObject, b, call);
        SendTo(b.SceneObject, a, call);
    }

    private static void SendTo<T>(SceneObject target, Collider other, Action<T, Collider> call) where T : class
    {
        if (!SceneObject.IsAlive(target) || !target.ActiveInHierarchy) return;
        foreach (T handler in target.GetComponents<T>())
        {
            if (handler is Component { IsDestroyed: true }) continue;
            try { call(handler, other); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
