// Base of the components that find what lies under a screen point for the event system.
namespace Sorvik.Engine;

public abstract class BaseRaycaster : Component
{
    private static readonly List<BaseRaycaster> s_Enabled = new();

    /// <summary>The enabled ray casters, in the order they were enabled.</summary>
    public static IReadOnlyList<BaseRaycaster> All => s_Enabled;

    public virtual Camera? EventCamera => null;
    public virtual int SortOrderPriority => int.MinValue;
    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>Adds the hits of the event's position to <paramref name="results"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected override void OnEnable() => s_Enabled.Add(this);
    protected override void OnDisable() => s_Enabled.Remove(this);

    internal static void ResetAll() => s_Enabled.Clear();
}
