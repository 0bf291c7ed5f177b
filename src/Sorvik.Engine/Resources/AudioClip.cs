// A sound clip: the encoded sound file as loaded, its format and its length; playback belongs to the audio sources.
using System.Buffers.Binary;

namespace Sorvik.Engine;

/// <summary>
/// Encoded sound (WAV, OGG Vorbis, MP3, FLAC) with its length in seconds, read from the file's headers: exact for WAV and
/// OGG, estimated from the first frame's bit rate for MP3; the meta value "length" overrides. Partial: the audio side adds
/// its device data.
/// </summary>
public sealed partial class AudioClip : Asset
{
    public AudioClip(string name, byte[] encodedData, string format, float length, int channels = 0, int frequency = 0)
    {
        Name = name;
        EncodedData = encodedData ?? throw new ArgumentNullException(nameof(encodedData));
        Format = format;
        Length = length;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>The sound file's bytes (do not change them).</summary>
    public byte[] EncodedData { get; private set; }

    /// <summary>"wav", "ogg", "mp3", "flac" or "" when not recognised.</summary>
    public string Format { get; }

    /// <summary>Length in seconds (0 when unknown).</summary>
    public float Length { get; }

    public int Channels { get; }

    /// <summary>Samples per second (0 when unknown).</summary>
    public int Frequency { get; }

    /// <summary>Reads a sound file's format, channels, rate and length from its headers.</summary>
    public static AudioClip FromEncoded(string name, byte[] data, float? length = null)
    {
        ReadOnlySpan<byte> d = data;
        string format = "";
        int channels = 0, rate = 0;
        float seconds = 0;
        if (d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            format = "wav";
            ReadWav(d, ref channels, ref rate, ref seconds);
        }
        else if (d.Length >= 4 && d[..4].SequenceEqual("OggS"u8))
        {
            format = "ogg";
            ReadOgg(d, ref channels, ref rate, ref seconds);
        }
        else if (d.Length >= 4 && d[..4].SequenceEqual("fLaC"u8))
        {
            format = "flac";
            if (d.Length >= 26)
            {
                // STREAMINFO: 20-bit rate, 3-bit channels-1, 5-bit bps-1, 36-bit total samples.
                ulong bits = BinaryPrimitives.ReadUInt64BigEndian(d.Slice(18, 8));
                rate = (int)(bits >> 44);
                channels = (int)((bits >> 41) & 7) + 1;
                ulong total = bits & 0xFFFFFFFFF;
                seconds = rate > 0 ? (float)total / rate : 0;
            }
        }
        else if (d.Length >= 3 && (d[..3].SequenceEqual("ID3"u8) || (d[0] == 0xFF && (d[1] & 0xE0) == 0xE0)))
        {
            format = "mp3";
            ReadMp3(d, ref channels, ref rate, ref seconds);
        }
        return new AudioClip(name, data, format, length ?? seconds, channels, rate);
    }

    protected override void OnUnloaded() => EncodedData = Array.Empty<byte>();

    private static void ReadWav(ReadOnlySpan<byte> d, ref int channels, ref int rate, ref float seconds)
    {
        int byteRate = 0;
        for (int p = 12; p + 8 <= d.Length;)
        {
            ReadOnlySpan<byte> id = d.Slice(p, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(p + 4, 4));
            if (id.SequenceEqual("fmt "u8) && p + 8 + 16 <= d.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(p + 10, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(p + 12, 4));
                byteRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(p + 16, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                long present = Math.Min(size, d.Length - p - 8);
                seconds = byteRate > 0 ? (float)present / byteRate : 0;
                return;
            }
            p += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - p - 8);
        }
    }

    private static void ReadOgg(ReadOnlySpan<byte> d, ref int channels, ref int rate, ref float seconds)
    {
        // Identification header of the first page: packet type 1, "vorbis", version, channels, rate.
        int id = d.IndexOf("\u0001vorbis"u8);
        if (id < 0 || id + 16 > d.Length)
            return;
        channels = d[id + 11];
        rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(id + 12, 4));
        // The last page's granule position is the total number of samples.
        int last = d.LastIndexOf("OggS"u8);
        if (last >= 0 && last + 14 <= d.Length && rate > 0)
            seconds = (float)BinaryPrimitives.ReadInt64LittleEndian(d.Slice(last + 6, 8)) / rate;
    }

    private static readonly int[] s_Mp3Rates = [44100, 48000, 32000];
    private static readonly int[] s_Mp3Kbps = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];

    private static void ReadMp3(ReadOnlySpan<byte> d, ref int channels, ref int rate, ref float seconds)
    {
        int p = 0;
        if (d[..3].SequenceEqual("ID3"u8) && d.Length >= 10)
            p = 10 + ((d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F));
        for (; p + 4 <= d.Length; p++)
        {
            if (d[p] != 0xFF || (d[p + 1] & 0xE0) != 0xE0)
                continue;
            int bitrateIndex = d[p + 2] >> 4, rateIndex = (d[p + 2] >> 2) & 3;
            if (bitrateIndex is 0 or 15 || rateIndex == 3)
                continue;
            bool mpeg1 = (d[p + 1] & 0x18) == 0x18;
            rate = s_Mp3Rates[rateIndex] / (mpeg1 ? 1 : 2);
            channels = (d[p + 3] >> 6) == 3 ? 1 : 2;
            int kbps = s_Mp3Kbps[bitrateIndex];
            seconds = (float)(d.Length - p) * 8 / (kbps * 1000f);
            return;
        }
    }

    public override string ToString() => $"AudioClip \"{Name}\" ({Format}, {Length:0.###} s)";
}
