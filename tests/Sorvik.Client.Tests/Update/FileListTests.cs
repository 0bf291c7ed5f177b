// File lists, entry equality, the script-set filter, list paths kept inside their folder, and the scrambled copy's reading.
using Tessaril;

namespace Sorvik.Client.Tests.Update;

/// <summary>
/// Checks how update lists become maps of ResourceData and how ProjectManager filters those maps
/// and unscrambles update files. Read passes text to UpdateManager.GetResourceDataByFile, which
/// skips a path leaving its folder but throws for a damaged list. BareRoot supplies a
/// ProjectManager whose settings, such as isBit64, EncrypFileOffset and EncrypFileAddMaxLen, a test
/// sets before calling it. Tests that need such a root, the logs or a changed AppConst value open a
/// DownloadHost first. Sorvik.Content.UpdateFileScrambler serves as the counterpart that writes
/// what DecodeUpdateFile reads.
/// </summary>
public class FileListTests
{
    /// <summary>A root that starts no launch (its component is disabled before its first frame).</summary>
    private static ProjectManager BareRoot()
    {
        var root = new Sorvik.Engine.SceneObject("ProjectManager").AddComponent<ProjectManager>();
        root.Enabled = false;
        return root;
    }

    /// <summary>
    /// Each call starts from a new map, so no entries carry over between two lists read in one
    /// test.
    /// </summary>
    private static Dictionary<string, UpdateManager.ResourceData> Read(string? text)
        => UpdateManager.GetResourceDataByFile(text, new Dictionary<string, UpdateManager.ResourceData>());

    /// <summary>
    /// Blank lines are passed over and not taken for lines with too few fields.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("\n\n\n")]
    public void Empty_lists_give_an_empty_map(string? text) => Assert.Empty(Read(text));

    [Fact]
    public void Lines_are_read_field_by_field_and_a_later_line_replaces_an_earlier_one_in_its_place()
    {
        var list = Read("a\\b|abc|100\na//c| code |7 | md5x \r\nz|q|1\nd|abc|100|dig\r\na/b|second|5|m\nsp |k|3|m\n");
        // Backslashes become slashes and double slashes collapse, so a\b and a/b are one entry.
        // The later a/b replaces the values but keeps the first position. Code, size and digest
        // are trimmed; the path is not, so "sp " keeps its space.
        Assert.Equal(new[] { "a/b", "a/c", "z", "d", "sp " }, list.Keys);
        var ab = list["a/b"];
        Assert.Equal(("second", 5L, "m"), (ab.mGbundleCode, ab.mSize, ab.mMD5));
        Assert.Equal(("code", 7L, "md5x"), (list["a/c"].mGbundleCode, list["a/c"].mSize, list["a/c"].mMD5));
        Assert.Equal("q", list["z"].mMD5);                                   // three fields: the code is the digest
        Assert.Equal("dig", list["d"].mMD5);                                 // CR removed
    }

    /// <summary>
    /// A line needs at least path, code and size; the digest may be left out.
    /// </summary>
    [Theory]
    [InlineData("a|b\n")]
    [InlineData("a|b|ten\n")]
    public void A_short_line_or_a_size_that_is_not_a_number_is_an_error(string text)
        => Assert.Throws<FormatException>(() => Read(text));

    [Theory]
    [InlineData(".|c|1|d\n")]
    [InlineData("a/./b|c|1|d\n")]
    [InlineData("NoUseBackup.txt|c|0|d\n")]
    [InlineData("files.txt|c|1|d\n")]
    [InlineData("versioncode.txt|c|1|d\n")]
    [InlineData("VersionCode_update.txt|c|1|d\n")]
    [InlineData("LowresFlag.txt|c|0|d\n")]
    [InlineData("RemoveFiles_update.txt|c|1|d\n")]
    [InlineData("a.txt|c|-5|d\n")]
    public void A_list_naming_no_file_a_control_file_of_the_data_directory_or_a_negative_size_is_damaged(string text)
    {
        // A good line comes first, which shows that one damaged line rejects the whole list and
        // not just itself.
        var e = Assert.Throws<FormatException>(() => Read("ok.txt|c|1|d\n" + text));
        Assert.Contains(text.TrimEnd('\n'), e.Message);
        // The same names deeper down are plain content files.
        Assert.Equal(new[] { "sub/files.txt", "sub/NoUseBackup.txt" }, Read("sub/files.txt|c|1|d\nsub/NoUseBackup.txt|c|1|d\n").Keys);
    }

