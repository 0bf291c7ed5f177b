// What the two card items of the card table share: the picture, the animation, the moving part and the click.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace VexilProject;

/// <summary>
/// A card object of one column. <see cref="index"/> is the item's creation position in its column and never changes;
/// the shown card comes from the model through <c>Set</c>.
/// </summary>
public abstract class CardItem : Component
{
    public int index;
    public Image? icon;
    public Animation? _animation;
    public SceneObject? center;

    /// <summary>The shown card's Index.</summary>
    public abstract int ID { get; }
    /// <summary>The shown card's state.</summary>
    public abstract CardState State { get; }
    public int Index => index;

    /// <summary>1 for the actor column, 2 for the movie column.</summary>
    protected abstract int SelectType { get; }

    /// <summary>Remembers the index, finds the moving part and the picture, and wires the (gated) click.</summary>
    public void Init(int index)
    {
        this.index = index;
        center = SceneObject.Find("center");
        icon = center?.Find("face/icon")?.GetComponent<Image>();
        if (icon != null) icon.RaycastTarget = true;
        _animation = SceneObject.GetComponent<Animation>();
        var button = SceneObject.GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        TembraExpand.AddLitsener(button, OnClick);
    }

    /// <summary>Sends the click on this card to the model.</summary>
    public void OnClick() =>
        GameDataMgr.SendOperation(new TrunCardOp { operaType = OpertionType.TrunCard, SelectType = SelectType, Index = ID });

    public void PlayAni(AniType type) => _animation?.Play(type.ToString());

    /// <summary>Moves <see cref="center"/> to the target's world position in <paramref name="time"/> seconds, then calls back.</summary>
    public void moveTo(Transform target, float time, Action? callback)
    {
        if (center == null) return;
        var tween = Tween.Move(center.Transform, target.Position, time);
        if (callback != null) tween.OnComplete(callback);
    }

    /// <summary>Moves <see cref="center"/> back onto the item in <paramref name="time"/> seconds, then calls back.</summary>
    internal void MoveHome(float time, Action callback)
    {
        if (center == null)
        {
            callback();
            return;
        }
        Tween.LocalMove(center.Transform, Vector3.Zero, time).OnComplete(callback);
    }

    /// <summary>Loads the card picture "Sprite/" + name; when found it is shown face up, when missing the item stays as it was.</summary>
    protected void ShowPicture(string pictureName)
    {
        SmallProjectMgr.Ins.Load<Sprite>("Sprite/" + pictureName.Replace(".png", "", StringComparison.Ordinal), sprite =>
        {
            if (icon != null) icon.Sprite = sprite;
            SceneObject.SetActive(true);
            PlayAni(AniType.card_open);
        });
    }
}
