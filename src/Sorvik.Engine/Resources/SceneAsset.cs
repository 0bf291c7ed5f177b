// A scene stored in a bundle: its root object templates, built into a scene when the scene manager loads it.
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>
/// Stored as <c>{"name":"LoginScene","roots":[ &lt;template object&gt;, ... ]}</c>. <see cref="Build"/> instantiates every
/// root, in order, as a root of the scene being built.
/// </summary>
public sealed class SceneAsset : Asset
{
    private SceneAsset(string name, IReadOnlyList<ObjectTemplate> roots)
    {
        Name = name;
        Roots = roots;
    }

    /// <summary>The root objects, as templates.</summary>
    public IReadOnlyList<ObjectTemplate> Roots { get; }

    /// <summary>Reads a scene; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static SceneAsset Parse(string name, byte[] json, Bundle? bundle = null, string? source = null)
    {
        string where = source ?? name;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            JsonElement r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("roots", out JsonElement roots) || roots.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{where}: a scene needs a \"roots\" array");
            string sceneName = r.TryGetProperty("name", out JsonElement n) && n.GetString() is { Length: > 0 } s ? s : name;
            var list = roots.EnumerateArray()
                .Select(e => ObjectTemplate.FromNode(sceneName, TemplateNode.Parse(e, where), bundle))
                .ToList();
            return new SceneAsset(sceneName, list) { SourceBundle = bundle };
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where}: scene is not valid JSON ({e.Message})");
        }
    }

    /// <summary>Builds the scene's objects as roots of <paramref name="scene"/> (the scene being activated). Main thread.</summary>
    public void Build(Scene scene)
    {
        foreach (ObjectTemplate root in Roots)
        {
            SceneObject o = root.Instantiate();
            if (o.Scene != scene)
                EngineLog.Warning($"scene \"{Name}\": root \"{o.Name}\" was built outside the scene being loaded");
        }
    }
}
