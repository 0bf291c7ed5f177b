// The dev server's settings file: the configuration keys every launch receives and the pre-update signing key.
using System.Security.Cryptography;
using System.Text.Json;

namespace Sorvik.DevServer;

/// <summary>
/// Read from a JSON object file (default "devserver.json" beside the executable):
/// <code>
/// { "configuration": { "PreLuaName": "PreUpdate.lua", "SampleAutoConnect": "1", ... },
///   "preUpdateSigningKey": "-----BEGIN PRIVATE KEY----- ..." }
/// </code>
/// Configuration values are texts (numbers are kept as written). The signing key is a P-256 private key in PEM form;
/// it signs the pre-update text the configuration names, and its public half is the one the client's settings hold.
/// </summary>
public sealed class DevSettings
{
    public const string FileName = "devserver.json";

    /// <summary>Configuration keys given as they are, on top of the ones the servers fill in.</summary>
    public Dictionary<string, string> Configuration { get; } = new(StringComparer.Ordinal);

    /// <summary>The pre-update signing key (PEM), or empty when the settings hold none.</summary>
    public string PreUpdateSigningKey { get; set; } = "";

    /// <summary>The settings beside the executable, or empty settings when that file is missing.</summary>
    public static DevSettings LoadDefault()
    {
        string path = Path.Combine(AppContext.BaseDirectory, FileName);
        return File.Exists(path) ? Load(path) : new DevSettings();
    }

    /// <summary>Reads a settings file; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static DevSettings Load(string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid JSON ({e.Message})");
        }
        using (doc)
        {
            JsonElement r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{path} must hold one JSON object");
            var s = new DevSettings();
            if (r.TryGetProperty("configuration", out JsonElement config))
            {
                if (config.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException($"{path}: \"configuration\" must be an object");
                foreach (JsonProperty p in config.EnumerateObject())
                    s.Configuration[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
            if (r.TryGetProperty("preUpdateSigningKey", out JsonElement key))
                s.PreUpdateSigningKey = key.GetString() ?? "";
            return s;
        }
    }

    /// <summary>
    /// The detached signature of a pre-update text as the client reads it: base64 of the ECDSA P-256 / SHA-256
    /// signature (r then s) of the text's bytes. Throws <see cref="InvalidDataException"/> without a usable key.
    /// </summary>
    public string Sign(byte[] text)
    {
        if (PreUpdateSigningKey.Length == 0)
            throw new InvalidDataException("the dev server settings hold no preUpdateSigningKey");
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(PreUpdateSigningKey);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new InvalidDataException("preUpdateSigningKey is not a PEM private key: " + e.Message);
        }
        if (key.KeySize != 256)
            throw new InvalidDataException("preUpdateSigningKey is not a P-256 key");
        return Convert.ToBase64String(key.SignData(text, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }
}
