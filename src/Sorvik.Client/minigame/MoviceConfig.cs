// One card pair of the level table: an actor card and a movie card with the pair's identity.
namespace VexilProject;

public sealed class MoviceConfig
{
    /// <summary>Identity of the pair; the first row with an id wins.</summary>
    public int DisappearID;
    public int ActorName;
    public string ActorRealName = "";
    /// <summary>Picture of the actor card (resource name, may end in ".png").</summary>
    public string ActorIcon = "";
    public int ScriptId;
    public string RealName = "";
    /// <summary>Picture of the movie card (resource name, may end in ".png").</summary>
    public string ScriptIcon = "";

    public override string ToString() =>
        $"DisappearID : {DisappearID} ,ActorName : {ActorName} ,ActorRealName : {ActorRealName} ,ActorIcon : {ActorIcon} ,ScriptId : {ScriptId} ,RealName : {RealName} ,ScriptIcon : {ScriptIcon}";
}
