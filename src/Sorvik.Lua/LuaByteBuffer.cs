// A byte block for scripts: crosses into Lua as a Lua string (zero bytes kept) and back.
namespace Sorvik.Lua;

public readonly struct LuaByteBuffer
{
    public byte[] Buffer { get; }
    public int Length => Buffer.Length;

    public LuaByteBuffer(byte[]? buffer) { Buffer = buffer ?? Array.Empty<byte>(); }
}
