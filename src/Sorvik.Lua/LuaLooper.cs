// The update looper: a component that forwards the frame events to Lua's global functions Update(deltaTime,
// unscaledDeltaTime), LateUpdate() and FixedUpdate(fixedDeltaTime), when the scripts define them.
using Sorvik.Engine;

namespace Sorvik.Lua;

public sealed class LuaLooper : Component
{
    /// <summary>The state to forward to; nothing is forwarded while it is null or disposed.</summary>
    public LuaState? State { get; set; }

    private bool Ready => State is { IsDisposed: false };

    protected override void Update()
    {
        if (!Ready) return;
        State!.DrainPendingUnrefs();
        State.CallGlobal("Update", 2, Time.deltaTime, Time.unscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (Ready) State!.CallGlobal("LateUpdate");
    }

    protected override void FixedUpdate()
    {
        if (Ready) State!.CallGlobal("FixedUpdate", 1, Time.deltaTime);
    }

    protected override void OnDestroy() => State = null;
}