    [Fact]
    public void A_list_of_more_entries_than_the_bound_is_damaged()
    {
        using var t = new DownloadHost();
        // The limit is lowered so that four short lines are enough to pass it. A list exactly at
        // the limit is still accepted.
        AppConst.FileListMaxEntries = 3;
        Assert.Equal(3, Read("a|c|1\nb|c|1\nc|c|1\na|c|2\n").Count);       // a repeated path is no new entry
        var e = Assert.Throws<FormatException>(() => Read("a|c|1\nb|c|1\nc|c|1\nd|c|1\n"));
        Assert.Contains("more than 3 entries", e.Message);
    }

    /// <summary>
    /// Covers parent steps, absolute paths, a network share, drive letters with and without a
    /// slash, and a path that ends in a slash and so names no file.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("\\\\server\\share")]
    [InlineData("C:/Windows/x.dll")]
    [InlineData("c:x")]
    [InlineData("dir/")]
    public void A_path_that_leaves_its_folder_is_refused_and_logged(string path)
    {
        using var t = new DownloadHost();
        var list = Read(path + "|c|1|d\nok.txt|c|1|d\n");
        // Only the offending entry is dropped; the lines after it are still read.
        Assert.Equal(new[] { "ok.txt" }, list.Keys);
        t.Host.RunFrames(1);
        Assert.Contains(t.Logs, l => l.Type == Sorvik.Engine.LogType.Error && l.Message.Contains("file list entry refused", StringComparison.Ordinal));
        // The same paths are refused again when a path is joined to its folder, this time with an
        // exception.
        Assert.Throws<InvalidDataException>(() => UpdateManager.JoinUnder("/tmp/x/", path));
    }

    /// <summary>
    /// Size is a precondition: equal codes do not help when 10 meets 11. After that one match is
    /// enough, so equal codes outweigh digests a and b. Two empty values are no match, and Y
    /// differs from y.
    /// </summary>
    [Theory]
    [InlineData(10, "", "x", 10, "y", "x", true)]
    [InlineData(10, "y", "", 11, "y", "", false)]
    [InlineData(10, "y", "a", 10, "y", "b", true)]
    [InlineData(10, "", "", 10, "", "", false)]
    [InlineData(10, "Y", "", 10, "y", "", false)]
    public void Entries_are_equal_when_sizes_match_and_a_non_empty_code_or_digest_matches(
        long s1, string c1, string m1, long s2, string c2, string m2, bool equal)
    {
        var a = new UpdateManager.ResourceData("p", c1, s1, m1);
        Assert.Equal(equal, a.Equals(new UpdateManager.ResourceData("p", c2, s2, m2)));
        // An entry with neither code nor digest is not even equal to itself, so a search by
        // equality cannot find it.
        if (c1.Length == 0 && m1.Length == 0) Assert.False(a.Equals(a));
    }

    /// <summary>
    /// FiltInvalidFile removes entries from the map it is given. x_lua32y is no script folder, yet
    /// it goes on 64 bit because the name merely contains lua32.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "lua/lua64/a.bytes", "plain.txt" })]
    [InlineData(false, new[] { "lua/lua32/a.bytes", "x_lua32y", "plain.txt" })]
    public void The_other_script_set_is_filtered_out_by_a_substring_of_the_path(bool bit64, string[] kept)
    {
        using var t = new DownloadHost();
        var root = BareRoot();
        root.isBit64 = bit64;
        var list = Read("lua/lua32/a.bytes|c|1\nlua/lua64/a.bytes|c|1\nx_lua32y|c|1\nplain.txt|c|1\n");
        root.FiltInvalidFile(list);
        Assert.Equal(kept, list.Keys);
    }

