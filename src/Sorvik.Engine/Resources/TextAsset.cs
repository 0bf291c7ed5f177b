// A text or bytes asset (scripts, tables, JSON, any raw data): its bytes and its UTF-8 text.
using System.Text;

namespace Sorvik.Engine;

/// <summary>Raw content of a text or binary asset. <see cref="Bytes"/> hands out a copy, so callers may change it in place.</summary>
public sealed class TextAsset : Asset
{
    private byte[] m_Data;
    private string? m_Text;

    public TextAsset(string name, byte[] data)
    {
        Name = name;
        m_Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? "")) => m_Text = text;

    /// <summary>A fresh copy of the content.</summary>
    public byte[] Bytes => (byte[])m_Data.Clone();

    /// <summary>The content without copying; do not change it.</summary>
    public ReadOnlyMemory<byte> Data => m_Data;

    /// <summary>Length of the content in bytes.</summary>
    public int Length => m_Data.Length;

    /// <summary>The content read as UTF-8, a leading byte-order mark removed.</summary>
    public string Text => m_Text ??= DecodeUtf8(m_Data);

    /// <summary>Reads UTF-8 bytes as text, dropping a leading byte-order mark.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    protected override void OnUnloaded()
    {
        m_Data = Array.Empty<byte>();
        m_Text = "";
    }
}
