// The run states of the root: which step queue runs, or whether the client runs its game.
public partial class ProjectManager
{
    /// <summary>Moves from None through the launch to Run; re-login and restart leave Run while their queue runs.</summary>
    public enum RunState
    {
        RunState_None = 0,
        RunState_Start = 1,
        RunState_Run = 2,
        RunState_ReLogin = 3,
        RunState_ReStart = 4,
    }
}
