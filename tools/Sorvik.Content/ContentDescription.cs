// The folder description "content.json": version, bundles and their assets, scripts, scrambling and update settings.
using System.Globalization;
using System.Text.Json;

namespace Sorvik.Content;

/// <summary>
/// What the content tool builds, read from <c>content.json</c> at the root of a content folder:
/// <code>
/// {
///   "version": "1.0.0",                     resource version of the build (VersionCode.txt)
///   "assetBundleOffset": 0,                 head bytes before every stored bundle
///   "resources": "Resources",               packaged resources folder, copied beside the packaged content
///   "files": ["Notice.txt", { "path": "Language.txt", "source": "Resources/Language.txt" }],
///                                           plain files put in the packaged content and the update tree as they are
///                                           (at "path", read from "source" when given)
///   "lua": { "source": "lua", "singleBundle": false, "debugInfo": true },
///   "scramble": { "scripts": true, "sign": "QX!", "keys": ["0x5A", 165], "split": 256 },
///   "update": { "encrypFileOffset": 7, "encrypFileAddMaxLen": 16, "lowres": "lowres" },
///   "bundles": [ { "name": "ui/common", "assets": ["ui/common/*.png", { "path": "x.png", "type": "sprite", "meta": {} }],
///                  "dependencies": ["ui/base"] } ],
///   "variants": { "next": { "version": "1.0.1", "overlay": "next", "drop": ["Notice.txt"] } }
/// }
/// </code>
/// Every path is relative to the content folder, "/" separated. Asset patterns take "*" (within a folder), "?" and "**/"
/// (any folders). A variant (chosen at build time) is the same content at another version, with the files of its overlay
/// folder in place of the content folder's files of the same relative path (assets, plain files, scripts) and without the
/// plain files, bundles or scripts it drops.
/// </summary>
public sealed class ContentDescription
{
    public const string FileName = "content.json";

    public string Version { get; set; } = "1.0.0";
    public long AssetBundleOffset { get; set; }
    public string? Resources { get; set; } = "Resources";
    public List<PlainFile> Files { get; } = new();
    public LuaSettings? Lua { get; set; }
    public ScrambleSettings? Scramble { get; set; }
    public UpdateSettings Update { get; set; } = new();
    public List<BundleDescription> Bundles { get; } = new();
    public Dictionary<string, VariantDescription> Variants { get; } = new(StringComparer.Ordinal);

    /// <summary>A plain file: where it goes in the content tree, and the file it is read from (relative to the content folder).</summary>
    public sealed record PlainFile(string Path, string Source);

    /// <summary>Another version of the same content: its version, overlay folder and what it leaves out.</summary>
    public sealed class VariantDescription
    {
        public string? Version { get; set; }
        public string? Overlay { get; set; }
        /// <summary>Plain-file paths, bundle names or script paths (relative to the script folder) left out.</summary>
        public List<string> Drop { get; } = new();
    }

    /// <summary>
    /// Turns this description into the named variant: its version, and without what it drops. Returns the variant's
    /// overlay folder (relative to the content folder), or null when it has none.
    /// </summary>
    public string? ApplyVariant(string name)
    {
        if (!Variants.TryGetValue(name, out VariantDescription? v))
        {
            throw new InvalidDataException($"no variant \"{name}\" is described" +
                (Variants.Count == 0 ? "" : $" (known: {string.Join(", ", Variants.Keys)})"));
        }

        if (v.Version is { Length: > 0 } version)
            Version = version;
        foreach (string drop in v.Drop)
        {
            string d = drop.Replace('\\', '/').Trim('/');
            int removed = Files.RemoveAll(f => string.Equals(f.Path, d, StringComparison.Ordinal));
            string bundle = d.Length > 0 ? NormaliseBundleName(d) : "";
            removed += Bundles.RemoveAll(b => b.Name == bundle);
            if (removed == 0)
                DroppedScripts.Add(d.EndsWith(".lua", StringComparison.Ordinal) ? d : d + ".lua");
        }
        foreach (var b in Bundles)
            b.Dependencies.RemoveAll(dep => !Bundles.Any(x => x.Name == dep));
        return v.Overlay is { Length: > 0 } o ? o : null;
    }

    /// <summary>Script paths (relative to the script folder, with ".lua") that a variant leaves out.</summary>
    public HashSet<string> DroppedScripts { get; } = new(StringComparer.Ordinal);

    /// <summary>Script compilation: the source folder and how scripts are grouped into bundles.</summary>
    public sealed class LuaSettings
    {
        public string Source { get; set; } = "lua";
        /// <summary>One script bundle "lua.gbundle" per set instead of code/engine/data_x.</summary>
        public bool SingleBundle { get; set; }
        public bool DebugInfo { get; set; } = true;
    }

