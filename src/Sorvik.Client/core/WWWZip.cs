// A wait object that reads one zip entry and offers it the way a finished download offers its body.
using System.Text;
using Sorvik.Engine;

/// <summary>
/// Reads the entry at creation, through the reader's shared buffer; a routine that yields it goes on at the next
/// frame. Test <see cref="error"/> before <see cref="text"/>: a failed read has no bytes.
/// </summary>
public sealed class WWWZip : CustomYieldInstruction, IDisposable
{
    public string? terror;
    public bool isDone;
    public byte[]? filedata;

    public WWWZip(ZipReader? zipReader, string filename)
    {
        try
        {
            if (zipReader == null || !zipReader.Opened())
            {
                terror = "zipfile not loaded";
                return;
            }
            var entry = zipReader.GetFileEntry(filename);
            if (entry == null)
            {
                terror = "entry not found";
                return;
            }
            var buffer = zipReader.GetBuffer();
            // sized once from the checked declared length; damaged data raises to the creator
            using var output = new MemoryStream(ZipEntryBytes.CheckedLength(entry));
            ZipEntryBytes.Copy(entry, output, buffer);
            filedata = output.ToArray();
        }
        finally
        {
            isDone = true;
        }
    }

    /// <summary>True while the read has not ended: false as soon as the object exists.</summary>
    public override bool KeepWaiting => !isDone;

    public byte[]? bytes => filedata;

    /// <summary>The entry as UTF-8 text; raises when the read failed.</summary>
    public string text => filedata != null
        ? Encoding.UTF8.GetString(filedata)
        : throw new InvalidOperationException("the zip entry was not read: " + terror);

    public string? error => terror;

    public void Dispose()
    {
        terror = null;
        filedata = null;
    }
}
