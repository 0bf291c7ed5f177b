// The card-matching rules: deals levels, resolves card clicks into pairs, settles, revives and ends the game.
using System.Globalization;
using Tessaril;

namespace VexilProject;

/// <summary>
/// The one model of the running game (none between games). Level k deals k + 2 pairs and allows k + 2 errors; the best
/// level reached is the preference "MAXCHECKPOINT". Results go out as events of <see cref="MessageDispatch"/>.
/// Main thread only.
/// </summary>
public sealed class MainModel : ModelBase
{
    public const string MaxCheckpointKey = "MAXCHECKPOINT";
    /// <summary>The last level.</summary>
    public static int MaxCheckpoint = 12;
    /// <summary>Price of a revive in diamonds.</summary>
    public const int ResurgencePrice = 100;

    private static MainModel? _ins;

    public MainData? _data;
    /// <summary>Base of the deal size: level + this − 1 pairs.</summary>
    public int CanErrorCount = 3;
    public List<Movice>? Movices;
    public List<Actor>? Actors;

    // Counts the levels dealt and the games ended: a delayed result carries the value of its level and is dropped
    // when another level (or no game) is being played by the time it is due.
    private int m_LevelSerial;

    public static MainModel Ins => _ins ??= new MainModel();

    /// <summary>Forgets the model (a new one is made on next use); for a fresh host.</summary>
    internal static void Reset() => _ins = null;

    public int CurCheckpoint => _data?.CurCheckpoint ?? 0;
    /// <summary>Errors still allowed in the running level.</summary>
    public int ResidueCount => _data?.CanErrorCount ?? 0;
    public int AllClickCount => _data?.AllClickCount ?? 0;

    public void ReceiveOpertion(OperationMsg op)
    {
        ArgumentNullException.ThrowIfNull(op);
        switch (op.operaType)
        {
            case OpertionType.StartGame: StartGame(); break;
            case OpertionType.TrunCard: if (op is TrunCardOp turn) TrunCard(turn); break;
            case OpertionType.Resurgence: Resurgence(); break;
            case OpertionType.EndGame: EndGame(); break;
        }
    }

    /// <summary>Deals level 1 without a running game, else the level after the current one.</summary>
    public void StartGame()
    {
        if (_data == null) _data = new MainData { CurCheckpoint = 1 };
        else _data.CurCheckpoint++;
        m_LevelSerial++;
        _data.AllClickCount = _data.CurCheckpoint + CanErrorCount - 1;
        _data.CanErrorCount = _data.AllClickCount;
        _data.CurMoviceConfigs = GameConfig.GetConfig(_data.AllClickCount);
        _data.LastSelectType = 0;
        Movices = new List<Movice>();
        Actors = new List<Actor>();
        for (int i = 0; i < _data.CurMoviceConfigs.Count; i++)
        {
            var row = _data.CurMoviceConfigs[i];
            Movices.Add(new Movice { Index = i, MoviceIcon = row.ScriptIcon, MoviceName = row.RealName, State = CardState.NotOpen });
            Actors.Add(new Actor { Index = i, ActorIcon = row.ActorIcon, ActorName = row.ActorRealName, State = CardState.NotOpen });
        }
        MessageDispatch.Ins.Dispatch(EventType.Event_StartGame);
    }

