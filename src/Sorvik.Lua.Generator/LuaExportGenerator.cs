// Incremental generator of the script-facing class registrations, read from the compiled project's LuaExports.txt.
using System;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace Sorvik.Lua.Generator;

[Generator(LanguageNames.CSharp)]
public sealed class LuaExportGenerator : IIncrementalGenerator
{
    public const string ExportFileName = "LuaExports.txt";

    private static readonly DiagnosticDescriptor Unresolved = new DiagnosticDescriptor(
        "SLG001", "Export list name resolves to nothing", "{0}", "Sorvik.Lua.Generator", DiagnosticSeverity.Error, true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        IncrementalValueProvider<ImmutableArray<(string Path, string Text)>> lists = context.AdditionalTextsProvider
            .Where(f => System.IO.Path.GetFileName(f.Path) == ExportFileName)
            .Select((f, ct) => (f.Path, f.GetText(ct)?.ToString() ?? ""))
            .Collect();
        IncrementalValueProvider<string?> rootNamespace = context.AnalyzerConfigOptionsProvider
            .Select((o, _) => o.GlobalOptions.TryGetValue("build_property.RootNamespace", out string? ns) ? ns : null);
        var input = context.CompilationProvider.Combine(lists).Combine(rootNamespace);
        context.RegisterSourceOutput(input, (spc, data) =>
        {
            Compilation compilation = data.Left.Left;
            ImmutableArray<(string Path, string Text)> texts = data.Left.Right;
            if (texts.IsEmpty) return;
            if (compilation.GetTypeByMetadataName("Sorvik.Lua.LuaState") == null) return;
            string ns = string.IsNullOrWhiteSpace(data.Right) ? (compilation.AssemblyName ?? "Generated") : data.Right!;
            var entries = texts.SelectMany(t => ExportList.Parse(t.Text, t.Path)).ToList();
            var emitter = new Emitter(compilation, ns);
            foreach (var (name, source) in emitter.Run(entries))
                spc.AddSource(name, SourceText.From(source, Encoding.UTF8));
            // a listed name that resolves to nothing fails the build at its line
            foreach (var (path, line, message) in emitter.Errors)
            {
                var at = new LinePosition(Math.Max(0, line - 1), 0);
                spc.ReportDiagnostic(Diagnostic.Create(Unresolved,
                    Location.Create(path, new TextSpan(0, 0), new LinePositionSpan(at, at)), message));
            }
        });
    }
}
