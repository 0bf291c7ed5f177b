// The sample game of content/, built once per test run: the packaged content of version 1.0.0 and the update folder
// of its variant "next" (1.0.1), both in a temporary folder removed when the process ends.
using Sorvik.Content;

namespace Sorvik.EndToEnd.Tests;

internal sealed class SampleContent
{
    private static readonly Lazy<SampleContent> s_Built = new(() => new SampleContent());

    private SampleContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "sorvik-e2e-content-" + Guid.NewGuid().ToString("N"));
        ContentFolder = Path.Combine(RepoRoot(), "content");
        Packaged = new ContentBuilder(ContentFolder, new BuildOptions { LowresTree = false }).Build(Path.Combine(Root, "content"));
        Next = new ContentBuilder(ContentFolder, new BuildOptions { Variant = "next", LowresTree = false }).Build(Path.Combine(Root, "content-next"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, true); } catch (IOException) { }
        };
    }

    public static SampleContent Instance => s_Built.Value;

    public string Root { get; }

    /// <summary>The repository's content/ folder.</summary>
    public string ContentFolder { get; }

    /// <summary>The packaged build (1.0.0): StreamingAssets, Resources.</summary>
    public BuildResult Packaged { get; }

    /// <summary>The next version's build (1.0.1): its update folder is what the servers offer.</summary>
    public BuildResult Next { get; }

    public string PreUpdateFile => Path.Combine(ContentFolder, "PreUpdate.lua");

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "content.json")) && File.Exists(Path.Combine(dir.FullName, "Sorvik.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the repository (content/content.json) is not above " + AppContext.BaseDirectory);
    }
}
