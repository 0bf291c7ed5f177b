// Connection events the socket threads post to the message dispatcher, which passes them to the scripts.
public enum NetworkEvent
{
    None = 0,
    Connected = 1,
    Disconnect = 2,
    ConnectFail = 3,
}
