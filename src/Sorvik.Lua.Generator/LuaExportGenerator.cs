// Incremental generator of the script-facing class registrations, read from the compiled project's LuaExports.txt.
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace Sorvik.Lua.Generator
{
    [Generator(LanguageNames.CSharp)]
    public sealed class LuaExportGenerator : IIncrementalGenerator
    {
        public const string ExportFileName = "LuaExports.txt";

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            IncrementalValueProvider<ImmutableArray<string>> lists = context.AdditionalTextsProvider
                .Where(f => System.IO.Path.GetFileName(f.Path) == ExportFileName)
                .Select((f, ct) => f.GetText(ct)?.ToString() ?? "")
                .Collect();
            IncrementalValueProvider<string?> rootNamespace = context.AnalyzerConfigOptionsProvider
                .Select((o, _) => o.GlobalOptions.TryGetValue("build_property.RootNamespace", out string? ns) ? ns : null);
            var input = context.CompilationProvider.Combine(lists).Combine(rootNamespace);
            context.RegisterSourceOutput(input, (spc, data) =>
            {
                Compilation compilation = data.Left.Left;
                ImmutableArray<string> texts = data.Left.Right;
                if (texts.IsEmpty) return;
                if (compilation.GetTypeByMetadataName("Sorvik.Lua.LuaState") == null) return;
                string ns = string.IsNullOrWhiteSpace(data.Right) ? (compilation.AssemblyName ?? "Generated") : data.Right!;
                var entries = ExportList.Parse(string.Join("\n", texts));
                var emitter = new Emitter(compilation, ns);
                foreach (var (name, source) in emitter.Run(entries))
                    spc.AddSource(name, SourceText.From(source, Encoding.UTF8));
            });
        }
    }
}
