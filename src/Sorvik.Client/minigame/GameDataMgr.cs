// The one road from the screens to the game model.
namespace VexilProject;

public static class GameDataMgr
{
    /// <summary>Hands the operation to the model.</summary>
    public static void SendOperation(OperationMsg op) => MainModel.Ins.ReceiveOpertion(op);

    public static void Init()
    {
    }
}
