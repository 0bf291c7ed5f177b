// One content tree: the described bundles, the two script sets, the manifest bundle and the plain files.
using System.Text.Json;
using Sorvik.Engine;

namespace Sorvik.Content;

public sealed partial class ContentBuilder
{
    /// <summary>Folder of the script bundles inside the bundle tree.</summary>
    public const string LuaBundleDir = "lua/";

    /// <summary>The two script sets; both carry the same (GC64) bytecode, see <see cref="LuaCompiler"/>.</summary>
    public static readonly string[] LuaSets = ["lua64", "lua32"];

    /// <summary>
    /// Writes a whole content tree into <paramref name="target"/> (emptied first). With an overlay folder, a file present
    /// there replaces the content folder's file of the same relative path (the low-resolution variant).
    /// Returns the manifest and, per written bundle path, its bundle code (the manifest hash).
    /// </summary>
    private (BundleManifest Manifest, Dictionary<string, string> Codes) BuildTree(string target, string? overlay,
        IReadOnlyDictionary<string, byte[]> scripts)
    {
        ResetFolder(target);
        long head = Description.AssetBundleOffset;
        var manifest = new BundleManifest();
        var codes = new Dictionary<string, string>(StringComparer.Ordinal);

        foreach (var b in Description.Bundles)
        {
            var writer = new BundleWriter(b.Name);
            foreach (var pattern in b.Assets)
            {
                List<string> files = Glob.Find(m_ContentDir, pattern.Path);
                if (files.Count == 0)
                    throw new InvalidDataException($"bundle {b.Name}: asset pattern \"{pattern.Path}\" matches no file");
                foreach (string rel in files)
                {
                    string kind = pattern.Type ?? AssetKind.FromExtension(Path.GetExtension(rel));
                    JsonElement? meta = pattern.Meta ?? ReadMeta(rel, overlay);
                    writer.Add(rel.ToLowerInvariant(), kind, File.ReadAllBytes(Source(rel, overlay)), meta);
                }
            }
            codes[b.Name] = Save(writer, target, b.Name, head);
            manifest.Add(b.Name, codes[b.Name], b.Dependencies);
        }

        foreach (string set in LuaSets)
        {
            var bundles = new SortedDictionary<string, BundleWriter>(StringComparer.Ordinal);
            foreach (var (rel, bytecode) in scripts.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                string assetName = LuaAssetName(set, rel);
                string bundleFile = LuaBundleFile(set, assetName, Description.Lua!.SingleBundle);
                string bundlePath = LuaBundleDir + set + "/" + bundleFile;
                if (!bundles.TryGetValue(bundlePath, out BundleWriter? w))
                    bundles[bundlePath] = w = new BundleWriter(bundlePath);
                w.Add(assetName, AssetKind.Text, bytecode);
            }
            foreach (var (path, writer) in bundles)
            {
                codes[path] = Save(writer, target, path, head);
                manifest.Add(path, codes[path]);
            }
        }

        var manifestBundle = new BundleWriter(BundleFormat.ManifestBundleName);
        manifestBundle.Add(BundleFormat.ManifestAssetName, AssetKind.Manifest, manifest.ToJson());
        codes[BundleFormat.ManifestBundleName] = Save(manifestBundle, target, BundleFormat.ManifestBundleName, head);

        foreach (var plain in Description.Files)
        {
            string src = Source(plain.Source, overlay);
            if (!File.Exists(src))
                throw new InvalidDataException($"plain file {plain.Source} does not exist");
            string dst = Path.Combine(target, plain.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Copy(src, dst, overwrite: true);
        }
        return (manifest, codes);
    }

    /// <summary>Name of a script's asset in its bundle: "lua/&lt;set&gt;/&lt;relative path, lower case&gt;.bytes".</summary>
    public static string LuaAssetName(string set, string relativeLuaPath)
    {
        string rel = relativeLuaPath.Replace('\\', '/').ToLowerInvariant();
        if (rel.EndsWith(".lua", StringComparison.Ordinal))
            rel = rel[..^4];
        return LuaBundleDir + set + "/" + rel + ".bytes";
    }

    /// <summary>
    /// The script bundle holding an asset, by the rule the script loader uses to find it: "engine.gbundle" for paths with
    /// "&lt;set&gt;/engine/", "data_" + the file name's first letter for paths with "&lt;set&gt;/data_", else "code.gbundle";
    /// or "lua.gbundle" for everything in single-bundle mode.
    /// </summary>
    public static string LuaBundleFile(string set, string assetName, bool singleBundle)
    {
        if (singleBundle)
            return "lua" + BundleFormat.Extension;
        if (assetName.Contains(set + "/engine/", StringComparison.Ordinal))
            return "engine" + BundleFormat.Extension;
        if (!assetName.Contains(set + "/data_", StringComparison.Ordinal))
            return "code" + BundleFormat.Extension;
        string file = assetName[(assetName.LastIndexOf('/') + 1)..];
        return "data_" + char.ToLowerInvariant(file[0]) + BundleFormat.Extension;
    }

    /// <summary>Where a content file is read from: the low-resolution overlay, then the variant's overlay, then the content folder.</summary>
    private string Source(string rel, string? overlay)
    {
        foreach (string? folder in new[] { overlay, m_VariantOverlay })
        {
            if (folder is null)
                continue;
            string o = Path.Combine(folder, rel);
            if (File.Exists(o))
                return o;
        }
        return Path.Combine(m_ContentDir, rel);
    }

    private JsonElement? ReadMeta(string rel, string? overlay)
    {
        string path = Source(rel + AssetKind.MetaExtension, overlay);
        if (!File.Exists(path))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"meta file {path} is not valid JSON ({e.Message})");
        }
    }

    /// <summary>Saves a bundle under its path in the tree and returns its hash (MD5 of the stored bytes).</summary>
    private static string Save(BundleWriter writer, string root, string bundlePath, long head)
    {
        byte[] bytes = writer.ToBytes(head);
        string file = Path.Combine(root, bundlePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return UpdateFileScrambler.Md5(bytes);
    }
}
