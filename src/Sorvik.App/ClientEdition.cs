// Which edition of the client the process is: the phone edition, or the desktop (game-hall) or web edition.
namespace Sorvik.App;

public enum ClientEdition
{
    Phone,
    Hall,
    Web,
}
