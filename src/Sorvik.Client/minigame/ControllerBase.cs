// Base of the mini game's controllers: a registry of models and shortcuts to the screen manager.
using Tessaril;

namespace VexilProject;

/// <summary>A plain controller object; its <see cref="Init"/> runs at the end of construction.</summary>
public abstract class ControllerBase
{
    public Dictionary<string, ModelBase> models;

    protected ControllerBase()
    {
        models = new Dictionary<string, ModelBase>();
        Init();
    }

    /// <summary>The controller's set-up, called by the base constructor (before the subclass constructor body runs).</summary>
    protected abstract void Init();

    public MainModel _mainModel => MainModel.Ins;

    public void OpenView<T>(ViewType viewType) where T : ViewBase, new() => ViewManager.Open<T>(viewType, this);

    public void OpenView<T>(ViewType viewType, object? data) where T : ViewBase, new() => ViewManager.Open<T>(viewType, this, data);

    public ViewBase? GetView(ViewType viewType) => ViewManager.GetViewBase(viewType);

    public T? GetView<T>(ViewType viewType) where T : ViewBase => ViewManager.GetViewBase<T>(viewType);

    /// <summary>Adds the model when the name is new; returns the model registered under the name.</summary>
    public ModelBase RegisterModel(string name, ModelBase model)
    {
        if (!models.TryGetValue(name, out var existing))
        {
            models[name] = model;
            return model;
        }
        return existing;
    }

    public ModelBase? GetModel(string name) => models.TryGetValue(name, out var model) ? model : null;
}
