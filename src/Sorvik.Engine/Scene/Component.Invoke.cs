// Guarded calls of the lifecycle methods: an exception is logged and the caller goes on.
namespace Sorvik.Engine;

public abstract partial class Component
{
    /// <summary>
    /// The lifecycle methods are protected, so engine types outside the hierarchy reach them
    /// through these internal wrappers. Nothing is returned, so a caller cannot tell that an
    /// override threw and stopped halfway.
    /// </summary>
    internal void CallAwake() { try { Awake(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void CallOnEnable() { try { OnEnable(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void CallStart() { try { Start(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void CallUpdate() { try { Update(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void CallFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void CallOnDisable() { try { OnDisable(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void CallOnDestroy() { try { OnDestroy(); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void CallPause(bool paused) { try { OnApplicationPause(paused); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void CallFocus(bool focused) { try { OnApplicationFocus(focused); } catch (Exception e) { EngineLog.Exception(e); } }
    internal void CallQuit() { try { OnApplicationQuit(); } catch (Exception e) { EngineLog.Exception(e); } }
    /// <summary>
    /// Instantiate calls this after references into the copied tree were pointed at the copies and
    /// before the copy wakes. If CloneFrom throws, the copy stays in place and still shares with
    /// its source whatever was not yet deep-copied.
    /// </summary>
    internal void CallCloneFrom(Component source) { try { CloneFrom(source); } catch (Exception e) { EngineLog.Exception(e); } }
}
