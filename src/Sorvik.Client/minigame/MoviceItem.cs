// A card of the movie column on the card table.
namespace VexilProject;

public sealed class MoviceItem : CardItem
{
    public Movice? _movice;

    public override int ID => _movice?.Index ?? -1;
    public override CardState State => _movice?.State ?? CardState.NotOpen;
    public string MoviceName => _movice?.MoviceName ?? "";
    protected override int SelectType => 2;

    /// <summary>Shows the card, face up once its picture is found.</summary>
    public void Set(Movice card)
    {
        _movice = card;
        ShowPicture(card.MoviceIcon);
    }
}
