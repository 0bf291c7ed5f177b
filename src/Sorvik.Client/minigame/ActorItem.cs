// A card of the actor column on the card table.
namespace VexilProject;

public sealed class ActorItem : CardItem
{
    public Actor? _actor;

    public override int ID => _actor?.Index ?? -1;
    public override CardState State => _actor?.State ?? CardState.NotOpen;
    protected override int SelectType => 1;

    /// <summary>Shows the card, face up once its picture is found.</summary>
    public void Set(Actor card)
    {
        _actor = card;
        ShowPicture(card.ActorIcon);
    }
}
