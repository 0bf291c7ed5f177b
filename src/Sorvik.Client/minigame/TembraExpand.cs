// Static UI helpers of the mini game: transform reset, gated button wiring, removal of children.
using System.Numerics;
using Sorvik.Engine;

namespace VexilProject;

public static class TembraExpand
{
    /// <summary>Local position zero, scale one, no rotation.</summary>
    public static void ResetTrans(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Adds a click listener that runs <paramref name="action"/> only while <see cref="ButtonUtil.IsCanClick"/> is true at
    /// the moment of the click; a click while the gate is closed is dropped.
    /// </summary>
    public static void AddLitsener(Button button, Action action)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(action);
        button.OnClick.AddListener(() =>
        {
            if (ButtonUtil.IsCanClick) action();
        });
    }

    /// <summary>Destroys every child object of <paramref name="obj"/>.</summary>
    public static void RemoveChile(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var child in obj.Children.ToArray())
            SceneObject.Destroy(child);
    }
}
