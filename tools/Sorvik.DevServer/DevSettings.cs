// The dev server's settings file: the configuration keys every launch receives, and the pre-update signing key.
using System.Security.Cryptography;
using System.Text.Json;

namespace Sorvik.DevServer;

/// <summary>
/// Read from a JSON object file (default "devserver.json" beside the executable):
/// <code>
/// { "configuration": { "PreLuaName": "PreUpdate.lua", "SampleAutoConnect": "1", ... } }
/// </code>
/// Configuration values are texts (numbers are kept as written). The signing key is a P-256 private key in PEM form;
/// it signs the pre-update text the configuration names, and its public half is the one the client's settings must
/// name. The committed settings hold none: the dev server then uses its own generated key (<see cref="SigningKeyFile"/>);
/// tests set a key of their own here.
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
            {
                s.PreUpdateSigningKey = key.ValueKind == JsonValueKind.String
                    ? key.GetString()!
                    : throw new InvalidDataException($"{path}: \"preUpdateSigningKey\" must be a PEM text");
            }

            return s;
        }
    }

    /// <summary>
    /// The detached signature of a pre-update text as the client reads it: base64 of the ECDSA P-256 / SHA-256
    /// signature (r then s) of the text's bytes. Throws <see cref="InvalidDataException"/> without a usable key.
    /// </summary>
    public string Sign(byte[] text)
    {
        using ECDsa key = ImportKey(PreUpdateSigningKey, "preUpdateSigningKey");
        return Convert.ToBase64String(key.SignData(text, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>The public half of the signing key as the client's setting "PreUpdateLuaPublicKey" takes it.</summary>
    public string PublicKey => PublicKeyOf(PreUpdateSigningKey, "preUpdateSigningKey");

    /// <summary>Base64 of the SubjectPublicKeyInfo DER of a PEM private key; <paramref name="what"/> names it in errors.</summary>
    public static string PublicKeyOf(string pem, string what)
    {
        using ECDsa key = ImportKey(pem, what);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    private static ECDsa ImportKey(string pem, string what)
    {
        if (pem.Length == 0)
            throw new InvalidDataException($"{what}: no signing key");
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256)
                throw new CryptographicException("not a P-256 key");
            // A public key alone cannot sign.
            key.ExportECPrivateKey();
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidDataException($"{what} is not a P-256 private key in PEM form: " + e.Message);
        }
        return key;
    }
}
