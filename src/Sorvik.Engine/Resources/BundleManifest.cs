// The bundle manifest: every bundle in manifest order with its content hash and its direct dependencies.
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>
/// Content of the asset "AssetBundleManifest" in the manifest bundle "StreamingAssets". Stored as JSON:
/// <c>{"bundles":[{"name":"ui/main.gbundle","hash":"&lt;32 hex&gt;","dependencies":["ui/common.gbundle"]}]}</c>.
/// Names are manifest paths, compared exactly.
/// </summary>
public sealed class BundleManifest : Asset
{
    private readonly List<Entry> m_Bundles = new();
    private readonly Dictionary<string, Entry> m_ByName = new(StringComparer.Ordinal);

    /// <summary>One bundle of the manifest.</summary>
    public sealed record Entry(string Name, string Hash, IReadOnlyList<string> Dependencies);

    public BundleManifest()
    {
        Name = BundleFormat.ManifestAssetName;
    }

    /// <summary>Bundles in manifest order.</summary>
    public IReadOnlyList<Entry> Bundles => m_Bundles;

    /// <summary>Adds a bundle at the end; a name already present is replaced in place.</summary>
    public void Add(string name, string hash, IEnumerable<string>? dependencies = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var entry = new Entry(name, hash ?? "", (dependencies ?? Array.Empty<string>()).ToArray());
        if (m_ByName.TryGetValue(name, out Entry? old))
            m_Bundles[m_Bundles.IndexOf(old)] = entry;
        else
            m_Bundles.Add(entry);
        m_ByName[name] = entry;
    }

    /// <summary>Every bundle name, in manifest order.</summary>
    public string[] GetAllAssetBundles() => m_Bundles.Select(b => b.Name).ToArray();

    /// <summary>True when the manifest lists the bundle.</summary>
    public bool Contains(string bundleName) => m_ByName.ContainsKey(bundleName);

    /// <summary>The content hash of a bundle (lower-case hex), or empty when the bundle is not listed.</summary>
    public string GetAssetBundleHash(string bundleName) => m_ByName.TryGetValue(bundleName, out Entry? e) ? e.Hash : "";

    /// <summary>The direct dependencies of a bundle in manifest order; empty when it has none or is not listed.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        m_ByName.TryGetValue(bundleName, out Entry? e) ? e.Dependencies.ToArray() : Array.Empty<string>();

    /// <summary>Every dependency reachable from a bundle, each once, nearest first; cycles are cut.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var queue = new Queue<string>(GetDirectDependencies(bundleName));
        while (queue.Count > 0)
        {
            string d = queue.Dequeue();
            if (!seen.Add(d))
                continue;
            result.Add(d);
            foreach (string next in GetDirectDependencies(d))
                queue.Enqueue(next);
        }
        return result.ToArray();
    }

    /// <summary>The manifest as UTF-8 JSON.</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (Entry e in m_Bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteString("hash", e.Hash);
                w.WriteStartArray("dependencies");
                foreach (string d in e.Dependencies)
                    w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads a manifest; throws <see cref="InvalidDataException"/> naming the fault when it is malformed.</summary>
    public static BundleManifest Parse(byte[] json, string name = BundleFormat.ManifestAssetName)
    {
        var manifest = new BundleManifest { Name = name };
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("bundles", out JsonElement bundles) || bundles.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("bundle manifest has no bundle list");
            foreach (JsonElement b in bundles.EnumerateArray())
            {
                string bundleName = b.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String
                    ? n.GetString()! : throw new InvalidDataException("bundle manifest entry without a name");
                string hash = b.TryGetProperty("hash", out JsonElement h) && h.ValueKind == JsonValueKind.String ? h.GetString()! : "";
                var deps = new List<string>();
                if (b.TryGetProperty("dependencies", out JsonElement d) && d.ValueKind == JsonValueKind.Array)
                {
                    foreach (JsonElement dep in d.EnumerateArray())
                        deps.Add(dep.GetString() ?? throw new InvalidDataException($"dependency of {bundleName} is not a text"));
                }
                manifest.Add(bundleName, hash, deps);
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"bundle manifest is not valid JSON ({e.Message})");
        }
        return manifest;
    }
}
