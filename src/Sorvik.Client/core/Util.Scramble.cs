// File scrambling of the utility library: whole-file and program-module head XOR with a key the caller passes.
using System.Globalization;
using Sorvik.Engine;

namespace Tessaril;

public partial class Util
{
    /// <summary>Number of head bytes of a program module that <see cref="EncrypteDll"/> scrambles.</summary>
    private const int DllScrambleLength = 200;

    /// <summary>
    /// Replaces the file by its scrambled form: byte i XOR the low byte of key[i mod key length]. Its own inverse.
    /// Nothing happens for an empty or absent key. Failures reach the caller.
    /// </summary>
    public static void XORResouce(string resPath, string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        var bytes = File.ReadAllBytes(resPath);
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(bytes[i] ^ (byte)key[i % key.Length]);
        // Written beside the file and renamed over it: a failed write leaves the original in place.
        var temp = resPath + ".xor.tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, resPath, true);
    }

    /// <summary>
    /// Writes the file to <paramref name="outFilePath"/> + "/" + its file name with its first 200 bytes scrambled
    /// (byte i XOR key[j + h] XOR key[j], h = key length / 2, j = i mod h; low bytes) and the rest unchanged; its own
    /// inverse. The input is not changed; an existing output is replaced. An input under 200 bytes or a key under 2
    /// characters is raised before anything is written, as are read and write failures.
    /// </summary>
    public static void EncrypteDll(string resPath, string key, string outFilePath)
    {
        ArgumentNullException.ThrowIfNull(resPath);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(outFilePath);
        if (key.Length < 2) throw new ArgumentException("the key needs at least 2 characters", nameof(key));

        int slash = resPath.LastIndexOf('/');
        string fileName = slash >= 0 ? resPath.Substring(slash + 1)
            : resPath.LastIndexOf('\\') is var back and >= 0 ? resPath.Substring(back + 1) : resPath;

        byte[] buffer;
        using (var input = new FileStream(resPath, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            buffer = new byte[input.Length];
            input.ReadExactly(buffer);
        }
        EngineLog.Log("Buffer.Length = " + buffer.Length.ToString(CultureInfo.InvariantCulture));
        if (buffer.Length < DllScrambleLength)
            throw new ArgumentException("the input holds " + buffer.Length + " bytes; at least " + DllScrambleLength + " are needed", nameof(resPath));

        int h = key.Length / 2;
        for (int i = 0; i < DllScrambleLength; i++)
        {
            int j = i % h;
            buffer[i] = (byte)(buffer[i] ^ (byte)key[j + h] ^ (byte)key[j]);
        }
        File.WriteAllBytes(outFilePath + "/" + fileName, buffer);
    }
}
