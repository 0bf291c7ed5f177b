// State of the game-server connection held by the socket client.
public enum SocketNetState
{
    None = 0,
    /// <summary>A connect is pending.</summary>
    ToConnect = 1,
    Connected = 2,
    DisConnecting = 3,
}
