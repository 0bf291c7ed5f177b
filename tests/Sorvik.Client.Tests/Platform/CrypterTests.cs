// Tests of the game-hall pipe cipher against a reference written apart from it, and of its failure texts.
using System.Diagnostics;
using System.Text;
using QQGameMsg;

namespace Sorvik.Client.Tests.Platform;

/// <summary>
/// Checks Crypter against a Python reference run as a child process, and by its own lengths, round
/// trips and exact refusal texts. RunReference sends whole key and plain pairs in hex, while
/// EncipherRawFirstBlock and FirstPlainByte use the script's single-block commands to make or open
/// a block without going through Crypter. All three end in RunReferenceRaw, so python3 must be
/// startable and tea_feedback.py must lie in the Platform folder beside the test assembly.
/// </summary>
public class CrypterTests
{
    /// <summary>
    /// The key has twenty bytes, but only the first sixteen take part, which is why the
    /// single-block helpers pass PipeKey[..16].
    /// </summary>
    private static readonly byte[] PipeKey = Encoding.ASCII.GetBytes("VRKDLWBTHZSUYFXJOMNA");

    // Inputs for the reference: edges of the padding (0, 1, 6, 7, 13, 14), the greeting, a message, several blocks.
    private static readonly byte[][] Samples =
    [
        [],
        [0x00],
        [1, 2, 3, 4, 5, 6],
        [0xFF, 0xFE, 0xFD, 0xFC, 0xFB, 0xFA, 0xF9],
        Encoding.ASCII.GetBytes("HELLO QQGAME"),
        Encoding.ASCII.GetBytes("HELLO QQGAME!"),
        Encoding.ASCII.GetBytes("fourteen bytes"),
        [1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0],
        Enumerable.Range(0, 40).Select(i => (byte)(i * 37 + 11)).ToArray(),
        Enumerable.Range(0, 300).Select(i => (byte)(i ^ 0x5A)).ToArray(),
    ];

    [Fact]
    public void CipherTextMatchesTheIndependentReference()
    {
        byte[][] keys = [PipeKey, Encoding.ASCII.GetBytes("0123456789abcdef"), Enumerable.Range(200, 16).Select(i => (byte)i).ToArray()];
        // Three keys times ten samples give 30 cases, sent in one process run and matched to the
        // answers by position.
        var cases = keys.SelectMany(k => Samples.Select(s => (key: k, plain: s))).ToList();
        var expected = RunReference(cases);
        // The count is checked first, since a missing answer line would shift the later answers
        // onto the wrong cases.
        Assert.Equal(cases.Count, expected.Count);
        for (int i = 0; i < cases.Count; i++)
            Assert.Equal(expected[i], Convert.ToHexStringLower(Crypter.Encrypt(cases[i].plain, cases[i].key)));
    }

    /// <summary>
    /// The pad fills n + 10 up to a multiple of 8 and its size sits in the low three bits of the
    /// header byte. For n = 12, 22 needs 2 more, giving 24 bytes and 0x4A; for n = 0, 10 needs 6,
    /// giving 16 bytes and 0x4E.
    /// </summary>
    [Theory]
    [InlineData(0, 16, 0x4E)]
    [InlineData(6, 16, 0x48)]
    [InlineData(12, 24, 0x4A)]
    [InlineData(13, 24, 0x49)]
    public void LengthAndHeaderByteFollowThePad(int n, int cipherLength, int headerByte)
    {
        var plain = new byte[n];
        var cipher = Crypter.Encrypt(plain, PipeKey);
        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(cipherLength, Crypter.CipherLength(n));
        // The header byte is the first byte of X0 = TEA^-1(C0): decipher just the first block with a raw view.
        Assert.Equal((byte)headerByte, FirstPlainByte(cipher));
    }

    [Fact]
    public void EveryLengthFromZeroToFortyRoundTrips()
    {
        // The fixed seed yields the same bytes on each run, so a failing length can be repeated.
        var rng = new Random(14);
        for (int n = 0; n <= 40; n++)
        {
            var plain = new byte[n];
            rng.NextBytes(plain);
            var cipher = Crypter.Encrypt(plain, PipeKey);
            // The last term spells out the rounding: n = 6 gives 16 with no pad, n = 7 gives 17 +
            // 7 = 24.
            Assert.True(cipher.Length % 8 == 0 && cipher.Length >= 16 && cipher.Length == n + 10 + ((8 - (n + 10) % 8) % 8));
            Assert.Equal(plain, Crypter.Decrypt(cipher, PipeKey));
        }
    }

    [Fact]
    public void SubRangesRoundTripAndEqualInputsGiveEqualText()
    {
        var data = Enumerable.Range(0, 64).Select(i => (byte)i).ToArray();
        var cipher = Crypter.Encrypt(data, 5, 21, PipeKey);
        Assert.Equal(data.Skip(5).Take(21).ToArray(), Crypter.Decrypt(cipher, PipeKey));
        // Equal text for the range and for its copy holds only while the filler bytes are not
        // random; a random pad would break this line.
        Assert.Equal(cipher, Crypter.Encrypt(data.Skip(5).Take(21).ToArray(), PipeKey));

        // Three foreign bytes in front and one behind make a decipher that ignores its offset or
        // count fail.
        var framed = new byte[] { 9, 9, 9 }.Concat(cipher).Concat(new byte[] { 7 }).ToArray();
        Assert.Equal(data.Skip(5).Take(21).ToArray(), Crypter.Decrypt(framed, 3, cipher.Length, PipeKey));
    }