    /// <summary>
    /// Script scrambling: on or off, signature, the two keys and the split offset. Keys and split left out take the shell's
    /// built-in defaults (the same values the shell's settings fall back to), so a build without settings runs as is.
    /// </summary>
    public sealed class ScrambleSettings
    {
        public const int DefaultKey0 = 0x3C7A, DefaultKey1 = 0x51E9, DefaultSplit = 256;

        public bool Scripts { get; set; }
        public string Sign { get; set; } = "QX!";
        public int Key0 { get; set; } = DefaultKey0;
        public int Key1 { get; set; } = DefaultKey1;
        public int Split { get; set; } = DefaultSplit;

        /// <summary>
        /// Takes "LuaEncryptKeys" (two integers, decimal or 0x hexadecimal, "," or "|" between, or a JSON array) and
        /// "LuaEncryptSplit" from the shell's settings file, where present, so scripts are scrambled with the keys the
        /// shell will read them with.
        /// </summary>
        public void ApplyShellSettings(string settingsFile)
        {
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(File.ReadAllText(settingsFile));
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"settings file {settingsFile} is not valid JSON ({e.Message})");
            }
            using (doc)
            {
                JsonElement r = doc.RootElement;
                if (r.TryGetProperty("LuaEncryptKeys", out JsonElement keys))
                {
                    string[] parts = keys.ValueKind == JsonValueKind.Array
                        ? keys.EnumerateArray().Select(k => k.ToString()).ToArray()
                        : (keys.GetString() ?? "").Replace(" ", "").Replace(',', '|').Split('|');
                    if (parts.Length != 2)
                        throw new InvalidDataException($"{settingsFile}: LuaEncryptKeys must hold exactly two numbers");
                    Key0 = ParseInt(parts[0], "LuaEncryptKeys");
                    Key1 = ParseInt(parts[1], "LuaEncryptKeys");
                }
                if (r.TryGetProperty("LuaEncryptSplit", out JsonElement split))
                    Split = ParseInt(split.ToString(), "LuaEncryptSplit");
            }
        }
    }

    /// <summary>Update trees: the scrambled copy's step and padding bound (0: no scrambled copy) and the low-resolution overlay folder.</summary>
    public sealed class UpdateSettings
    {
        public int EncrypFileOffset { get; set; }
        public int EncrypFileAddMaxLen { get; set; }
        public string? Lowres { get; set; } = "lowres";
    }

    /// <summary>One bundle: its name (normalised to a manifest path), its asset patterns and its direct dependencies.</summary>
    public sealed class BundleDescription
    {
        public string Name { get; set; } = "";
        public List<AssetPattern> Assets { get; } = new();
        public List<string> Dependencies { get; } = new();
    }

    /// <summary>Files of a bundle: a path pattern, an optional kind (else by extension) and optional meta data.</summary>
    public sealed record AssetPattern(string Path, string? Type, JsonElement? Meta);

    /// <summary>Reads <c>content.json</c> of a content folder.</summary>
    public static ContentDescription Load(string contentDir)
    {
        string path = System.IO.Path.Combine(contentDir, FileName);
        if (!File.Exists(path))
            throw new FileNotFoundException($"content folder {contentDir} has no {FileName}", path);
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}");
        }
    }

    /// <summary>Parses a description; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static ContentDescription Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not valid JSON ({e.Message})");
        }
        using (doc)
        {
            JsonElement r = doc.RootElement;
            var d = new ContentDescription();
            if (r.TryGetProperty("version", out JsonElement v))
                d.Version = v.GetString() ?? d.Version;
            if (r.TryGetProperty("assetBundleOffset", out JsonElement off))
                d.AssetBundleOffset = off.GetInt64();
            if (r.TryGetProperty("resources", out JsonElement res))
                d.Resources = res.ValueKind == JsonValueKind.Null ? null : res.GetString();
            if (r.TryGetProperty("files", out JsonElement files))
                d.Files.AddRange(files.EnumerateArray().Select(ReadPlainFile));
            if (r.TryGetProperty("lua", out JsonElement lua))
            {
                d.Lua = new LuaSettings();
                if (lua.TryGetProperty("source", out JsonElement s)) d.Lua.Source = s.GetString() ?? "lua";
                if (lua.TryGetProperty("singleBundle", out JsonElement sb)) d.Lua.SingleBundle = sb.GetBoolean();
                if (lua.TryGetProperty("debugInfo", out JsonElement di)) d.Lua.DebugInfo = di.GetBoolean();
            }
            if (r.TryGetProperty("scramble", out JsonElement sc))
            {
                d.Scramble = new ScrambleSettings();
                if (sc.TryGetProperty("scripts", out JsonElement on)) d.Scramble.Scripts = on.GetBoolean();
                if (sc.TryGetProperty("sign", out JsonElement sign)) d.Scramble.Sign = sign.GetString() ?? "";
                if (sc.TryGetProperty("keys", out JsonElement keys))
                {
                    JsonElement[] k = keys.EnumerateArray().ToArray();
                    if (k.Length != 2)
                        throw new InvalidDataException("scramble.keys must hold exactly two numbers");
                    d.Scramble.Key0 = ReadInt(k[0], "scramble.keys");
                    d.Scramble.Key1 = ReadInt(k[1], "scramble.keys");
                }
                if (sc.TryGetProperty("split", out JsonElement split)) d.Scramble.Split = ReadInt(split, "scramble.split");
            }
            if (r.TryGetProperty("update", out JsonElement up))
            {
                if (up.TryGetProperty("encrypFileOffset", out JsonElement k)) d.Update.EncrypFileOffset = ReadInt(k, "update.encrypFileOffset");
                if (up.TryGetProperty("encrypFileAddMaxLen", out JsonElement m)) d.Update.EncrypFileAddMaxLen = ReadInt(m, "update.encrypFileAddMaxLen");
                if (up.TryGetProperty("lowres", out JsonElement lr)) d.Update.Lowres = lr.ValueKind == JsonValueKind.Null ? null : lr.GetString();
            }
            if (r.TryGetProperty("bundles", out JsonElement bundles))
            {
                foreach (JsonElement b in bundles.EnumerateArray())
                {
                    var bd = new BundleDescription
                    {
                        Name = NormaliseBundleName(b.TryGetProperty("name", out JsonElement n) ? n.GetString() ?? "" : ""),
                    };
                    if (b.TryGetProperty("assets", out JsonElement assets))
                    {
                        foreach (JsonElement a in assets.EnumerateArray())
                        {
                            if (a.ValueKind == JsonValueKind.String)
                            {
                                bd.Assets.Add(new AssetPattern(a.GetString()!, null, null));
                            }
                            else
                            {
                                bd.Assets.Add(new AssetPattern(
                                    a.TryGetProperty("path", out JsonElement p) ? p.GetString() ?? "" : throw new InvalidDataException($"an asset of bundle {bd.Name} has no path"),
                                    a.TryGetProperty("type", out JsonElement t) ? t.GetString() : null,
                                    a.TryGetProperty("meta", out JsonElement meta) ? meta.Clone() : null));
                            }
                        }
                    }
                    if (b.TryGetProperty("dependencies", out JsonElement deps))
                        bd.Dependencies.AddRange(deps.EnumerateArray().Select(x => NormaliseBundleName(x.GetString() ?? "")));
                    d.Bundles.Add(bd);
                }
            }
            if (r.TryGetProperty("variants", out JsonElement variants))
            {
                foreach (JsonProperty vp in variants.EnumerateObject())
                {
                    var vd = new VariantDescription();
                    JsonElement ve = vp.Value;
                    if (ve.TryGetProperty("version", out JsonElement vv)) vd.Version = vv.GetString();
                    if (ve.TryGetProperty("overlay", out JsonElement vo)) vd.Overlay = vo.GetString();
                    if (ve.TryGetProperty("drop", out JsonElement vdrop))
                        vd.Drop.AddRange(vdrop.EnumerateArray().Select(x => x.GetString() ?? ""));
                    d.Variants[vp.Name] = vd;
                }
            }
            return d;
        }
    }

    private static PlainFile ReadPlainFile(JsonElement f)
    {
        if (f.ValueKind == JsonValueKind.String)
        {
            string p = f.GetString() ?? "";
            return new PlainFile(p, p);
        }
        string path = f.TryGetProperty("path", out JsonElement pe) ? pe.GetString() ?? "" : "";
        if (path.Length == 0)
            throw new InvalidDataException("a plain file has no path");
        string source = f.TryGetProperty("source", out JsonElement se) ? se.GetString() ?? path : path;
        return new PlainFile(path, source);
    }

    /// <summary>A bundle name as the manifest writes it: lower case, "/" separated, with the ".gbundle" extension.</summary>
    public static string NormaliseBundleName(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
            throw new InvalidDataException("a bundle has no name");
        name = name.Replace('\\', '/').Trim('/').ToLowerInvariant();
        return name.EndsWith(Sorvik.Engine.BundleFormat.Extension, StringComparison.Ordinal) ? name : name + Sorvik.Engine.BundleFormat.Extension;
    }

    private static int ReadInt(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Number ? e.GetInt32() : ParseInt(e.GetString() ?? "", what);

    private static int ParseInt(string text, string what)
    {
        string s = text.Trim();
        bool hex = s.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
        if (int.TryParse(hex ? s[2..] : s, hex ? NumberStyles.HexNumber : NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            return value;
        throw new InvalidDataException($"{what}: \"{s}\" is not an integer");
    }
}
