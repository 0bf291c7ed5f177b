// Destroying scene objects and components: queued until the end of the frame, or at once.
namespace Sorvik.Engine;

internal static partial class SceneRuntime
{
    /// <summary>
    /// Only an undelayed request sets m_DestroyQueued, so a repeat in the same frame adds no second
    /// entry. Delayed requests are not deduplicated; RunDestroys skips the later ones once the
    /// target is gone.
    /// </summary>
    public static void QueueDestroy(object target, float delay)
    {
        double now = EngineHost.Current?.Clock.Time ?? 0;
        switch (target)
        {
            case SceneObject o when delay <= 0:
                if (o.m_DestroyQueued) return;
                o.m_DestroyQueued = true;
                break;
            case Component c when delay <= 0:
                if (c.m_DestroyQueued) return;
                c.m_DestroyQueued = true;
                break;
        }
        s_Destroys.Add((target, now + Math.Max(0, delay)));
    }

    /// <summary>Runs the destroys that are due; destroys queued by OnDestroy callbacks and due now run too.</summary>
    public static void RunDestroys()
    {
        // Without a current host there is no clock, so even delayed entries count as due.
        double now = EngineHost.Current?.Clock.Time ?? double.MaxValue;
        // Each pass can queue more through OnDestroy. After 64 passes the rest stays queued for
        // the next call, which bounds a chain that keeps queueing.
        for (int pass = 0; pass < 64 && s_Destroys.Count > 0; pass++)
        {
            var due = new List<object>();
            for (int i = 0; i < s_Destroys.Count; i++)
            {
                if (s_Destroys[i].Due <= now + 1e-9)
                {
                    // Due targets leave the queue before anything is destroyed, because callbacks
                    // may add to s_Destroys. The i-- revisits the slot the next entry moved into.
                    due.Add(s_Destroys[i].Target);
                    s_Destroys.RemoveAt(i--);
                }
            }
            if (due.Count == 0) break;
            foreach (var t in due)
            {
                // An earlier target of this batch may have taken this one along, such as a parent
                // and its child both due.
                if (t is SceneObject o) { if (!o.m_Destroyed) DestroyObjectNow(o); }
                else if (t is Component c && !c.m_Destroyed)
                {
                    DestroyComponentNow(c);
                }
            }
        }
    }

    /// <summary>
    /// Works in phases over the whole subtree, parents first: disable everything, call OnDestroy,
    /// detach the root, then mark the objects destroyed. During the callbacks the hierarchy is
    /// therefore still linked.
    /// </summary>
    public static void DestroyObjectNow(SceneObject root)
    {
        var all = new List<SceneObject>();
        Collect(root, all);
        // Mark first so that callbacks see the subtree going and cannot re-add to it.
        foreach (var o in all) o.m_DestroyQueued = true;
        foreach (var o in all)
        {
            foreach (var c in o.m_Components.ToArray())
                if (!c.m_Destroyed) DisableComponent(c, stopRoutines: true);
        }

        foreach (var o in all)
        {
            foreach (var c in o.m_Components.ToArray())
            {
                if (c.m_Destroyed) continue;
                c.StopAllRoutines();
                c.m_Destroyed = true;
                s_RemovedComponents++;
                if (c.m_Awoken) c.CallOnDestroy();
            }
        }
        root.DetachForDestroy();
        foreach (var o in all)
        {
            o.m_Destroyed = true;
            o.m_ActiveInHierarchy = false;
        }
    }

    public static void DestroyComponentNow(Component c)
    {
        DisableComponent(c, stopRoutines: true);
        c.StopAllRoutines();
        c.m_Destroyed = true;
        s_RemovedComponents++;
        if (c.m_Awoken) c.CallOnDestroy();
        // Removed last, so OnDestroy still finds the component in its owner's list.
        c.m_Owner?.m_Components.Remove(c);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.ChildList) Collect(c, into);
    }
}
