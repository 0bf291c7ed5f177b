// Result screen of a level: the won panel with the next level, or the lost panel with revive, store and give up.
namespace VexilProject;

public sealed class SettleView : ViewBase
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
