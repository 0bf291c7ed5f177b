// The game-server protocol's two message bodies and its frame (a 16-bit little-endian length, then the body).
using System.Buffers.Binary;
using System.Text;

namespace Sorvik.DevServer;

/// <summary>
/// A client request: the function name, the request id (0 for none) and the payload bytes. On the wire its body is the
/// name (16-bit length, UTF-8), the 16-bit request id and the payload (16-bit length, bytes).
/// </summary>
public sealed record GameRequest(string FunctionName, ushort RequestId, byte[] Payload)
{
    /// <summary>The payload read as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Payload);

    /// <summary>Reads one client body; throws <see cref="InvalidDataException"/> when it is too short for its lengths.</summary>
    public static GameRequest Parse(ReadOnlySpan<byte> body)
    {
        int pos = 0;
        ReadOnlySpan<byte> Take(ReadOnlySpan<byte> b, int n)
        {
            if (n < 0 || pos + n > b.Length)
                throw new InvalidDataException($"client message body of {b.Length} bytes ends inside a field");
            ReadOnlySpan<byte> s = b.Slice(pos, n);
            pos += n;
            return s;
        }
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(Take(body, 2));
        string name = Encoding.UTF8.GetString(Take(body, nameLength));
        ushort id = BinaryPrimitives.ReadUInt16LittleEndian(Take(body, 2));
        int payloadLength = BinaryPrimitives.ReadUInt16LittleEndian(Take(body, 2));
        byte[] payload = Take(body, payloadLength).ToArray();
        return new GameRequest(name, id, payload);
    }

    /// <summary>The body as a client writes it (for tests and tools that play the client).</summary>
    public byte[] ToBody()
    {
        byte[] name = Encoding.UTF8.GetBytes(FunctionName);
        var body = new byte[name.Length + Payload.Length + 6];
        BinaryPrimitives.WriteUInt16LittleEndian(body, (ushort)name.Length);
        name.CopyTo(body, 2);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2 + name.Length), RequestId);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(4 + name.Length), (ushort)Payload.Length);
        Payload.CopyTo(body, 6 + name.Length);
        return body;
    }
}

/// <summary>
/// A server message: "Module.Function", the echoed request id (0 for none), a server message id (0 for none) and a
/// text. On the wire its body is the name (32-bit length, UTF-8), the two 16-bit ids and the payload, which is the
/// text as a 32-bit length and its UTF-8 bytes (what the client's buffer reads as a string).
/// </summary>
public sealed record ServerMessage(string Name, ushort RequestId, ushort ServerMessageId, string Text)
{
    public byte[] ToBody()
    {
        byte[] name = Encoding.UTF8.GetBytes(Name);
        byte[] text = Encoding.UTF8.GetBytes(Text);
        var body = new byte[4 + name.Length + 4 + 4 + text.Length];
        BinaryPrimitives.WriteInt32LittleEndian(body, name.Length);
        name.CopyTo(body, 4);
        int p = 4 + name.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(p), RequestId);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(p + 2), ServerMessageId);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(p + 4), text.Length);
        text.CopyTo(body, p + 8);
        return body;
    }

    /// <summary>Reads one server body (for tests and tools that play the client).</summary>
    public static ServerMessage Parse(ReadOnlySpan<byte> body)
    {
        int nameLength = BinaryPrimitives.ReadInt32LittleEndian(body);
        if (nameLength < 0 || 4 + nameLength + 8 > body.Length)
            throw new InvalidDataException("server message body too short for its name");
        string name = Encoding.UTF8.GetString(body.Slice(4, nameLength));
        int p = 4 + nameLength;
        int textLength = BinaryPrimitives.ReadInt32LittleEndian(body[(p + 4)..]);
        if (textLength < 0 || p + 8 + textLength > body.Length)
            throw new InvalidDataException("server message body too short for its payload");
        return new ServerMessage(name, BinaryPrimitives.ReadUInt16LittleEndian(body[p..]), BinaryPrimitives.ReadUInt16LittleEndian(body[(p + 2)..]),
            Encoding.UTF8.GetString(body.Slice(p + 8, textLength)));
    }
}

/// <summary>Frames: a 16-bit little-endian length that counts the body alone, then the body.</summary>
public static class GameFrame
{
    public const int MaxBody = ushort.MaxValue;

    /// <summary>The frame of a body; throws when the body is longer than a 16-bit length can say.</summary>
    public static byte[] Wrap(byte[] body)
    {
        if (body.Length > MaxBody)
            throw new ArgumentException($"a body of {body.Length} bytes does not fit a frame");
        var frame = new byte[body.Length + 2];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)body.Length);
        body.CopyTo(frame, 2);
        return frame;
    }

    /// <summary>Reads one frame's body from a stream; null at a clean end of the stream before a frame begins.</summary>
    public static async Task<byte[]?> ReadAsync(Stream stream, CancellationToken cancel)
    {
        var head = new byte[2];
        if (!await FillAsync(stream, head, cancel).ConfigureAwait(false))
            return null;
        var body = new byte[BinaryPrimitives.ReadUInt16LittleEndian(head)];
        if (!await FillAsync(stream, body, cancel).ConfigureAwait(false))
            throw new EndOfStreamException("the connection ended inside a frame");
        return body;
    }

    private static async Task<bool> FillAsync(Stream stream, byte[] buffer, CancellationToken cancel)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(got), cancel).ConfigureAwait(false);
            if (n == 0)
            {
                if (got == 0)
                    return false;
                throw new EndOfStreamException("the connection ended inside a frame");
            }
            got += n;
        }
        return true;
    }
}
