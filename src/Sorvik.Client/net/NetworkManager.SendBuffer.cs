// One request kept in the resend cache: its id, function name, lock type and the complete frame as sent.
namespace Tessaril;

public sealed partial class NetworkManager
{
    public struct SendBuffer
    {
        public ushort msgId;
        public string funcName;

        /// <summary>0 without callback or id, 1 for SendMessageDataLock, 2 for SendMessageData.</summary>
        public ushort lockType;

        /// <summary>The frame, length field included.</summary>
        public byte[] dataBuffer;

        public SendBuffer(ushort msgId, string funcName, ushort lockType, byte[] dataBuffer)
        {
            this.msgId = msgId;
            this.funcName = funcName;
            this.lockType = lockType;
            this.dataBuffer = dataBuffer;
        }
    }
}
