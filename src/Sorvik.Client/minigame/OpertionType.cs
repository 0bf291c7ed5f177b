// Kinds of operation a screen sends to the game model.
namespace VexilProject;

public enum OpertionType
{
    StartGame = 1,
    TrunCard = 2,
    Settle = 3,
    Resurgence = 4,
    EndGame = 5,
}
