// Store screen of the mini game: the products with their prices and limits, and the diamond balance.
namespace VexilProject;

public sealed class RechargeView : ViewBase
{
    public override void OnAwake()
    {
    }

    public override void OnOpen()
    {
    }

    public override void OnClose()
    {
    }
}
