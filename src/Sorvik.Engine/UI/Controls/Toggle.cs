// An on/off control: a click flips it (within its group's rules); its checkmark graphic shows the state.
namespace Sorvik.Engine;

/// <summary>
/// <see cref="IsOn"/> changes on a left click while interactable, or when set; a change calls <see cref="OnValueChanged"/>
/// with the new state (not with <see cref="SetIsOnWithoutNotify"/>). In a <see cref="ToggleGroup"/> turning one on turns the
/// others off, and the last one on cannot be turned off unless the group allows it. <see cref="Graphic"/> (the checkmark)
/// is shown while on. Main thread only.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler, ICopyRemap
{
    private bool m_IsOn;
    private ToggleGroup? m_Group;
    private UIEvent<bool> m_OnValueChanged = new();
    private Graphic? m_Graphic;

    public UIEvent<bool> OnValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new UIEvent<bool>(); }

    /// <summary>The checkmark, shown while on.</summary>
    public Graphic? Graphic { get => m_Graphic; set { m_Graphic = value; PlayEffect(); } }

    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            m_Group?.UnregisterToggle(this);
            m_Group = value;
            if (value is not null && IsActiveAndEnabled) value.RegisterToggle(this);
            if (value is not null && m_IsOn && IsActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => m_IsOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        if (!value && m_Group is { } g && g.IsActiveAndEnabled && IsActiveAndEnabled && !g.AllowSwitchOff && !g.AnyOtherOn(this)) return;
        m_IsOn = value;
        if (value && m_Group is { } group && group.IsActiveAndEnabled && IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        PlayEffect();
        if (notify) m_OnValueChanged.Invoke(m_IsOn);
    }

    private void PlayEffect()
    {
        if (m_Graphic is { IsDestroyed: false } g) g.CrossFadeAlpha(m_IsOn ? 1f : 0f, 0f, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Group?.RegisterToggle(this);
        if (m_IsOn) m_Group?.NotifyToggleOn(this);
        PlayEffect();
    }

    protected override void OnDisable()
    {
        m_Group?.UnregisterToggle(this);
        base.OnDisable();
    }

    void ICopyRemap.RemapCopy(IReadOnlyDictionary<object, object> map) => m_OnValueChanged = m_OnValueChanged.CloneForCopy(map);
}
