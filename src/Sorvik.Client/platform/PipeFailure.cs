// A failure of the game-hall pipe connection, carrying the text the broken-connection prompt shows.
namespace QQGameMsg;

internal sealed class PipeFailure : Exception
{
    public PipeFailure(string message) : base(message)
    {
    }
}
