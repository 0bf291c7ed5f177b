// The scrambled copy of an update tree: each file padded front and back and XORed every K bytes with its digest's bytes.
using System.Security.Cryptography;

namespace Sorvik.Content;

/// <summary>
/// Scrambled update files. For a plain file P with digest D (32 hex digits; key bytes d[0..15]), step K and padding bound M:
/// the copy is H + S + T, where S is P with the bytes at 0, K, 2K... XORed with d[0], d[1], ... in turn (wrapping after 15),
/// H has (d[0] mod M) + 1 bytes and T (d[15] mod M) + 1 bytes (none when M is 0 or less). The padding bytes are taken
/// from the digest so a rebuild gives the same file. The copy lives under the segment "_encrypfile_K_M/".
/// </summary>
public sealed class UpdateFileScrambler
{
    public UpdateFileScrambler(int step, int addMaxLen)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(step, 0);
        Step = step;
        AddMaxLen = addMaxLen;
    }

    /// <summary>K: every K-th byte is scrambled.</summary>
    public int Step { get; }

    /// <summary>M: bound of the padding; 0 or less for none.</summary>
    public int AddMaxLen { get; }

    /// <summary>Path segment of the scrambled copy, "_encrypfile_K_M/".</summary>
    public string Segment => $"_encrypfile_{Step}_{AddMaxLen}/";

    /// <summary>The 16 key bytes of a digest text (either letter case).</summary>
    public static byte[] KeyOf(string md5) =>
        md5.Length == 32 ? Convert.FromHexString(md5) : throw new ArgumentException($"digest \"{md5}\" is not 32 hex digits", nameof(md5));

    /// <summary>Lower-case MD5 hex of some bytes.</summary>
    public static string Md5(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>The number of bytes the copy adds to the file with that digest.</summary>
    public int AddedLength(string md5)
    {
        if (AddMaxLen <= 0)
            return 0;
        byte[] d = KeyOf(md5);
        return d[0] % AddMaxLen + d[15] % AddMaxLen + 2;
    }

    /// <summary>The scrambled copy of a plain file whose digest is <paramref name="md5"/>.</summary>
    public byte[] Scramble(ReadOnlySpan<byte> plain, string md5)
    {
        byte[] d = KeyOf(md5);
        int head = AddMaxLen > 0 ? d[0] % AddMaxLen + 1 : 0;
        int tail = AddMaxLen > 0 ? d[15] % AddMaxLen + 1 : 0;
        var result = new byte[head + plain.Length + tail];
        for (int i = 0; i < head; i++)
            result[i] = d[(i + 7) % 16];
        plain.CopyTo(result.AsSpan(head));
        for (int i = 0; i < tail; i++)
            result[head + plain.Length + i] = d[(i + 3) % 16];
        XorEveryStep(result.AsSpan(head, plain.Length), d);
        return result;
    }

    /// <summary>The plain file back from its scrambled copy (the client's reading, for checks and tests).</summary>
    public byte[] Descramble(ReadOnlySpan<byte> scrambled, string md5)
    {
        byte[] d = KeyOf(md5);
        int head = AddMaxLen > 0 ? d[0] % AddMaxLen + 1 : 0;
        int tail = AddMaxLen > 0 ? d[15] % AddMaxLen + 1 : 0;
        if (scrambled.Length < head + tail)
            throw new InvalidDataException($"scrambled file of {scrambled.Length} bytes is shorter than its padding ({head + tail})");
        byte[] plain = scrambled.Slice(head, scrambled.Length - head - tail).ToArray();
        XorEveryStep(plain, d);
        return plain;
    }

    private void XorEveryStep(Span<byte> data, byte[] d)
    {
        int j = 0;
        for (int p = 0; p < data.Length; p += Step)
        {
            data[p] ^= d[j];
            j = (j + 1) % 16;
        }
    }
}
