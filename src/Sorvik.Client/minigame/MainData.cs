// Record of one running game: level, dealt rows, errors left and the card waiting for its partner.
namespace VexilProject;

public sealed class MainData
{
    /// <summary>Current level, 1 for the first.</summary>
    public int CurCheckpoint;
    public List<MoviceConfig> CurMoviceConfigs = new();
    /// <summary>Errors still allowed.</summary>
    public int CanErrorCount;
    /// <summary>Pairs dealt, also the errors allowed at the start of the level.</summary>
    public int AllClickCount;
    /// <summary>0 no card waiting, 1 an actor card waits, 2 a movie card waits.</summary>
    public int LastSelectType;
    /// <summary>Index of the waiting card; -1 after each resolved pair.</summary>
    public int LastIndex = -1;
}
