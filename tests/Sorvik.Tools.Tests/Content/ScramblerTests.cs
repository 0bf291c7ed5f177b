// The two scramblers byte by byte: scripts (signature, two keys, split) and update files (padding, every K-th byte).
using Sorvik.Content;

namespace Sorvik.Tools.Tests.Content;

public class ScramblerTests
{
    private static readonly byte[] Bytecode = [0x1B, 0x4C, 0x4A, 0x02, 0x08, 0x10, 0x20, 0x30, 0x40, 0x50];

    [Fact]
    public void ScriptScrambleIsTheDocumentedLayout()
    {
        var s = new ScriptScrambler("QX!"u8.ToArray(), 0x15A, 0x1A5, 6);
        byte[] scrambled = s.Scramble(Bytecode);
        // Signature, then bytes 3..5 XOR 0x5A (low 8 bits of the first key), bytes 6.. XOR 0xA5.
        Assert.Equal([(byte)'Q', (byte)'X', (byte)'!', 0x02 ^ 0x5A, 0x08 ^ 0x5A, 0x10 ^ 0x5A, 0x20 ^ 0xA5, 0x30 ^ 0xA5, 0x40 ^ 0xA5, 0x50 ^ 0xA5], scrambled);
        Assert.Equal(Bytecode, s.Descramble(scrambled));
    }

    [Theory]
    [InlineData("QX!", 0)]
    [InlineData("QX!", 2)]
    [InlineData("QX!", 3)]
    [InlineData("QX!", 9)]
    [InlineData("QX!", 10)]
    [InlineData("QX!", 1000)]
    [InlineData("Q", 1)]
    [InlineData("QX", 5)]
    public void EverySplitAndShortSignatureRoundTrips(string sign, int split)
    {
        var s = new ScriptScrambler(System.Text.Encoding.UTF8.GetBytes(sign), 0x33, 0x77, split);
        byte[] scrambled = s.Scramble(Bytecode);
        Assert.True(s.IsScrambled(scrambled));
        Assert.Equal(Bytecode, s.Descramble(scrambled));
    }

    [Fact]
    public void ScriptScramblerRefusesWhatItCannotRestore()
    {
        Assert.Throws<ArgumentException>(() => new ScriptScrambler("QX!!"u8.ToArray(), 1, 2, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScriptScrambler("QX!"u8.ToArray(), 1, 2, -1));
        var s = new ScriptScrambler("QX!"u8.ToArray(), 1, 2, 3);
        Assert.Throws<InvalidDataException>(() => s.Scramble("print(1)"u8));
        Assert.False(s.IsScrambled("QX!"u8));
    }

    [Fact]
    public void UpdateFileAddedLengthFollowsTheDigest()
    {
        const string md5 = "0a00000000000000000000000000001f";
        Assert.Equal(0x0a % 16 + 0x1f % 16 + 2, new UpdateFileScrambler(3, 16).AddedLength(md5));
        Assert.Equal(2, new UpdateFileScrambler(3, 1).AddedLength(md5));
        Assert.Equal(0, new UpdateFileScrambler(3, 0).AddedLength(md5));
    }

    [Fact]
    public void UpdateFileXorsEveryStepWithTheKeyInTurn()
    {
        const string md5 = "0102030405060708090a0b0c0d0e0f10";
        byte[] plain = new byte[20];
        byte[] everyByte = new UpdateFileScrambler(1, 0).Scramble(plain, md5);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (byte)(i % 16 + 1)).ToArray(), everyByte);

        byte[] bigStep = new UpdateFileScrambler(50, 0).Scramble(plain, md5);
        Assert.Equal([0x01, .. new byte[19]], bigStep);

        var padded = new UpdateFileScrambler(4, 5);
        byte[] withPadding = padded.Scramble(plain, md5);
        int head = 0x01 % 5 + 1, tail = 0x10 % 5 + 1;
        Assert.Equal(20 + head + tail, withPadding.Length);
        Assert.Equal(0x01, withPadding[head]);
        Assert.Equal(0x02, withPadding[head + 4]);
        Assert.Equal(plain, padded.Descramble(withPadding, md5));
        Assert.Throws<InvalidDataException>(() => padded.Descramble(new byte[head + tail - 1], md5));
    }

    [Theory]
    [InlineData("lua/lua64/logic/game.bytes", false, "code.gbundle")]
    [InlineData("lua/lua64/main.bytes", false, "code.gbundle")]
    [InlineData("lua/lua64/engine/network.bytes", false, "engine.gbundle")]
    [InlineData("lua/lua64/data_cfg/hero.bytes", false, "data_h.gbundle")]
    [InlineData("lua/lua64/data_cfg/sub/Item.bytes", false, "data_i.gbundle")]
    [InlineData("lua/lua64/logic/engine.bytes", false, "code.gbundle")]
    [InlineData("lua/lua64/data_cfg/hero.bytes", true, "lua.gbundle")]
    public void ScriptsGoToTheBundleTheLoaderExpects(string asset, bool single, string bundle) =>
        Assert.Equal(bundle, ContentBuilder.LuaBundleFile("lua64", asset, single));

    [Fact]
    public void CommandLineScramblesAndDescramblesAFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sorvik-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "a.raw"), Bytecode);
            string[] common = ["--keys", "0x5A, 165", "--split", "6"];
            Assert.Equal(0, ContentCommand.Run(["scramble", Path.Combine(dir, "a.raw"), Path.Combine(dir, "a.bytes"), .. common]));
            Assert.Equal("QX!"u8.ToArray(), File.ReadAllBytes(Path.Combine(dir, "a.bytes"))[..3]);
            Assert.Equal(0, ContentCommand.Run(["descramble", Path.Combine(dir, "a.bytes"), Path.Combine(dir, "b.raw"), .. common]));
            Assert.Equal(Bytecode, File.ReadAllBytes(Path.Combine(dir, "b.raw")));
            Assert.Equal(2, ContentCommand.Run(["scramble", Path.Combine(dir, "a.raw")]));
            Assert.Equal(2, ContentCommand.Run(["frobnicate"]));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
