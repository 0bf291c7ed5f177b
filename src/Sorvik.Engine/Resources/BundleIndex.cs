// The asset index stored in every bundle: reading and writing its JSON form, with the checks that refuse a damaged one.
using System.Text;
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>
/// The index entry of a bundle: <c>{"format":1,"name":"ui/main.gbundle","assets":[{"name":..,"type":..,"entry":..,"meta":{..}}]}</c>.
/// Asset order is the order the builder gave; names are unique ignoring case.
/// </summary>
public sealed class BundleIndex
{
    /// <summary>
    /// Stores both arguments unchecked and keeps the given list itself rather than a copy. The name
    /// rules are enforced by the callers: Parse refuses a repeated name, and BundleWriter.Add does
    /// so before it builds an index.
    /// </summary>
    public BundleIndex(string name, IReadOnlyList<BundleAssetInfo> assets)
    {
        Name = name;
        Assets = assets;
    }

    /// <summary>The bundle's own name as the builder gave it (its manifest path), or empty.</summary>
    public string Name { get; }

    /// <summary>Assets in index order.</summary>
    public IReadOnlyList<BundleAssetInfo> Assets { get; }

    /// <summary>Writes the index as UTF-8 JSON.</summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer has its own buffer, so this inner block must close, which flushes it, before
        // buffer.ToArray() runs; otherwise the end of the JSON could be lacking.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", BundleFormat.Version);
            w.WriteString("name", Name);
            w.WriteStartArray("assets");
            foreach (BundleAssetInfo a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("type", a.Type);
                w.WriteString("entry", a.Entry);
                // An asset without meta data gets no "meta" property at all, which Parse reads
                // back as none.
                if (a.Meta is JsonElement meta)
                {
                    w.WritePropertyName("meta");
                    meta.WriteTo(w);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Parses an index; throws <see cref="InvalidDataException"/> with the reason when it is malformed.</summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try
        {
            // JsonDocument cannot be built over a span, and it goes on reading the memory it was
            // given, so it gets an array of its own.
            doc = JsonDocument.Parse(json.ToArray());
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"asset index is not valid JSON ({e.Message})");
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("asset index is not a JSON object");
            if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.Number)
                throw new InvalidDataException("asset index has no format number");
            int version = format.GetInt32();
            // With Version at 1, only format 1 passes; 0 and 2 are refused. Raising the constant
            // to 2 would let both 1 and 2 through, so the code below would then have to understand
            // both layouts.
            if (version < 1 || version > BundleFormat.Version)
                throw new InvalidDataException($"asset index format {version} is not supported (this reader knows 1 to {BundleFormat.Version})");
            // The bundle name is optional: when it is absent or not a string the index is still
            // accepted, with an empty name.
            string name = root.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (!root.TryGetProperty("assets", out JsonElement assets) || assets.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("asset index has no asset list");
            var list = new List<BundleAssetInfo>(assets.GetArrayLength());
            // Ignores case like the name set in BundleWriter, so "ui/Icon.png" and "ui/icon.png"
            // count as one name and the second is refused.
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            int i = 0;
            foreach (JsonElement a in assets.EnumerateArray())
            {
                string assetName = RequireString(a, "name", i);
                string type = RequireString(a, "type", i);
                string entry = RequireString(a, "entry", i);
                // RequireString lets empty text through, so emptiness is tested here. An empty
                // type is accepted.
                if (assetName.Length == 0 || entry.Length == 0)
                    throw new InvalidDataException($"asset {i} of the index has an empty name or entry");
                if (!seen.Add(assetName))
                    throw new InvalidDataException($"asset name \"{assetName}\" is listed twice in the index");
                // Clone detaches the element from doc, which is disposed when this block ends; an
                // uncloned element would throw on later use. A "meta" of JSON null counts as none.
                // TryGetProperty needs an object, which the RequireString calls above have already
                // established for this element.
                JsonElement? meta = a.TryGetProperty("meta", out JsonElement m) && m.ValueKind != JsonValueKind.Null ? m.Clone() : null;
                list.Add(new BundleAssetInfo(assetName, type, entry, meta));
                i++;
            }
            return new BundleIndex(name, list);
        }
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws InvalidOperationException on anything
    /// but an object. For an assets list of [5], the message therefore names asset 0 and "name"; i
    /// is the zero-based position in the list.
    /// </summary>
    private static string RequireString(JsonElement a, string property, int i)
    {
        if (a.ValueKind != JsonValueKind.Object || !a.TryGetProperty(property, out JsonElement v) || v.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"asset {i} of the index has no \"{property}\" text");
        return v.GetString()!;
    }

    public override string ToString() => Encoding.UTF8.GetString(ToJson());
}
