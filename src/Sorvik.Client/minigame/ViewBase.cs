// Base of every mini-game screen: one-time set-up on the first opening, then shown and parked again and again.
using Sorvik.Engine;
using Tessaril;

namespace VexilProject;

/// <summary>
/// A screen component created by <see cref="ViewManager"/> on an instance of its object template. The object lives as
/// long as the manager; closing parks it, deactivated, in the <see cref="LayoutType.Close"/> layer.
/// </summary>
public abstract class ViewBase : Component
{
    public bool isAwake;
    public ControllerBase? _controller;
    public object? _data;

    /// <summary>The running game's model.</summary>
    public MainModel _mainModel => MainModel.Ins;

    /// <summary>One-time set-up: find children, wire buttons, subscribe to events.</summary>
    public abstract void OnAwake();

    /// <summary>Runs each time the screen is shown.</summary>
    public abstract void OnOpen();

    /// <summary>Runs each time the screen is closed.</summary>
    public abstract void OnClose();

    /// <summary>
    /// Shows the screen: the first call runs the set-up and <see cref="OnOpen"/>; then, when the object is not active in
    /// the scene, it is activated and <see cref="OnOpen"/> runs (again). An open, active screen gets no further OnOpen.
    /// </summary>
    public void Open()
    {
        if (!isAwake)
        {
            isAwake = true;
            OnAwake();
            OnOpen();
        }
        if (!SceneObject.ActiveInHierarchy)
        {
            SceneObject.SetActive(true);
            OnOpen();
        }
    }

    /// <summary>Runs <see cref="OnClose"/>, then parks and deactivates the screen.</summary>
    public void Close()
    {
        OnClose();
        ViewManager.SetLayout(LayoutType.Close, SceneObject);
    }

    public void SetController(ControllerBase? controller) => _controller = controller;

    public void SetData(object? data) => _data = data;

    /// <summary>The controller's model of that name, or none (also without a controller).</summary>
    public ModelBase? GetModel(string name) => _controller?.GetModel(name);
}
