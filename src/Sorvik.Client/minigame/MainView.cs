// Card table screen of the mini game: the two columns of cards, the level, the best level, errors left and diamonds.
namespace VexilProject;

public sealed partial class MainView : ViewBase
{
    /// <summary>Seconds of one card turn; the model settles a level after twice this.</summary>
    public static float rotateTime = 0.5f;
    /// <summary>Seconds of each step of the shuffle.</summary>
    public static float shuffleTime = 0.5f;

    public override void OnAwake()
    {
    }

    public override void OnOpen()
    {
    }

    public override void OnClose()
    {
    }

    public void Refresh()
    {
    }

    public void RefreshErrorCount()
    {
    }

    public void RefreshClickCount(TrunCardOp op)
    {
    }
}