    [Fact]
    public void KeyBytesAfterTheSixteenthDoNotTakePart()
    {
        var plain = Encoding.ASCII.GetBytes("boss key");
        Assert.Equal(Crypter.Encrypt(plain, Encoding.ASCII.GetBytes("VRKDLWBTHZSUYFXJOMNA")),
            Crypter.Encrypt(plain, Encoding.ASCII.GetBytes("VRKDLWBTHZSUYFXJ----")));
    }

    /// <summary>
    /// 15, 17 and 20 are not multiples of 8; 8 and 0 are, but fall short of the 16-byte minimum.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(17)]
    [InlineData(20)]
    [InlineData(8)]
    [InlineData(0)]
    public void BadLengthsAreRefused(int length)
    {
        var e = Assert.Throws<CrypterException>(() => Crypter.Decrypt(new byte[length], PipeKey));
        Assert.Equal("len is not correct.", e.Message);
    }

    [Fact]
    public void HeaderPadOfSevenInSixteenBytesIsANegativeCount()
    {
        // A 16-byte cipher text whose first plain byte has the low bits 7: n = 16 - 7 - 10 < 0.
        var cipher = EncipherRawFirstBlock([0x4F, 0, 0, 0, 0, 0, 0, 0]);
        // The count works out as -1. The expected text shows that this check answers before the
        // arbitrary second block can fail as a bad tail.
        var e = Assert.Throws<CrypterException>(() => Crypter.Decrypt(cipher, PipeKey));
        Assert.Equal("count is not correct", e.Message);
    }

    [Fact]
    public void WrongKeyOrDamagedTextIsRefused()
    {
        var cipher = Crypter.Encrypt(Encoding.ASCII.GetBytes("HELLO QQGAME"), PipeKey);
        var e = Assert.Throws<CrypterException>(() => Crypter.Decrypt(cipher, Encoding.ASCII.GetBytes("ABCDEFGHIJKLMNOP")));
        // Either text is accepted, so the test does not fix which check catches a wrong key.
        Assert.Contains(e.Message, new[] { "tail is not filled correct.", "count is not correct" });

        var damaged = (byte[])cipher.Clone();
        // One flipped bit in the last byte garbles the last deciphered block, where the tail lies.
        // The clone leaves the first cipher text as it was.
        damaged[^1] ^= 0x01;
        Assert.Equal("tail is not filled correct.", Assert.Throws<CrypterException>(() => Crypter.Decrypt(damaged, PipeKey)).Message);
    }

    [Fact]
    public void MissingKeyIsRefusedBothWays()
    {
        Assert.Equal("key is null.", Assert.Throws<CrypterException>(() => Crypter.Encrypt([1], null!)).Message);
        // An empty key counts as missing, just like null. Sixteen bytes is an allowed length, so
        // the refusal comes from the key.
        Assert.Equal("key is null.", Assert.Throws<CrypterException>(() => Crypter.Decrypt(new byte[16], [])).Message);
    }

    // A 16-byte cipher text whose first block deciphers to the given bytes (the second block is arbitrary).
    private static byte[] EncipherRawFirstBlock(byte[] x0)
    {
        var lines = RunReferenceRaw("tea " + Convert.ToHexStringLower(PipeKey[..16]) + " " + Convert.ToHexStringLower(x0));
        // Eight zero bytes are appended to reach the 16-byte minimum; otherwise Decrypt would stop
        // at its length check.
        return Convert.FromHexString(lines[0]).Concat(new byte[8]).ToArray();
    }

    private static byte FirstPlainByte(byte[] cipher)
    {
        var lines = RunReferenceRaw("untea " + Convert.ToHexStringLower(PipeKey[..16]) + " " + Convert.ToHexStringLower(cipher[..8]));
        return Convert.FromHexString(lines[0])[0];
    }

    /// <summary>
    /// Writes one line per case, key then plain in hex. An empty plain leaves the key and a
    /// trailing space.
    /// </summary>
    private static List<string> RunReference(List<(byte[] key, byte[] plain)> cases)
        => RunReferenceRaw(string.Join("\n", cases.Select(c => Convert.ToHexStringLower(c.key) + " " + Convert.ToHexStringLower(c.plain))));

    private static List<string> RunReferenceRaw(string input)
    {
        var script = Path.Combine(AppContext.BaseDirectory, "Platform", "tea_feedback.py");
        var psi = new ProcessStartInfo("python3") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        using var p = Process.Start(psi)!;
        p.StandardInput.Write(input + "\n");
        // Closing the input signals its end; a script that reads to the end would otherwise keep
        // waiting, and ReadToEnd below would block with it.
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Checked before the output is parsed, so a script failure shows its own error text and
        // not a puzzling mismatch.
        Assert.True(p.ExitCode == 0, "reference failed: " + error);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }
}
