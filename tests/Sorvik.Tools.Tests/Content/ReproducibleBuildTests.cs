// The same sources give the same bytes: whole content builds, and the bytecode of table constructors the compiler varies.
using System.Diagnostics;
using System.Text;
using Sorvik.Content;

namespace Sorvik.Tools.Tests.Content;

public class ReproducibleBuildTests
{
    // A table constructor with many keyed constants: its template's order follows the compiler's randomly seeded hash.
    private static readonly string Keyed = "return {\n" + string.Concat(Enumerable.Range(0, 24).Select(i => $"    key{i} = \"v{i}\", n{i} = {i}.5,\n"))
        + "    nested = { alpha = true, beta = false, [7] = 'seven' },\n}\n";

    [Fact]
    public void TwoBuildsOfOneTreeAreByteIdentical()
    {
        using var content = new ContentFixture();
        content.Write("lua/Logic/Version.lua", Keyed);
        BuildResult a = new ContentBuilder(content.Root).Build(Path.Combine(content.Out, "a"));
        BuildResult b = new ContentBuilder(content.Root).Build(Path.Combine(content.Out, "b"));

        Assert.Equal(a.FilesMd5, b.FilesMd5);
        Assert.Equal(a.FilesMd5LowRes, b.FilesMd5LowRes);
        string[] files = Files(Path.Combine(content.Out, "a"));
        Assert.Equal(files, Files(Path.Combine(content.Out, "b")));
        Assert.Contains("update/update.json", files);
        foreach (string rel in files)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(content.Out, "a", rel)).AsSpan()
                .SequenceEqual(File.ReadAllBytes(Path.Combine(content.Out, "b", rel))), rel + " differs between the two builds");
        }
    }

    [Fact]
    public void NormalisedBytecodeIsOneProgramWhateverTheCompilersOrder()
    {
        using var content = new ContentFixture();
        content.Write("lua/Keyed.lua", Keyed);
        var compiler = new LuaCompiler();
        byte[][] compiled = Enumerable.Range(0, 6).Select(_ => compiler.Compile(content.Path2("lua"), "Keyed.lua")).ToArray();
        Assert.All(compiled, c => Assert.Equal(compiled[0], c));
        Assert.Equal(compiled[0], BytecodeNormaliser.Normalise(compiled[0]));

        // The normalised chunk still builds the table its source describes.
        string chunk = content.Path2("keyed.raw");
        File.WriteAllBytes(chunk, compiled[0]);
        string print = "local t = dofile(arg[1]); local k = {}; for n, v in pairs(t) do if type(v) ~= 'table' then k[#k + 1] = n .. '=' .. tostring(v) end end; "
            + "table.sort(k); print(table.concat(k, ',') .. ';' .. tostring(t.nested.alpha) .. tostring(t.nested.beta) .. t.nested[7])";
        string expected = string.Join(",", Enumerable.Range(0, 24).SelectMany(i => new[] { $"key{i}=v{i}", $"n{i}={i}.5" }).OrderBy(s => s, StringComparer.Ordinal))
            + ";truefalseseven";
        string printer = content.Path2("print.lua");
        File.WriteAllText(printer, print, new UTF8Encoding(false));
        var psi = new ProcessStartInfo("luajit") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(printer);
        psi.ArgumentList.Add(chunk);
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.Equal(expected, output);
    }

    [Theory]
    [InlineData(new byte[] { 0x1B, 0x4C, 0x4A })]
    [InlineData(new byte[] { 0x1B, 0x4C, 0x4A, 0x02, 0x08, 0x05, 0x40 })]
    [InlineData(new byte[] { 0x1B, 0x4C, 0x4A, 0x02, 0x0A, 0x7F, 0x01 })]
    [InlineData(new byte[] { 0x4C, 0x4A, 0x02, 0x02, 0x00 })]
    public void MalformedBytecodeIsRefused(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => BytecodeNormaliser.Normalise(bytes));

    private static string[] Files(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToArray();
}