    /// <summary>
    /// Each padding is at least one byte once the bound is positive. The 17 fits a first byte ff,
    /// 255 % 16 = 15, and a last byte 10, 16 % 16 = 0, plus one for each. A bound of 0 or a digest
    /// of 31 characters gives 0.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", 1, 2)]
    [InlineData("0123456789abcdef0123456789abcdef", 0, 0)]
    [InlineData("ff23456789abcdef0123456789abcd10", 16, 15 + 0 + 2)]
    [InlineData("0123456789abcdef0123456789abcde", 16, 0)]
    public void The_added_length_of_the_scrambled_copy_is_both_paddings(string md5, int bound, int expected)
    {
        using var t = new DownloadHost();
        var root = BareRoot();
        root.EncrypFileAddMaxLen = bound;
        Assert.Equal(expected, root.GetDecodeUpdateFileAddLen(md5));
    }

    [Theory]
    [InlineData(1, 0, 40)]
    [InlineData(7, 16, 1000)]
    [InlineData(100, 0, 10)]
    [InlineData(3, 5, 0)]
    public void The_scrambled_copy_reads_back_into_the_plain_file(int step, int bound, int length)
    {
        using var t = new DownloadHost();
        var root = BareRoot();
        root.EncrypFileOffset = step;
        root.EncrypFileAddMaxLen = bound;
        var plain = new byte[length];
        new Random(length).NextBytes(plain);
        // The digest is taken from the plain bytes and handed to both sides, since the key and the
        // padding lengths come from it.
        var md5 = Sorvik.Content.UpdateFileScrambler.Md5(plain);
        var data = new Sorvik.Content.UpdateFileScrambler(step, bound).Scramble(plain, md5);
        if (length == 0 && bound <= 0)
        {
            Assert.False(root.DecodeUpdateFile(ref data, md5));               // nothing to read
            return;
        }
        // DecodeUpdateFile puts the plain file, without its paddings, in place of the array passed
        // by reference.
        Assert.True(root.DecodeUpdateFile(ref data, md5));
        Assert.Equal(plain, data);
    }

    [Fact]
    public void A_scrambled_file_shorter_than_its_paddings_or_a_bad_digest_is_refused_without_an_exception()
    {
        using var t = new DownloadHost();
        var root = BareRoot();
        root.EncrypFileOffset = 7;
        root.EncrypFileAddMaxLen = 16;
        var tooShort = new byte[] { 1, 2 };
        // With a bound of 16 this digest asks for 15 + 15 + 2 = 32 bytes of padding, and only 2
        // are there.
        Assert.False(root.DecodeUpdateFile(ref tooShort, "ffffffffffffffffffffffffffffffff"));
        var data = new byte[] { 1, 2, 3 };
        Assert.False(root.DecodeUpdateFile(ref data, "not a digest"));
        // This one has the right length but does not start with hex digits, so a length check
        // alone would let it through.
        Assert.False(root.DecodeUpdateFile(ref data, "zz23456789abcdef0123456789abcdef"));
        // A step of 0 would never move on through the data, so it counts as not configured.
        root.EncrypFileOffset = 0;
        Assert.False(root.DecodeUpdateFile(ref data, "0123456789abcdef0123456789abcdef"));
        t.Host.RunFrames(1);
        Assert.Contains(t.Logs, l => l.Message.Contains("fileData长度不足", StringComparison.Ordinal));
        Assert.Contains(t.Logs, l => l.Message.Contains("md5码异常", StringComparison.Ordinal));
        Assert.Contains(t.Logs, l => l.Message.Contains("未配置加密间隔", StringComparison.Ordinal));
    }

    [Fact]
    public void With_step_one_and_no_padding_every_byte_is_xored_with_the_key_in_turn()
    {
        using var t = new DownloadHost();
        var root = BareRoot();
        root.EncrypFileOffset = 1;
        var md5 = "0102030405060708090a0b0c0d0e0f10";
        // XOR with zero leaves the key byte itself, so the output shows the key: 16 bytes in
        // order, then again from its start for positions 16 and 17.
        var data = new byte[18];
        Assert.True(root.DecodeUpdateFile(ref data, md5));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 1, 2 }, data);
        // A step longer than the data touches position 0 alone.
        root.EncrypFileOffset = 50;
        data = new byte[18];
        Assert.True(root.DecodeUpdateFile(ref data, md5));
        Assert.Equal(new byte[] { 1 }.Concat(new byte[17]), data);
    }
}
