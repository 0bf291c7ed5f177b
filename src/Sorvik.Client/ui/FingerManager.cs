// The gesture bridge: passes the touch gestures of the "FingerManager" object's recognizers on to the scripts' Game table,
// and tells the scripts whether a touch or the pointer is over a UI element.
using Sorvik.Engine;

/// <summary>
/// Lives on the root's child "FingerManager" for the whole process (under neither reset root). The recognizers on the
/// same object call <see cref="OnPinch"/>, <see cref="OnDrag"/>, <see cref="OnFingerUp"/> and <see cref="OnFingerDown"/>
/// by name; each handler updates its state and then calls the matching function of <see cref="ProjectManager.m_LuaGame"/>
/// with the gesture record, read at the time of the event and skipped while the scripts have bound none. No pinch
/// recognizer is added here: pinches arrive only when the scene puts one on the object. Main thread, inside the
/// recognizers' per-frame work.
/// </summary>
public class FingerManager : Manager
{
    /// <summary>A pinch has started and its end has not been passed on yet.</summary>
    public bool Pinching;

    /// <summary>Index of the finger that started the current drag; -1 while no drag is under way.</summary>
    public int dragFingerIndex = -1;

    /// <summary>
    /// Whether a touch or the pointer is over a UI element. With touches and an event system, each touch is ray-cast
    /// against the UI now, in order, and the first hit answers true; with no touch it is the event system's pointer (the
    /// mouse, as of its last processed frame); with no event system, false.
    /// </summary>
    public static bool IsOverUI
    {
        get
        {
            var eventSystem = EventSystem.Current;
            if (eventSystem == null) return false;
            int touches = Input.TouchCount;
            if (touches == 0) return eventSystem.IsPointerOverGameObject();
            for (int i = 0; i < touches; i++)
            {
                if (eventSystem.IsUIAt(Input.GetTouch(i).Position)) return true;
            }
            return false;
        }
    }

    public override void LaunchInitialize()
    {
    }

    /// <summary>Adds the drag recognizer and the finger-up and finger-down detectors, each only when the object has none.</summary>
    public override void LuaInitialize()
    {
        if (SceneObject.GetComponent<DragRecognizer>() == null) SceneObject.AddComponent<DragRecognizer>();
        if (SceneObject.GetComponent<FingerUpDetector>() == null) SceneObject.AddComponent<FingerUpDetector>();
        if (SceneObject.GetComponent<FingerDownDetector>() == null) SceneObject.AddComponent<FingerDownDetector>();
    }

    /// <summary>Start always goes on; updates and the end only while a started pinch has not ended.</summary>
    public void OnPinch(PinchGesture gesture)
    {
        var game = ProjectManager.m_LuaGame;
        switch (gesture.Phase)
        {
            case ContinuousGesturePhase.Started:
                Pinching = true;
                game?.OnPinchStart?.Call(gesture);
                break;
            case ContinuousGesturePhase.Updated:
                if (Pinching) game?.OnPinchUpdate?.Call(gesture);
                break;
            default:
                if (!Pinching) break;
                Pinching = false;
                game?.OnPinchEnd?.Call(gesture);
                break;
        }
    }

    /// <summary>A start takes over the drag; updates and the end go on only for the finger that started it.</summary>
    public void OnDrag(DragGesture gesture)
    {
        var game = ProjectManager.m_LuaGame;
        int index = gesture.Fingers[0].Index;
        if (gesture.Phase == ContinuousGesturePhase.Started)
        {
            dragFingerIndex = index;
            game?.OnDragStart?.Call(gesture);
            return;
        }
        if (index != dragFingerIndex) return;
        if (gesture.Phase == ContinuousGesturePhase.Updated)
        {
            game?.OnDragUpdate?.Call(gesture);
            return;
        }
        dragFingerIndex = -1;
        game?.OnDragEnd?.Call(gesture);
    }

    public void OnFingerUp(FingerUpEvent e) => ProjectManager.m_LuaGame?.OnFingerUp?.Call(e);

    public void OnFingerDown(FingerDownEvent e) => ProjectManager.m_LuaGame?.OnFingerDown?.Call(e);
}
