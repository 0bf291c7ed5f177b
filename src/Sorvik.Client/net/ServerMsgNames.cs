// The names of server messages that go to the scripts by name, decoded once: a burst repeats a few names thousands of
// times, and each would otherwise be decoded and split into two new strings per message.
namespace Tessaril;

/// <summary>
/// A small cache (main thread) from the UTF-8 bytes of a name to its text and its module and function parts. Entries
/// are found by a hash of the bytes and kept only when the bytes match, so a collision only costs a decode.
/// </summary>
internal sealed class ServerMsgNames
{
    /// <summary>A decoded name; <see cref="Module"/> and <see cref="Function"/> are null when it does not hold
    /// exactly one full stop.</summary>
    public sealed record Name(byte[] Bytes, string Text, string? Module, string? Function);

    private const int Size = 256;
    private const int LongestKept = 128;
    private readonly Name?[] m_Entries = new Name?[Size];

    public Name Get(ByteBuffer buffer, Range bytes)
    {
        var span = buffer.BytesAt(bytes);
        if (span.Length > LongestKept)
            return Decode(buffer, bytes, span);
        uint hash = 2166136261;
        foreach (byte b in span)
            hash = (hash ^ b) * 16777619;
        int slot = (int)(hash % Size);
        var entry = m_Entries[slot];
        if (entry != null && span.SequenceEqual(entry.Bytes))
            return entry;
        return m_Entries[slot] = Decode(buffer, bytes, span);
    }

    private static Name Decode(ByteBuffer buffer, Range bytes, ReadOnlySpan<byte> span)
    {
        string text = buffer.StringAt(bytes);
        int dot = text.IndexOf('.');
        return dot < 0 || text.IndexOf('.', dot + 1) >= 0
            ? new Name(span.ToArray(), text, null, null)
            : new Name(span.ToArray(), text, text[..dot], text[(dot + 1)..]);
    }
}
