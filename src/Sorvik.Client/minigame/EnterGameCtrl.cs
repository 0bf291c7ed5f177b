// Controller of the start screen: opens it at once and opens the card table when a game starts.
namespace VexilProject;

public sealed class EnterGameCtrl : ControllerBase
{
    protected override void Init()
    {
        OpenView<EnterGameView>(ViewType.EnterGame);
        MessageDispatch.Ins.AddObserver(EventType.Event_StartGame, StartGame);
    }

    /// <summary>Opens the card table; subscribed before the table's controller, so the table exists when it is refreshed.</summary>
    public void StartGame() => OpenView<MainView>(ViewType.MainView);
}
