// The content build: packaged content (StreamingAssets), packaged resources with version file and file list, update trees.
using System.Text;
using System.Text.Json;
using Sorvik.Engine;

namespace Sorvik.Content;

/// <summary>
/// Builds everything a content folder describes (<see cref="ContentDescription"/>) into an output folder:
/// <list type="bullet">
/// <item>"StreamingAssets/": the manifest bundle "StreamingAssets", every described bundle at its manifest path, the script
/// bundles of both sets under "lua/lua64/" and "lua/lua32/", and the plain files;</item>
/// <item>"Resources/": the packaged resources folder, plus "VersionCode.txt" and "files.txt" of the packaged content;</item>
/// <item>"update/": the update server's trees "&lt;version&gt;/" and "&lt;version&gt;_lowres/", each with its "files.txt" and,
/// when configured, its scrambled copy under "_encrypfile_K_M/"; "update.json" sums up the version and list digests.</item>
/// </list>
/// Folders it writes are emptied first; the rest of the output folder is left alone. Builds are deterministic.
/// </summary>
public sealed partial class ContentBuilder
{
    public const string StreamingAssetsFolder = "StreamingAssets";
    public const string ResourcesFolder = "Resources";
    public const string UpdateFolder = "update";
    public const string UpdateSummaryFile = "update.json";

    private readonly string m_ContentDir;
    private readonly BuildOptions m_Options;
    /// <summary>The chosen variant's overlay folder (full path), or null.</summary>
    private readonly string? m_VariantOverlay;

    public ContentBuilder(string contentDir, BuildOptions? options = null)
    {
        m_ContentDir = Path.GetFullPath(contentDir);
        m_Options = options ?? new BuildOptions();
        Description = ContentDescription.Load(m_ContentDir);
        if (m_Options.Variant is { Length: > 0 } variant)
        {
            string? overlay = Description.ApplyVariant(variant);
            if (overlay is not null)
            {
                m_VariantOverlay = Path.Combine(m_ContentDir, overlay);
                if (!Directory.Exists(m_VariantOverlay))
                    throw new InvalidDataException($"overlay folder {m_VariantOverlay} of variant {variant} does not exist");
            }
        }
        if (m_Options.Version is { Length: > 0 } v)
            Description.Version = v;
        if (m_Options.SettingsFile is { Length: > 0 } settings)
        {
            if (!File.Exists(settings))
                throw new FileNotFoundException($"settings file {settings} does not exist", settings);
            (Description.Scramble ??= new ContentDescription.ScrambleSettings()).ApplyShellSettings(settings);
        }
    }

    public ContentDescription Description { get; }

    /// <summary>Builds into <paramref name="outDir"/>; throws <see cref="InvalidDataException"/> or <see cref="InvalidOperationException"/> naming what is wrong.</summary>
    public BuildResult Build(string outDir)
    {
        outDir = Path.GetFullPath(outDir);
        Directory.CreateDirectory(outDir);
        ValidateBundles();

        Report("compiling scripts");
        IReadOnlyDictionary<string, byte[]> scripts = CompileScripts();

        string streaming = Path.Combine(outDir, StreamingAssetsFolder);
        Report($"building packaged content {Description.Version}");
        (BundleManifest manifest, Dictionary<string, string> codes) = BuildTree(streaming, null, scripts);
        List<FileListEntry> files = FileList.Scan(streaming, codes);
        string filesText = FileList.Write(files);

        string resources = Path.Combine(outDir, ResourcesFolder);
        Report("writing packaged resources");
        ResetFolder(resources);
        if (Description.Resources is { Length: > 0 } resDir)
        {
            string src = Path.Combine(m_ContentDir, resDir);
            if (!Directory.Exists(src))
                throw new InvalidDataException($"resources folder {src} does not exist");
            CopyFolder(src, resources);
        }
        File.WriteAllText(Path.Combine(resources, FileList.VersionFileName), Description.Version, s_Utf8);
        File.WriteAllText(Path.Combine(resources, FileList.FileName), filesText, s_Utf8);

        string updateRoot = "", md5 = UpdateFileScrambler.Md5(s_Utf8.GetBytes(filesText)), md5Low = "";
        if (m_Options.UpdateTree)
        {
            updateRoot = Path.Combine(outDir, UpdateFolder);
            (md5, md5Low) = BuildUpdateTrees(updateRoot, streaming, filesText, scripts);
        }
        Report("done");
        return new BuildResult
        {
            StreamingAssetsPath = streaming,
            ResourcesPath = resources,
            UpdatePath = updateRoot,
            Version = Description.Version,
            FilesMd5 = md5,
            FilesMd5LowRes = md5Low,
            Manifest = manifest,
            Files = files,
        };
    }

    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private void Report(string line) => m_Options.Progress?.Invoke(line);

