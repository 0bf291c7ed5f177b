// A material's named textures and shader keywords.
namespace Sorvik.Engine;

public sealed partial class Material
{
    /// <summary>
    /// Names are case-sensitive. "_MainTex" has no entry here, because SetTexture diverts it to
    /// MainTexture.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> m_Textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Keywords = new(StringComparer.Ordinal);

    /// <summary>Sets a named texture; "_MainTex" is <see cref="MainTexture"/>.</summary>
    public void SetTexture(string name, Texture2D? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == "_MainTex") MainTexture = texture;
        else m_Textures[name] = texture;
    }

    public Texture2D? GetTexture(string name) =>
        name == "_MainTex" ? MainTexture : m_Textures.TryGetValue(name, out Texture2D? t) ? t : null;

    /// <summary>
    /// Keywords form a set, not a count: after enabling one twice, a single DisableKeyword turns it
    /// off.
    /// </summary>
    public void EnableKeyword(string keyword) => m_Keywords.Add(keyword);
    public void DisableKeyword(string keyword) => m_Keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => m_Keywords.Contains(keyword);
}
