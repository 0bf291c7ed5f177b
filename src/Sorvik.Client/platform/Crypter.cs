// The game-hall pipe cipher: TEA (16 cycles) in the hall's chained feedback mode, byte for byte as the hall speaks it.
namespace QQGameMsg;

/// <summary>
/// One object per call holds the state of one pass; the static operations create it, so calls share nothing and may
/// run on any thread. Only the first 16 key bytes are used (four big-endian words). The plain stream of n bytes is:
/// header byte 0x48 | pad, pad + 2 filler bytes 0x4F, the data, seven zero bytes; its length n + pad + 10 is a multiple
/// of 8. Block i: X(i) = P(i) ^ C(i-1); C(i) = TEA(X(i)) ^ X(i-1), with C(-1) = X(-1) = 0.
/// </summary>
public sealed class Crypter
{
    private const uint Delta = 0x9E3779B9;
    private const uint DecipherStart = 0xE3779B90; // Delta * 16 mod 2^32
    private const int Cycles = 16;
    private const byte HeaderBits = 0x48;
    private const byte Filler = 0x4F;
    private const int TailLength = 7;

    // State of one pass: current and previous plain block, result, positions of the current and previous cipher block,
    // position inside the current block, filler/tail counter, key, first-block flag, cipher bytes consumed.
    private byte[] plain = new byte[8];
    private byte[] prePlain = new byte[8];
    private byte[] output = Array.Empty<byte>();
    private int crypt;
    private int preCrypt;
    private int pos;
    private int padding;
    private byte[] key = Array.Empty<byte>();
    private bool header = true;
    private int contextStart;

    private Crypter()
    {
    }

    public static byte[] Encrypt(byte[] input, byte[] key) => Encrypt(input, 0, input.Length, key);

    public static byte[] Encrypt(byte[] input, int offset, int len, byte[] key)
    {
        CheckKey(key);
        CheckRange(input, offset, len);
        return new Crypter { key = key }.EncryptCore(input, offset, len);
    }

    public static byte[] Decrypt(byte[] input, byte[] key) => Decrypt(input, 0, input.Length, key);

    /// <summary>Deciphers <paramref name="len"/> bytes from <paramref name="offset"/>; malformed text raises <see cref="CrypterException"/>.</summary>
    public static byte[] Decrypt(byte[] input, int offset, int len, byte[] key)
    {
        CheckKey(key);
        CheckRange(input, offset, len);
        return new Crypter { key = key }.DecryptCore(input, offset, len);
    }

    /// <summary>Cipher text length for <paramref name="plainLength"/> plain bytes: always a multiple of 8, at least 16.</summary>
    public static int CipherLength(int plainLength) => plainLength + PadFor(plainLength) + 10;

    private static int PadFor(int n)
    {
        int pad = (n + 10) % 8;
        return pad != 0 ? 8 - pad : 0;
    }

    private byte[] EncryptCore(byte[] input, int offset, int len)
    {
        int pad = PadFor(len);
        output = new byte[len + pad + 10];

        // The plain stream: header, pad + 2 filler bytes, the data, seven zero bytes.
        byte[] stream = new byte[output.Length];
        stream[0] = (byte)(HeaderBits | pad);
        for (padding = 0; padding < pad + 2; padding++) stream[1 + padding] = Filler;
        Buffer.BlockCopy(input, offset, stream, 3 + pad, len);

        Array.Clear(prePlain);
        header = true;
        for (crypt = 0; crypt < stream.Length; crypt += 8)
        {
            Buffer.BlockCopy(stream, crypt, plain, 0, 8);
            Encrypt8Bytes();
        }
        return output;
    }

    private byte[] DecryptCore(byte[] input, int offset, int len)
    {
        if (len < 16 || len % 8 != 0) throwException("len is not correct.");

        // The first block gives the pad in the low three bits of the header byte; the other bits are not checked.
        prePlain = Decipher(input, offset);
        int pad = prePlain[0] & 7;
        int count = len - pad - 10;
        if (count < 0) throwException("count is not correct");

        byte[] stream = new byte[len];
        Buffer.BlockCopy(prePlain, 0, stream, 0, 8);
        contextStart = 8;
        for (crypt = 8; crypt < len; crypt += 8)
        {
            preCrypt = crypt - 8;
            Decrypt8Bytes(input, offset, stream);
            contextStart += 8;
        }

        // Skip the header byte and the pad + 2 filler bytes unchecked; then the data; then seven zero bytes.
        int start = 1 + pad + 2;
        for (padding = 0; padding < TailLength; padding++)
            if (stream[start + count + padding] != 0) throwException("tail is not filled correct.");
        output = new byte[count];
        Buffer.BlockCopy(stream, start, output, 0, count);
        return output;
    }

