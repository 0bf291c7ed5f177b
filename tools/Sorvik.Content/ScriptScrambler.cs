// The script scrambler: turns LuaJIT bytecode into the signed, key-scrambled form the script loader reads, and back.
namespace Sorvik.Content;

/// <summary>
/// Scrambled scripts: the bytecode with its 3 header bytes (1B 4C 4A) replaced by the signature, bytes from the end of the
/// signature up to the split offset XORed with the low 8 bits of the first key, and bytes from the split offset to the end
/// XORed with the low 8 bits of the second key. The loader restores the 3 header bytes whatever the signature's length,
/// so a signature longer than 3 bytes would destroy bytecode: it is refused.
/// </summary>
public sealed class ScriptScrambler
{
    /// <summary>The LuaJIT bytecode header.</summary>
    public static ReadOnlySpan<byte> BytecodeHeader => [0x1B, 0x4C, 0x4A];

    public ScriptScrambler(byte[] sign, int key0, int key1, int split)
    {
        ArgumentNullException.ThrowIfNull(sign);
        if (sign.Length is < 1 or > 3)
            throw new ArgumentException($"the script signature must be 1 to 3 bytes long, not {sign.Length}", nameof(sign));
        ArgumentOutOfRangeException.ThrowIfNegative(split);
        Sign = sign;
        Key0 = key0;
        Key1 = key1;
        Split = split;
    }

    public byte[] Sign { get; }
    public int Key0 { get; }
    public int Key1 { get; }
    public int Split { get; }

    /// <summary>True when the bytes carry the signature and are longer than it (the loader's test).</summary>
    public bool IsScrambled(ReadOnlySpan<byte> data) => data.Length > Sign.Length && data[..Sign.Length].SequenceEqual(Sign);

    /// <summary>Scrambles bytecode into a new array; throws when the input is not LuaJIT bytecode.</summary>
    public byte[] Scramble(ReadOnlySpan<byte> bytecode)
    {
        if (bytecode.Length <= Sign.Length || !bytecode.StartsWith(BytecodeHeader))
            throw new InvalidDataException("only LuaJIT bytecode (starting with 1B 4C 4A) can be scrambled");
        byte[] buffer = bytecode.ToArray();
        ApplyKeys(buffer);
        Sign.CopyTo(buffer, 0);
        return buffer;
    }

    /// <summary>Descrambles in place exactly as the script loader does, and returns the same array.</summary>
    public byte[] Descramble(byte[] buffer)
    {
        ApplyKeys(buffer);
        buffer[0] = 0x1B;
        buffer[1] = 0x4C;
        buffer[2] = 0x4A;
        return buffer;
    }

    private void ApplyKeys(byte[] buffer)
    {
        byte k0 = (byte)Key0, k1 = (byte)Key1;
        int end = Math.Min(Split, buffer.Length);
        for (int i = Sign.Length; i < end; i++)
            buffer[i] ^= k0;
        if (Split < buffer.Length)
        {
            for (int i = Split; i < buffer.Length; i++)
                buffer[i] ^= k1;
        }
    }
}
