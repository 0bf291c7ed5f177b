// The error of the game-hall pipe cipher: malformed cipher text or a missing key.
namespace QQGameMsg;

/// <summary>Raised by <see cref="Crypter"/>; the message is one of the cipher's fixed texts.</summary>
public class CrypterException : Exception
{
    public CrypterException(string message) : base(message)
    {
    }
}
