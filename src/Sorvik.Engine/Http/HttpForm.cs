// A multipart form whose field names and file names travel as UTF-8, as web forms send them.
using System.Net.Http.Headers;
using System.Text;

namespace Sorvik.Engine;

/// <summary>
/// multipart/form-data body built field by field, in order. Field and file names are written as raw UTF-8 inside
/// the quoted Content-Disposition parameters (with '"', CR and LF percent-escaped), which is what form readers
/// expect; the platform's own encoding of non-ASCII names is not used. Text values are UTF-8.
/// </summary>
public sealed class HttpForm : MultipartFormDataContent
{
    public HttpForm()
    {
        HeaderEncodingSelector = (_, _) => Encoding.UTF8;
    }

    /// <summary>Adds a text field.</summary>
    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        var part = new ByteArrayContent(Encoding.UTF8.GetBytes(value ?? ""));
        part.Headers.TryAddWithoutValidation("Content-Disposition", "form-data; name=\"" + Escape(name) + "\"");
        Add(part);
    }

    /// <summary>Adds a binary field, optionally as a file with a name and a media type.</summary>
    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        var part = new ByteArrayContent(data);
        var disposition = "form-data; name=\"" + Escape(name) + "\"";
        if (fileName != null) disposition += "; filename=\"" + Escape(fileName) + "\"";
        part.Headers.TryAddWithoutValidation("Content-Disposition", disposition);
        part.Headers.ContentType = new MediaTypeHeaderValue(mimeType ?? "application/octet-stream");
        Add(part);
    }

    private static string Escape(string text) =>
        text.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal).Replace("\n", "%0A", StringComparison.Ordinal);
}
