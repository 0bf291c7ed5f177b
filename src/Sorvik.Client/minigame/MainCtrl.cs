// Controller of the card table: turns the model's events into refreshes of the table and the result screen.
namespace VexilProject;

public sealed class MainCtrl : ControllerBase
{
    protected override void Init()
    {
        var hub = MessageDispatch.Ins;
        hub.AddObserver(EventType.Event_StartGame, StartGame);
        hub.AddObserver(EventType.Event_ClickHaiBao, ClickHaiBao);
        hub.AddObserver(EventType.Event_Settle, Settle);
        hub.AddObserver(EventType.Event_Resurgence, Resurgence);
    }

    public void StartGame() => GetView<MainView>(ViewType.MainView)?.Refresh();

    public void ClickHaiBao(object? op)
    {
        if (op is TrunCardOp turn) GetView<MainView>(ViewType.MainView)?.RefreshClickCount(turn);
    }

    /// <summary>Opens the result screen with the outcome (a boxed bool) as its data.</summary>
    public void Settle(object? isWin) => OpenView<SettleView>(ViewType.SettleView, isWin is bool b && b);

    public void Resurgence() => GetView<MainView>(ViewType.MainView)?.RefreshErrorCount();
}
