// The dev server's own pre-update signing key: generated on first run where the dev server is built, never committed.
using System.Security.Cryptography;

namespace Sorvik.DevServer;

/// <summary>
/// A P-256 private key in a PEM file readable by its owner only, and beside it its public half as the client's
/// settings name it (base64 of the SubjectPublicKeyInfo DER, one line), so that whoever starts the client can hand it
/// the key to trust. The key is made once, on the first run that needs it, and kept for the next runs.
/// </summary>
public static class SigningKeyFile
{
    public const string FileName = "preupdate-signing-key.pem";
    public const string PublicFileName = "preupdate-public-key.txt";

    /// <summary>The default key file: in the dev server's own output folder.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>The public half's file beside <paramref name="keyFile"/>.</summary>
    public static string PublicPath(string keyFile) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(keyFile))!, PublicFileName);

    /// <summary>
    /// The key of <paramref name="keyFile"/> (PEM), made and written first when the file does not exist; the public
    /// file is written again every time. Throws <see cref="InvalidDataException"/> for a file that holds no P-256 key.
    /// </summary>
    public static string LoadOrCreate(string keyFile, out bool created)
    {
        created = false;
        string pem;
        if (File.Exists(keyFile))
        {
            pem = File.ReadAllText(keyFile);
        }
        else
        {
            using var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            pem = fresh.ExportPkcs8PrivateKeyPem();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(keyFile))!);
            string temp = keyFile + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(pem);
                writer.Flush();
                stream.Flush(true);
            }
            File.Move(temp, keyFile, overwrite: true);
            created = true;
        }
        string publicKey = DevSettings.PublicKeyOf(pem, keyFile);
        File.WriteAllText(PublicPath(keyFile), publicKey + "\n");
        return pem;
    }
}
