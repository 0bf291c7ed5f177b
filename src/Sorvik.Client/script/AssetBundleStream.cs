// A read-only window into an asset pack: one stored bundle, behind its head, read through the pack's shared file stream.
/// <summary>
/// The bytes [<see cref="start"/>, <see cref="start"/> + <see cref="length"/>) of a pack file. Every window of a pack
/// reads through the pack's one file stream, which it does not own (disposing a window leaves it open): each read locks
/// that stream around its seek and read, so the engine's background bundle loads may read several windows of one pack at
/// once. A window's own position belongs to its one reader. Writing is not supported.
/// </summary>
public sealed class AssetBundleStream : Stream
{
    /// <summary>The pack's shared file stream; not owned.</summary>
    public readonly FileStream fileStream;
    /// <summary>Absolute file offset of the window's first byte.</summary>
    public readonly long start;
    /// <summary>The window's length in bytes.</summary>
    public readonly long length;
    /// <summary>Read position relative to <see cref="start"/>.</summary>
    public long position;

    /// <summary>
    /// A window over the stored bundle at <paramref name="Offset"/> (absolute, in the pack file) of <paramref name="Size"/>
    /// bytes, skipping its head: it begins <see cref="AppConst.AssetBundleOffset"/> bytes later and is as much shorter.
    /// </summary>
    public AssetBundleStream(FileStream fileStream, long Offset, long Size)
    {
        this.fileStream = fileStream ?? throw new ArgumentNullException(nameof(fileStream));
        long head = (long)AppConst.AssetBundleOffset;
        start = Offset + head;
        length = Size - head;
        position = 0;
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => throw new NotImplementedException();

    public override long Length => length;

    public override long Position
    {
        get => position;
        set => position = value;
    }

    public override void Flush() => throw new NotImplementedException();

    public override int Read(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || count < 0)
            throw new ArgumentOutOfRangeException(offset < 0 ? nameof(offset) : nameof(count), "offset or count less than zero.");
        if (buffer.Length < offset + (long)count)
#pragma warning disable CA2208 // the stream's callers read the name "offset+count", as the platform's own streams give it
            throw new ArgumentException("The size of the buffer is less than offset + count.", "offset+count");
#pragma warning restore CA2208
        if (count == 0 || position >= length)
            return 0;
        if (count > length - position)
            count = (int)(length - position);
        int read;
        lock (fileStream)
        {
            fileStream.Seek(start + position, SeekOrigin.Begin);
            read = fileStream.Read(buffer, offset, count);
        }
        position += read;
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        long target;
        switch (origin)
        {
            case SeekOrigin.Begin:
                if (offset < 0)
                    throw new IOException("An attempt was made to move the position before the beginning of the stream.");
                target = offset;
                break;
            case SeekOrigin.Current:
                target = position + offset;
                break;
            case SeekOrigin.End:
                target = length + offset;
                break;
            default:
                throw new ArgumentException("Invalid seek origin.", nameof(origin));
        }
        if (target < 0)
            throw new IOException("An attempt was made to move the position before the beginning of the stream.");
        position = target;
        return position;
    }

    public override void SetLength(long value) => throw new NotImplementedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotImplementedException();
}
