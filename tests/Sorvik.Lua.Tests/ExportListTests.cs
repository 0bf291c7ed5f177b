// The generator on a small compilation: an export-list name that resolves to nothing (a type, or a member of a listed
// type) fails the build with the list's line and the name; names that resolve give no diagnostic.
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;
using Sorvik.Lua.Generator;

namespace Sorvik.Lua.Tests;

/// <summary>
/// Runs LuaExportGenerator in memory over a small source text and an export list, then checks what
/// it reports. Generate builds the compilation, passes the list as an additional file and returns
/// the generator's own diagnostics. Before that it asserts that source and generated code compile
/// together, so a list with bad names must still lead to valid output.
/// </summary>
public sealed class ExportListTests
{
    /// <summary>
    /// The path given here shows up in the results: its file name in the messages, the whole of it
    /// in the locations.
    /// </summary>
    private sealed class ListFile(string path, string text) : AdditionalText
    {
        public override string Path => path;
        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }

    private static ImmutableArray<Diagnostic> Generate(string source, string list)
    {
        // The runtime supplies its assembly paths as one joined string; the LuaState assembly is
        // added for the generated code to bind against.
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p)).Cast<MetadataReference>()
            .Append(MetadataReference.CreateFromFile(typeof(LuaState).Assembly.Location));
        var compilation = CSharpCompilation.Create("Probe", [CSharpSyntaxTree.ParseText(source)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new LuaExportGenerator().AsSourceGenerator()],
            [new ListFile("/probe/LuaExports.txt", list)]);
        driver.RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out ImmutableArray<Diagnostic> diagnostics);
        Assert.DoesNotContain(output.GetDiagnostics(), d => d.Severity == DiagnosticSeverity.Error);
        return diagnostics;
    }

    private const string Source = "namespace Shop { public class Till { public int Count; public void Open() { } } public enum Coin { One } }";

    [Fact]
    public void A_name_that_resolves_to_nothing_fails_the_build_with_its_line_and_the_name()
    {
        var diagnostics = Generate(Source, "# list\nShop.Till: Count, Open\nShop.Drawer\nShop.Till: -Close, Count\nShop.Coin\n");
        Assert.All(diagnostics, d => Assert.Equal(("SLG001", DiagnosticSeverity.Error), (d.Id, d.Severity)));
        // Sorting keeps the check independent of the order of reporting.
        Assert.Equal(
            ["LuaExports.txt line 3: no accessible type named 'Shop.Drawer'", "LuaExports.txt line 4: Shop.Till has no member named 'Close'"],
            diagnostics.Select(d => d.GetMessage()).Order(StringComparer.Ordinal));
        Assert.All(diagnostics, d => Assert.Equal("/probe/LuaExports.txt", d.Location.GetLineSpan().Path));
        Assert.Equal([2, 3], diagnostics.Select(d => d.Location.GetLineSpan().StartLinePosition.Line).Order());
    }

    [Fact]
    public void A_list_whose_names_all_resolve_builds_without_a_word()
    {
        // New resolves although Till declares no constructor, just the implicit one.
        Assert.Empty(Generate(Source, "Shop.Till: Count, Open, New\nShop.Coin\n"));
    }
}