    /// <summary>One chained block: X = P ^ C(i-1); C(i) = TEA(X) ^ X(i-1), written at <see cref="crypt"/>.</summary>
    private void Encrypt8Bytes()
    {
        if (!header)
            for (pos = 0; pos < 8; pos++) plain[pos] ^= output[preCrypt + pos];
        byte[] crypted = Encipher(plain);
        for (pos = 0; pos < 8; pos++) output[crypt + pos] = (byte)(crypted[pos] ^ prePlain[pos]);
        (prePlain, plain) = (plain, prePlain);
        preCrypt = crypt;
        header = false;
    }

    /// <summary>
    /// One chained block at <see cref="crypt"/>: X(i) = TEA^-1(C(i) ^ X(i-1)) into <see cref="prePlain"/>, and the plain
    /// block X(i) ^ C(i-1) into the stream.
    /// </summary>
    private void Decrypt8Bytes(byte[] input, int offset, byte[] stream)
    {
        for (pos = 0; pos < 8; pos++) plain[pos] = (byte)(input[offset + crypt + pos] ^ prePlain[pos]);
        prePlain = Decipher(plain, 0);
        for (pos = 0; pos < 8; pos++) stream[crypt + pos] = (byte)(prePlain[pos] ^ input[offset + preCrypt + pos]);
    }

    /// <summary>TEA with 16 cycles on one 8-byte block (two big-endian words); returns a new block.</summary>
    private byte[] Encipher(byte[] block)
    {
        uint y = GetUInt(block, 0, 4), z = GetUInt(block, 4, 4);
        uint k0 = GetUInt(key, 0, 4), k1 = GetUInt(key, 4, 4), k2 = GetUInt(key, 8, 4), k3 = GetUInt(key, 12, 4);
        uint sum = 0;
        for (int i = 0; i < Cycles; i++)
        {
            sum += Delta;
            y += ((z << 4) + k0) ^ (z + sum) ^ ((z >> 5) + k1);
            z += ((y << 4) + k2) ^ (y + sum) ^ ((y >> 5) + k3);
        }
        return ToBytes(y, z);
    }

    /// <summary>Inverse of <see cref="Encipher"/> on the 8 bytes at <paramref name="offset"/>.</summary>
    private byte[] Decipher(byte[] input, int offset)
    {
        uint y = GetUInt(input, offset, 4), z = GetUInt(input, offset + 4, 4);
        uint k0 = GetUInt(key, 0, 4), k1 = GetUInt(key, 4, 4), k2 = GetUInt(key, 8, 4), k3 = GetUInt(key, 12, 4);
        uint sum = DecipherStart;
        for (int i = 0; i < Cycles; i++)
        {
            z -= ((y << 4) + k2) ^ (y + sum) ^ ((y >> 5) + k3);
            y -= ((z << 4) + k0) ^ (z + sum) ^ ((z >> 5) + k1);
            sum -= Delta;
        }
        return ToBytes(y, z);
    }

    /// <summary>Up to 4 bytes from <paramref name="offset"/> as a big-endian unsigned word.</summary>
    private static uint GetUInt(byte[] input, int offset, int len)
    {
        uint ret = 0;
        int end = len > 4 ? offset + 4 : offset + len;
        for (int i = offset; i < end; i++) ret = (ret << 8) | input[i];
        return ret;
    }

    /// <summary>Two words as 8 big-endian bytes.</summary>
    private static byte[] ToBytes(uint a, uint b) =>
    [
        (byte)(a >> 24), (byte)(a >> 16), (byte)(a >> 8), (byte)a,
        (byte)(b >> 24), (byte)(b >> 16), (byte)(b >> 8), (byte)b,
    ];

    private static void CheckKey(byte[] key)
    {
        if (key == null || key.Length == 0) throwException("key is null.");
        if (key.Length < 16) throwException("key is shorter than 16 bytes.");
    }

    private static void CheckRange(byte[] input, int offset, int len)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (offset < 0 || len < 0 || offset > input.Length - len)
            throw new ArgumentOutOfRangeException(nameof(len), "offset and length must lie inside the input");
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void throwException(string message) => throw new CrypterException(message);
}