    /// <summary>
    /// One card click. A second card on the waiting side is refused with a toast; a card of a removed pair, or one the
    /// level does not hold, is ignored. The first card of a pair waits; the second resolves the pair.
    /// </summary>
    public void TrunCard(TrunCardOp op)
    {
        ArgumentNullException.ThrowIfNull(op);
        var data = _data;
        if (data == null || Actors == null || Movices == null) return;
        if (data.LastSelectType == op.SelectType)
        {
            Tips.Show("不可重复点击同一边");
            return;
        }
        int i = op.Index;
        var actor = Actors.FirstOrDefault(a => a.Index == i);
        var movice = Movices.FirstOrDefault(m => m.Index == i);
        if (actor == null || movice == null)
        {
            Logger.LogError(string.Format(CultureInfo.InvariantCulture,
                "TrunCard: no card with index {0} on side {1}: level {2} deals {3} pairs (0 to {4}); the click is dropped",
                i, op.SelectType, data.CurCheckpoint, Actors.Count, Actors.Count - 1));
            return;
        }
        if (actor.State == CardState.Succeed || movice.State == CardState.Succeed) return;

        if (data.LastSelectType != 0)
        {
            var partnerState = op.SelectType == 1 ? movice.State : actor.State;
            op.result = partnerState == CardState.Open ? OperationState.Succeed : OperationState.Fail;
            if (op.result == OperationState.Succeed)
            {
                actor.State = CardState.Succeed;
                movice.State = CardState.Succeed;
            }
            else
            {
                if (data.LastSelectType == 1)
                {
                    var waiting = Actors.FirstOrDefault(a => a.Index == data.LastIndex);
                    if (waiting != null) waiting.State = CardState.NotOpen;
                }
                else
                {
                    var waiting = Movices.FirstOrDefault(m => m.Index == data.LastIndex);
                    if (waiting != null) waiting.State = CardState.NotOpen;
                }
                op.LastIndex = data.LastIndex;
                data.CanErrorCount--;
            }
            data.LastSelectType = 0;
            data.LastIndex = -1;
        }
        else
        {
            if (op.SelectType == 1) actor.State = CardState.Open;
            else movice.State = CardState.Open;
            op.result = OperationState.Select;
            data.LastIndex = i;
            data.LastSelectType = op.SelectType;
        }

        if (Actors.All(a => a.State == CardState.Succeed))
        {
            int next = data.CurCheckpoint + 1;
            if (next > MaxCheckpoint)
            {
                MessageDispatch.Ins.Dispatch(EventType.Event_End);
                return;
            }
            SetMaxCheckpoint(next);
            Settle(true);
        }
        if (data.CanErrorCount == 0) Settle(false);
        MessageDispatch.Ins.Dispatch(EventType.Event_ClickHaiBao, op);
    }

    /// <summary>
    /// Dispatches <see cref="EventType.Event_Settle"/> with the outcome after twice the card turn time, unless by then the
    /// level that settled is no longer the one being played (the next level was dealt or the game ended): such a result
    /// is dropped with a log line.
    /// </summary>
    public void Settle(bool isWin)
    {
        int serial = m_LevelSerial;
        int level = CurCheckpoint;
        DelayedMgr.Ins.Delayed(MainView.rotateTime * 2, () =>
        {
            if (serial != m_LevelSerial)
            {
                Logger.Log(string.Format(CultureInfo.InvariantCulture,
                    "Settle of level {0} dropped: that level is no longer being played", level));
                return;
            }
            MessageDispatch.Ins.Dispatch(EventType.Event_Settle, isWin);
        });
    }

    /// <summary>One more error allowed for 100 diamonds (the balance is not checked here and may fall below 0).</summary>
    public void Resurgence()
    {
        if (_data != null) _data.CanErrorCount++;
        int balance = RechargeMgr.ChangeUserDiamond(-ResurgencePrice);
        MessageDispatch.Ins.Dispatch(EventType.Event_DiamondChange, balance);
        MessageDispatch.Ins.Dispatch(EventType.Event_Resurgence);
    }

    /// <summary>Drops the running game; the next start begins at level 1.</summary>
    public void EndGame()
    {
        _data = null;
        m_LevelSerial++;
        Movices = null;
        Actors = null;
        MessageDispatch.Ins.Dispatch(EventType.Event_EndGame);
    }

    /// <summary>The stored best level (default 1), 0 when it is not a number.</summary>
    public int GetMaxCheckpoint() =>
        int.TryParse(Util.LoadStrInLocal(MaxCheckpointKey, "1"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>Stores a higher best level and dispatches <see cref="EventType.Event_MAXCheckUp"/>; otherwise nothing.</summary>
    public void SetMaxCheckpoint(int level)
    {
        if (GetMaxCheckpoint() >= level) return;
        Util.SaveStrInLocal(MaxCheckpointKey, level.ToString(CultureInfo.InvariantCulture));
        MessageDispatch.Ins.Dispatch(EventType.Event_MAXCheckUp);
    }
}
