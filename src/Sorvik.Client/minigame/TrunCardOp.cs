// A card click (every operation is sent in this form): side, card index, and the waiting card's index after a wrong pair.
namespace VexilProject;

public sealed class TrunCardOp : OperationMsg
{
    /// <summary>1 actor side, 2 movie side.</summary>
    public int SelectType;
    public int Index;
    /// <summary>Set by the model on a wrong pair: Index of the card that was waiting.</summary>
    public int LastIndex;

    public override string ToString() => $"SelectType : {SelectType} , Index : {Index} , LastIndex : {LastIndex} , result : {result}";
}
