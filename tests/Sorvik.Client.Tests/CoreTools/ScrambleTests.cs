// File scrambling of the utility library: whole files in place and the head of a program module.
using Tessaril;

namespace Sorvik.Client.Tests.CoreTools;

public class ScrambleTests
{
    private static byte[] Bytes(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 31 + 7)).ToArray();

    [Fact]
    public void XORResouce_is_its_own_inverse_and_an_empty_key_changes_nothing()
    {
        using var dir = new ScratchDir();
        var original = Bytes(1000);
        var file = dir.Write("res.bin", original);
        Util.XORResouce(file, "");
        Util.XORResouce(file, null);
        Assert.Equal(original, File.ReadAllBytes(file));

        Util.XORResouce(file, "k");
        Assert.Equal(original.Select(b => (byte)(b ^ 'k')), File.ReadAllBytes(file));
        Util.XORResouce(file, "k");
        Assert.Equal(original, File.ReadAllBytes(file));

        // Only the low byte of each key character counts.
        Util.XORResouce(file, "\u4e2dab");
        Assert.Equal((byte)(original[0] ^ 0x2d), File.ReadAllBytes(file)[0]);
        Util.XORResouce(file, "\u4e2dab");
        Assert.Equal(original, File.ReadAllBytes(file));
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void EncrypteDll_scrambles_the_head_with_pairs_of_key_halves_and_undoes_itself()
    {
        using var dir = new ScratchDir();
        var original = Bytes(500);
        var input = dir.Write("in/mod.dll", original);
        Directory.CreateDirectory(dir["out"]);
        Directory.CreateDirectory(dir["back"]);
        const string key = "abcdefghijKLMNOPQRST"; // 20 characters: pairs (0,10) ... (9,19)

        Util.EncrypteDll(input, key, dir["out"]);
        var scrambled = File.ReadAllBytes(dir["out/mod.dll"]);
        Assert.Equal(original, File.ReadAllBytes(input));
        for (int i = 0; i < 200; i++)
            Assert.Equal((byte)(original[i] ^ key[i % 10 + 10] ^ key[i % 10]), scrambled[i]);
        Assert.Equal(original.Skip(200), scrambled.Skip(200));

        Util.EncrypteDll(dir["out/mod.dll"], key, dir["back"]);
        Assert.Equal(original, File.ReadAllBytes(dir["back/mod.dll"]));
    }

    [Fact]
    public void EncrypteDll_replaces_a_longer_output_and_checks_lengths_before_writing()
    {
        using var dir = new ScratchDir();
        var input = dir.Write("in/m.dll", Bytes(300));
        var output = dir.Write("out/m.dll", Bytes(5000));
        Util.EncrypteDll(input, "xy", dir["out"]);
        Assert.Equal(300, new FileInfo(output).Length);

        var small = dir.Write("in/s.dll", Bytes(199));
        Assert.Throws<ArgumentException>(() => Util.EncrypteDll(small, "xy", dir["out"]));
        Assert.False(File.Exists(dir["out/s.dll"]));
        Assert.Throws<ArgumentException>(() => Util.EncrypteDll(input, "x", dir["out2"]));
        Assert.ThrowsAny<IOException>(() => Util.EncrypteDll(dir["in/none.dll"], "xy", dir["out"]));
    }

    [Fact]
    public void EncrypteDll_takes_the_file_name_after_a_backslash_when_the_path_has_no_slash()
    {
        using var dir = new ScratchDir();
        // On this file system a backslash is an ordinary character of a file name.
        var odd = dir.Write(@"C:\mods\a.bin", Bytes(250));
        Directory.CreateDirectory(dir["out"]);
        var cwd = Environment.CurrentDirectory;
        Environment.CurrentDirectory = dir.Path;
        try
        {
            Util.EncrypteDll(@"C:\mods\a.bin", "key!", dir["out"]);
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
        }
        Assert.True(File.Exists(dir["out/a.bin"]));
        Assert.True(File.Exists(odd));
    }
}
