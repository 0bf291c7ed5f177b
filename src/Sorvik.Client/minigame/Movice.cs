// A movie card (right column) of the running level; it pairs with the actor card of the same Index.
namespace VexilProject;

public sealed class Movice
{
    public CardState State = CardState.NotOpen;
    public int Index;
    public string MoviceName = "";
    public string MoviceIcon = "";

    public override string ToString() => $"{MoviceName} : {State} : {Index}";
}
