// An actor card (left column) of the running level; it pairs with the movie card of the same Index.
namespace VexilProject;

public sealed class Actor
{
    public CardState State = CardState.NotOpen;
    public int Index;
    public string ActorName = "";
    public string ActorIcon = "";

    public override string ToString() => $"{ActorName} : {State} : {Index}";
}
