// Keeps at most one of its toggles on.
namespace Sorvik.Engine;

/// <summary>
/// Toggles register here while enabled; one that turns on calls NotifyToggleOn to switch the others
/// off, and unless AllowSwitchOff is set, one turning off first asks AnyOtherOn.
/// </summary>
public class ToggleGroup : Component
{
    private List<Toggle> m_Toggles = new();

    /// <summary>Whether every toggle of the group may be off.</summary>
    public bool AllowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t) { if (!m_Toggles.Contains(t)) m_Toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => m_Toggles.Remove(t);

    /// <summary>Turns every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Toggle calls this once it is on itself, so Toggle.Set finds another toggle on and lets
        // these go off. Iterating a copy lets callbacks register or unregister toggles.
        foreach (var t in m_Toggles.ToArray())
        {
            if (t == toggle || !t.IsOn) continue;
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => m_Toggles.Any(t => t.IsOn);
    internal bool AnyOtherOn(Toggle toggle) => m_Toggles.Any(t => t != toggle && t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => m_Toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // Otherwise Toggle.Set in an active group refuses the last one: with A and B on, A goes
        // off but B stays on.
        AllowSwitchOff = true;
        foreach (var t in m_Toggles.ToArray())
        {
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = old;
    }

    /// <summary>
    /// A copied group starts empty and fills as toggles register with it.
    /// </summary>
    protected override void CloneFrom(Component source) => m_Toggles = new List<Toggle>();
}
