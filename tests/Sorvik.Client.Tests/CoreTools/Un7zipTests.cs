// The 7z bridge: the shell's own extractor behind the native entry, a native library when one exists, and the
// not-supported error.
using System.Text;
using Tessaril;

namespace Sorvik.Client.Tests.CoreTools;

public class Un7zipTests
{
    [Fact]
    public void An_archive_of_the_7z_command_extracts_and_fills_both_cells()
    {
        using var dir = new ScratchDir();
        dir.Write("src/a.txt", "alpha");
        dir.Write("src/deep/b.bin", Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray());
        dir.Write("src/deep/empty.txt", "");
        dir.Write("src/名字.txt", "non-ASCII name");
        var (code, output) = ArchiveTests.Run("7z", "a -t7z ../a.7z .", dir["src"]);
        Assert.True(code == 0, output);

        Un7zip.ResetResolution();
        try
        {
            var progress = new int[1];
            var total = new int[1];
            int result = Un7zip.doExtract7z(dir["a.7z"], dir["out"], progress, total);
            Assert.Equal(0, result);
            Assert.True(Un7zip.UsesStandIn);
            Assert.Equal(4, total[0]);
            Assert.Equal(4, progress[0]);
            Assert.Equal("alpha", File.ReadAllText(dir["out/a.txt"]));
            Assert.Equal(File.ReadAllBytes(dir["src/deep/b.bin"]), File.ReadAllBytes(dir["out/deep/b.bin"]));
            Assert.Equal(0, new FileInfo(dir["out/deep/empty.txt"]).Length);
            Assert.Equal("non-ASCII name", File.ReadAllText(dir["out/名字.txt"]));
        }
        finally
        {
            Un7zip.ResetResolution();
        }
    }

    [Fact]
    public void Unreadable_and_damaged_archives_give_error_codes_not_exceptions()
    {
        using var dir = new ScratchDir();
        dir.Write("src/a.txt", string.Concat(Enumerable.Repeat("some text to compress ", 4000)));
        ArchiveTests.Run("7z", "a -t7z ../a.7z .", dir["src"]);
        var bytes = File.ReadAllBytes(dir["a.7z"]);
        for (int i = 40; i < 80; i++) bytes[i] ^= 0x5A;
        dir.Write("bad.7z", bytes);
        dir.Write("junk.7z", "not an archive");

        var p = new int[1];
        var t = new int[1];
        Assert.NotEqual(0, Un7zip.doExtract7z(dir["missing.7z"], dir["o1"], p, t));
        Assert.NotEqual(0, Un7zip.doExtract7z(dir["junk.7z"], dir["o2"], p, t));
        Assert.NotEqual(0, Un7zip.doExtract7z(dir["bad.7z"], dir["o3"], p, t));
        Un7zip.ResetResolution();
    }

    [Fact]
    public void A_missing_library_without_the_stand_in_and_a_library_without_the_entry_are_not_supported()
    {
        var name = Un7zip.NativeLibraryName;
        Un7zip.ResetResolution();
        try
        {
            Un7zip.AllowStandIn = false;
            Un7zip.NativeLibraryName = "un7zip-that-does-not-exist";
            var e = Assert.Throws<NotSupportedException>(() => Un7zip.doExtract7z("a.7z", "out", new int[1], new int[1]));
            Assert.Contains("un7zip", e.Message);

            Un7zip.AllowStandIn = true;
            Un7zip.NativeLibraryName = "libc.so.6";
            e = Assert.Throws<NotSupportedException>(() => Un7zip.extract7z("a.7z", "out", IntPtr.Zero, IntPtr.Zero));
            Assert.Contains("extract7z", e.Message);
        }
        finally
        {
            Un7zip.AllowStandIn = true;
            Un7zip.NativeLibraryName = name;
            Un7zip.ResetResolution();
        }
    }

    [Fact]
    public void A_native_library_is_called_with_utf8_paths_and_the_pinned_cells()
    {
        if (!File.Exists("/usr/bin/cc")) return; // no C compiler on this machine: nothing to build the library with
        using var dir = new ScratchDir();
        dir.Write("un7zip.c",
            "#include <string.h>\n" +
            "int extract7z(const char* src, const char* dst, int* progress, int* total) {\n" +
            "  *progress = (int)strlen(src); *total = (int)strlen(dst); return 42; }\n");
        var (code, output) = ArchiveTests.Run("cc", "-shared -fPIC -o libun7zip.so un7zip.c", dir.Path);
        Assert.True(code == 0, output);

        var name = Un7zip.NativeLibraryName;
        Un7zip.ResetResolution();
        try
        {
            Un7zip.NativeLibraryName = dir["libun7zip.so"];
            var progress = new[] { -1 };
            var total = new[] { -1 };
            Assert.Equal(42, Un7zip.doExtract7z("档案.7z", "out", progress, total));
            Assert.False(Un7zip.UsesStandIn);
            Assert.Equal(Encoding.UTF8.GetByteCount("档案.7z"), progress[0]);
            Assert.Equal(3, total[0]);
        }
        finally
        {
            Un7zip.NativeLibraryName = name;
            Un7zip.ResetResolution();
        }
    }
}
