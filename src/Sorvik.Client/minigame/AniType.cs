// Card animations; each value's name is the name of the clip on the card templates.
namespace VexilProject;

public enum AniType
{
    /// <summary>Turn face down.</summary>
    card_close = 0,
    /// <summary>Remove a matched card.</summary>
    card_disappear = 1,
    /// <summary>Turn face up.</summary>
    card_open = 2,
}
