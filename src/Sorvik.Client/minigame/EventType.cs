// Events of the mini game's event hub (its own enumeration, separate from any other event type of the client).
namespace VexilProject;

public enum EventType
{
    Event_EnterGame = 1,
    /// <summary>A level has been dealt.</summary>
    Event_StartGame = 2,
    /// <summary>One argument, bool: the level was won.</summary>
    Event_Settle = 3,
    Event_RefreshMainView = 4,
    /// <summary>The game has been ended.</summary>
    Event_EndGame = 5,
    /// <summary>A revive has been granted.</summary>
    Event_Resurgence = 6,
    /// <summary>One argument: the click's TrunCardOp with its result.</summary>
    Event_ClickHaiBao = 7,
    /// <summary>One argument, int: the new diamond balance.</summary>
    Event_DiamondChange = 8,
    /// <summary>The best level has risen.</summary>
    Event_MAXCheckUp = 9,
    /// <summary>The last level has been cleared.</summary>
    Event_End = 10,
    Event_RefreshRecharge = 11,
    Event_RecheckServerConfig = 12,
}
