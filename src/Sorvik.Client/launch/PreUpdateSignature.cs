// Authenticity check of the pre-update script text before it is handed to the scripts: a detached ECDSA P-256
// signature verified against the public key of the deployment settings.
using System.Security.Cryptography;
using System.Text;

namespace Tessaril;

/// <summary>
/// The signature file (the text's file name + ".sig") holds the ECDSA P-256 / SHA-256 signature of the text's UTF-8
/// bytes, as raw bytes or as base64 text, in the IEEE P1363 form (64 bytes, r then s) or as a DER sequence. The public
/// key is the setting <see cref="PublicKeyName"/> (base64 of the SubjectPublicKeyInfo DER); it is read from the
/// settings file only, never from the server configuration, and is not kept in a field that a configuration key
/// could reach. No key is built in: without the setting every text is refused, so only the holder of a key that the
/// deployment itself names can have a text run. Main thread.
/// </summary>
internal static class PreUpdateSignature
{
    public const string PublicKeyName = "PreUpdateLuaPublicKey";

    /// <summary>True when <paramref name="signature"/> is a valid signature of <paramref name="text"/>; else false with the reason.</summary>
    public static bool Verify(string text, byte[]? signature, out string reason)
    {
        if (signature == null || signature.Length == 0)
        {
            reason = "no signature";
            return false;
        }
        var trusted = ShellSettings.Get(PublicKeyName, "").Trim();
        if (trusted.Length == 0)
        {
            reason = "no key is trusted: the settings name no " + PublicKeyName;
            return false;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(trusted), out _);
            if (key.KeySize != 256) throw new CryptographicException("the key is not a P-256 key");
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            reason = "the setting " + PublicKeyName + " is not a P-256 public key: " + e.Message;
            return false;
        }
        using (key)
        {
            var data = Encoding.UTF8.GetBytes(text ?? "");
            foreach (var candidate in Candidates(signature))
            {
                if (candidate.Length == 64 && key.VerifyData(data, candidate, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                {
                    reason = "";
                    return true;
                }
                if (candidate.Length > 64 && candidate[0] == 0x30 && VerifyDer(key, data, candidate))
                {
                    reason = "";
                    return true;
                }
            }
        }
        reason = "bad signature";
        return false;
    }

    private static bool VerifyDer(ECDsa key, byte[] data, byte[] signature)
    {
        try
        {
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The signature as given, and decoded from base64 text when it reads as such.</summary>
    private static IEnumerable<byte[]> Candidates(byte[] signature)
    {
        yield return signature;
        byte[]? decoded = null;
        try
        {
            var textForm = Encoding.ASCII.GetString(signature).Trim();
            if (textForm.Length > 0) decoded = Convert.FromBase64String(textForm);
        }
        catch (FormatException)
        {
        }
        if (decoded != null) yield return decoded;
    }
}
