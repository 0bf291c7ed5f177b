// A clickable control: its click event runs on a left click (press and release over it) while it is interactable.
namespace Sorvik.Engine;

/// <summary>
/// <see cref="OnClick"/> holds the stored listeners that came with the object (copied with it) and the listeners code
/// adds at run time. The submit key on the selected button clicks it too. Main thread only.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler, ICopyRemap
{
    private UIEvent m_OnClick = new();

    public UIEvent OnClick { get => m_OnClick; set => m_OnClick = value ?? new UIEvent(); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        m_OnClick.Invoke();
    }

    void ICopyRemap.RemapCopy(IReadOnlyDictionary<object, object> map) => m_OnClick = m_OnClick.CloneForCopy(map);
}
