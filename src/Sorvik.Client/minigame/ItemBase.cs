// Base of a list item of a mini-game screen: it knows its screen and the data it shows.
using Sorvik.Engine;

namespace VexilProject;

public abstract class ItemBase : Component
{
    public ViewBase? _view;
    public object? data;

    /// <summary>Remembers the screen, then runs the item's one-time set-up.</summary>
    public void Init(ViewBase view)
    {
        _view = view;
        OnAwake();
    }

    /// <summary>Stores the data the item shows.</summary>
    public virtual void Refresh(object? data) => this.data = data;

    public abstract void OnAwake();
}
