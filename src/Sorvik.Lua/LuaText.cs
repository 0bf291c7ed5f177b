// UTF-8 helpers for strings crossing into Lua: zero-terminated names and zero-safe byte strings.
using System.Text;

namespace Sorvik.Lua;

internal static unsafe class LuaText
{
    private static readonly UTF8Encoding s_Utf8 = new(false, false);

    /// <summary>A zero-terminated UTF-8 copy, for C API names (field names, chunk names).</summary>
    public static byte[] Utf8Z(string s)
    {
        var b = new byte[s_Utf8.GetByteCount(s) + 1];
        s_Utf8.GetBytes(s, 0, s.Length, b, 0);
        return b;
    }

    /// <summary>Reads the string at idx (numbers convert in place, as in Lua); null when the value is no string or number.</summary>
    public static string? ToString(nint L, int idx)
    {
        nuint len;
        byte* p = LuaNative.lua_type(L, idx) == LuaNative.LUA_TSTRING
            ? LuaNative.lua_tolstring_string(L, idx, &len) : LuaNative.lua_tolstring(L, idx, &len);
        if (p == null) return null;
        return s_Utf8.GetString(p, checked((int)len));
    }

    private const int CachedStringMax = 40;
    private const int StringCacheSize = 256;

    // Per thread (each Lua state runs on its own thread): recently read short strings by the address of their Lua
    // bytes. Lua strings are interned, so a live string keeps its address; the bytes are compared as well, because a
    // collected string's address can be reused by another one.
#pragma warning disable IDE1006 // thread-static fields are named t_Name
    [ThreadStatic] private static StringCacheEntry[]? t_StringCache;
#pragma warning restore IDE1006

    private struct StringCacheEntry
    {
        public nint Address;
        public byte[] Bytes;
        public string Value;
    }

    /// <summary>
    /// As <see cref="ToString(nint, int)"/>, but a short string read again gives the same .NET string without decoding
    /// it again (the argument strings of generated calls).
    /// </summary>
    public static string? ToStringCached(nint L, int idx)
    {
        nuint len;
        byte* p = LuaNative.lua_type(L, idx) == LuaNative.LUA_TSTRING
            ? LuaNative.lua_tolstring_string(L, idx, &len) : LuaNative.lua_tolstring(L, idx, &len);
        if (p == null) return null;
        int n = checked((int)len);
        if (n > CachedStringMax) return s_Utf8.GetString(p, n);
        var cache = t_StringCache ??= new StringCacheEntry[StringCacheSize];
        nint address = (nint)p;
        ref StringCacheEntry e = ref cache[(int)((address >> 4) ^ (address >> 12)) & (StringCacheSize - 1)];
        var bytes = new ReadOnlySpan<byte>(p, n);
        if (e.Address == address && e.Bytes != null && bytes.SequenceEqual(e.Bytes)) return e.Value;
        string value = s_Utf8.GetString(p, n);
        e.Address = address;
        e.Bytes = bytes.ToArray();
        e.Value = value;
        return value;
    }

    /// <summary>The raw bytes of the string at idx, zero bytes included; null when it is no string or number.</summary>
    public static byte[]? ToBytes(nint L, int idx)
    {
        nuint len;
        byte* p = LuaNative.lua_type(L, idx) == LuaNative.LUA_TSTRING
            ? LuaNative.lua_tolstring_string(L, idx, &len) : LuaNative.lua_tolstring(L, idx, &len);
        if (p == null) return null;
        var b = new byte[checked((int)len)];
        new ReadOnlySpan<byte>(p, b.Length).CopyTo(b);
        return b;
    }

    public static void Push(nint L, string? s)
    {
        if (s == null) { LuaNative.lua_pushnil(L); return; }
        int n = s_Utf8.GetMaxByteCount(s.Length);
        if (n <= 512)
        {
            byte* buf = stackalloc byte[n];
            int len;
            fixed (char* c = s) len = s_Utf8.GetBytes(c, s.Length, buf, n);
            LuaNative.lua_pushlstring(L, buf, (nuint)len);
        }
        else
        {
            byte[] b = s_Utf8.GetBytes(s);
            fixed (byte* p = b) LuaNative.lua_pushlstring(L, p, (nuint)b.Length);
        }
    }

    public static void Push(nint L, ReadOnlySpan<byte> bytes)
    {
        byte empty = 0;
        fixed (byte* p = bytes) LuaNative.lua_pushlstring(L, p == null ? &empty : p, (nuint)bytes.Length);
    }

    public static void PushBytes(nint L, byte[]? bytes)
    {
        if (bytes == null) { LuaNative.lua_pushnil(L); return; }
        Push(L, (ReadOnlySpan<byte>)bytes);
    }

    /// <summary>Looks up a field by name with raw access (no metamethods) on the table at idx.</summary>
    public static void RawGetField(nint L, int idx, string name)
    {
        if (idx < 0 && idx > LuaNative.LUA_REGISTRYINDEX) idx = LuaNative.lua_gettop(L) + idx + 1;
        Push(L, name);
        LuaNative.lua_rawget(L, idx);
    }

    /// <summary>Sets t[name] = top value with raw access, popping the value.</summary>
    public static void RawSetField(nint L, int idx, string name)
    {
        if (idx < 0 && idx > LuaNative.LUA_REGISTRYINDEX) idx = LuaNative.lua_gettop(L) + idx + 1;
        Push(L, name);
        LuaNative.lua_insert(L, -2);
        LuaNative.lua_rawset(L, idx);
    }
}
