// The receiver of the game-hall pipe's messages and of its broken-connection report.
namespace QQGameMsg;

/// <summary>Called on the main thread, from inside <see cref="NamedPipeClient"/>'s poll, send or disconnect.</summary>
public interface INamedPipeClientCallBack
{
    void OnReceiveMsg(int cmd, byte[] data);

    void OnConnectionBroken(NamedPipeClient sender, string message);
}
