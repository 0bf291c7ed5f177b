// A form for web posts: text fields and file fields, sent as multipart/form-data in the order added.
namespace Sorvik.Engine;

/// <summary>
/// Fields of a posted form, kept until it is sent; each send builds a new <see cref="HttpForm"/> body from them (field
/// and file names as raw UTF-8, text values UTF-8). File fields carry a file name and a media type.
/// </summary>
public sealed class WebForm
{
    private readonly List<(string Name, string? Text, byte[]? Data, string? FileName, string? MediaType)> m_Fields = new();

    public int Count => m_Fields.Count;

    /// <summary>Adds a text field.</summary>
    public WebForm AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        m_Fields.Add((name, value ?? "", null, null, null));
        return this;
    }

    /// <summary>Adds a file field (default file name "file.dat", media type "application/octet-stream").</summary>
    public WebForm AddBinaryData(string name, byte[] data, string? fileName = null, string? mediaType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        m_Fields.Add((name, null, data, fileName ?? "file.dat", mediaType ?? "application/octet-stream"));
        return this;
    }

    /// <summary>The fields as a multipart body (a new one each call: an HTTP body is sent once).</summary>
    internal HttpContent ToContent()
    {
        var form = new HttpForm();
        foreach (var f in m_Fields)
        {
            if (f.Data is null) form.AddField(f.Name, f.Text!);
            else form.AddBinaryData(f.Name, f.Data, f.FileName, f.MediaType);
        }
        return form;
    }
}