    /// <summary>Every dependency names a described bundle, names are unique, and the graph has no cycle.</summary>
    private void ValidateBundles()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in Description.Bundles)
        {
            if (!names.Add(b.Name))
                throw new InvalidDataException($"bundle {b.Name} is described twice");
        }
        foreach (var b in Description.Bundles)
        {
            foreach (string d in b.Dependencies)
            {
                if (!names.Contains(d))
                    throw new InvalidDataException($"bundle {b.Name} depends on {d}, which is not described");
            }
        }
        var deps = Description.Bundles.ToDictionary(b => b.Name, b => b.Dependencies);
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string n in deps.Keys)
            Visit(n, new Stack<string>());

        void Visit(string n, Stack<string> path)
        {
            if (state.TryGetValue(n, out int s))
            {
                if (s == 1)
                    throw new InvalidDataException($"bundle dependencies form a cycle: {string.Join(" -> ", path.Reverse().Append(n))}");
                return;
            }
            state[n] = 1;
            path.Push(n);
            foreach (string d in deps[n])
                Visit(d, path);
            path.Pop();
            state[n] = 2;
        }
    }

    private IReadOnlyDictionary<string, byte[]> CompileScripts()
    {
        if (Description.Lua is null)
            return new Dictionary<string, byte[]>();
        string src = Path.Combine(m_ContentDir, Description.Lua.Source);
        if (!Directory.Exists(src))
            throw new InvalidDataException($"script folder {src} does not exist");
        var compiler = new LuaCompiler(m_Options.Luajit, Description.Lua.DebugInfo);
        var compiled = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        string? overlaySrc = m_VariantOverlay is null ? null : Path.Combine(m_VariantOverlay, Description.Lua.Source);
        List<string> replaced = overlaySrc is not null && Directory.Exists(overlaySrc) ? LuaFiles(overlaySrc) : new List<string>();
        var own = LuaFiles(src).Where(r => !replaced.Contains(r)).ToList();
        foreach (var (root, rels) in new[] { (src, own), (overlaySrc ?? src, replaced) })
        {
            foreach (var (rel, bytes) in compiler.CompileAll(root, rels.Where(r => !Description.DroppedScripts.Contains(r))))
                compiled[rel] = bytes;
        }
        if (Description.Scramble is not { Scripts: true } s)
            return compiled;
        var scrambler = new ScriptScrambler(Encoding.UTF8.GetBytes(s.Sign), s.Key0, s.Key1, s.Split);
        return compiled.ToDictionary(kv => kv.Key, kv => scrambler.Scramble(kv.Value), StringComparer.Ordinal);
    }

    private static List<string> LuaFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .OrderBy(r => r, StringComparer.Ordinal)
            .ToList();

    internal static void ResetFolder(string dir)
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
    }

    internal static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static readonly JsonSerializerOptions s_Indented = new() { WriteIndented = true };

    private static void WriteSummary(string path, object summary) =>
        File.WriteAllText(path, JsonSerializer.Serialize(summary, s_Indented), s_Utf8);
}
