// The protocol-buffers module "pb": pb.load(descriptor_set) -> true or false, message; pb.encode(type, table) -> bytes;
// pb.decode(type, bytes) -> table. Proto3 rules: scalar fields at their default are not written and read back as their
// default; enums are written from names or numbers and read as names (numbers when unknown); 64-bit integers are Lua
// numbers (exact up to 2^53); strings and bytes are Lua strings (zero bytes kept); maps are Lua tables.
// Input from outside is bounded: messages nest at most MaxDepth levels on decode and encode (a table that contains
// itself is refused), a field whose wire type does not match its declaration is skipped, a singular message field met
// twice merges into the first, and a number that its field's type cannot hold is an error naming the field.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

/// <summary>
/// Converts between Lua tables and protobuf wire bytes by walking the message descriptors held in a
/// PbSchema. Open builds the module table, and its three functions share one schema per LuaState,
/// so pb.load must have brought in a type before pb.encode or pb.decode can find it. Encoding
/// recurses through EncodeMessage, EncodeFields and WriteValue; decoding recurses through
/// DecodeMessage and ReadValue, with ReadMapEntry for maps. Values travel on the Lua stack: the
/// Write helpers take an absolute index and leave the stack as they found it, while ReadValue and
/// the Push helpers leave one new value on top.
/// </summary>
internal static unsafe class PbModule
{
    /// <summary>
    /// Weak keys let a LuaState be collected although it has an entry here. Opening the module
    /// again in the same state finds the same schema, so types loaded earlier stay known.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, PbSchema> s_Schemas = new();

    /// <summary>How deep messages may nest, on decode and encode (the common decoders' limit).</summary>
    internal const int MaxDepth = 100;

    /// <summary>
    /// Entered from native Lua through a function pointer; managed code cannot call it directly. No
    /// managed exception may cross into native frames, so the whole body is caught and handed to
    /// LuaRuntime.Fail. On success the module table is the single result.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int Open(nint L)
    {
        try
        {
            LuaState s = LuaState.FromL(L)!;
            var schema = s_Schemas.GetValue(s, _ => new PbSchema());
            lua_createtable(L, 0, 4);
            int t = lua_gettop(L);
            s.PushManagedFunction(L, stack => Load(stack, schema));
            LuaText.RawSetField(L, t, "load");
            s.PushManagedFunction(L, stack => Encode(stack, schema));
            LuaText.RawSetField(L, t, "encode");
            s.PushManagedFunction(L, stack => Decode(stack, schema));
            LuaText.RawSetField(L, t, "decode");
            // Storing a field takes the value off the top, so a copy is pushed for each store and
            // the table at t remains as the return value.
            lua_pushvalue(L, t);
            LuaText.RawSetField(L, LUA_GLOBALSINDEX, "pb");
            // In Lua 5.1 this registry table is package.loaded, so an entry here lets
            // require("pb") return the module without searching for a loader.
            LuaText.RawGetField(L, LUA_REGISTRYINDEX, "_LOADED");
            lua_pushvalue(L, t);
            LuaText.RawSetField(L, -2, "pb");
            lua_pop(L, 1);
            return 1;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }

    /// <summary>
    /// A missing argument throws, but a descriptor set that cannot be used is an ordinary result:
    /// false and the message. PbSchema.Load parses, sorts and builds before it replaces its own
    /// contents, so after such a failure the types loaded earlier still work.
    /// </summary>
    private static int Load(LuaStack stack, PbSchema schema)
    {
        byte[] data = stack.ToBytes(1) ?? throw new ArgumentException("pb.load: descriptor set bytes expected");
        try { schema.Load(data); }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidDataException or DescriptorValidationException or ArgumentException)
        {
            stack.PushBoolean(false);
            stack.PushString(e.Message);
            return 2;
        }
        stack.PushBoolean(true);
        return 1;
    }

    /// <summary>
    /// The new EncodePath makes depth and loop tracking start afresh for each call. An unknown type
    /// name throws from PbSchema.Find before the table is looked at.
    /// </summary>
    private static int Encode(LuaStack stack, PbSchema schema)
    {
        MessageDescriptor md = schema.Find(stack.ToStringAt(1) ?? throw new ArgumentException("pb.encode: type name expected"));
        if (stack.TypeAt(2) != LUA_TTABLE) throw new ArgumentException("pb.encode: table expected for " + md.FullName);
        stack.PushBytes(EncodeMessage(stack.L, 2, md, new EncodePath()));
        return 1;
    }

    private static int Decode(LuaStack stack, PbSchema schema)
    {
        MessageDescriptor md = schema.Find(stack.ToStringAt(1) ?? throw new ArgumentException("pb.decode: type name expected"));
        // Where ToBytes gives null, an empty message is decoded, so the script gets a table of
        // defaults and empty lists.
        byte[] data = stack.ToBytes(2) ?? Array.Empty<byte>();
        // Depth starts at 1 for the outermost message, and 0 for the target asks for a new table,
        // which is left on top as the result.
        DecodeMessage(stack.L, new CodedInputStream(data), md, 1, 0);
        return 1;
    }

    // --- encoding ---

    /// <summary>The tables being encoded, outermost first: bounds the depth and catches a table that contains itself.</summary>
    private sealed class EncodePath
    {
        /// <summary>
        /// Holds the addresses of the tables now being encoded. A table is in the set only between
        /// entry and exit of its EncodeMessage call, so one table used by two sibling fields
        /// passes, while one met again inside itself is refused.
        /// </summary>
        public readonly HashSet<nint> Tables = new();
        public int Depth;
    }

    private static byte[] EncodeMessage(nint L, int table, MessageDescriptor md, EncodePath path)
    {
        nint self = (nint)lua_topointer(L, table);
        // Tested before the increment: the outermost message arrives with Depth 0 and the
        // hundredth level with 99, so level 101 is the first refused. DecodeMessage counts from 1
        // and tests with "greater than", which gives the same limit.
        if (path.Depth >= MaxDepth) throw new ArgumentException(md.FullName + ": messages nest deeper than " + MaxDepth + " levels");
        if (!path.Tables.Add(self)) throw new ArgumentException(md.FullName + ": the table contains itself");
        path.Depth++;
        try { return EncodeFields(L, table, md, path); }
        finally
        {
            path.Depth--;
            path.Tables.Remove(self);
        }
    }

    /// <summary>
    /// Walks the descriptor and not the table, so output follows field numbers and table keys that
    /// match no field are ignored. The table index must be absolute, because the pushes below would
    /// shift a relative one.
    /// </summary>
    private static byte[] EncodeFields(nint L, int table, MessageDescriptor md, EncodePath path)
    {
        // Lua promises a C function just 20 free slots, and each nesting level keeps its field
        // value, and inside a map also the key and value, on the stack while it recurses. Every
        // level therefore reserves its own room.
        EnsureStack(L, 8);
        using var ms = new MemoryStream();
        var output = new CodedOutputStream(ms);
        foreach (FieldDescriptor f in md.Fields.InFieldNumberOrder())
        {
            LuaText.RawGetField(L, table, f.Name);
            int v = lua_gettop(L);
            try
            {
                // Nil is type 0 and "none" is -1, so absent fields are not written. The continue
                // still runs the finally block, which takes the pushed value off again.
                if (lua_type(L, v) <= LUA_TNIL) continue;
                // Map fields also report IsRepeated, so this test has to come first; otherwise a
                // map would be written as a list.
                if (f.IsMap)
                {
                    WriteMap(L, v, f, output, path);
                }
                else if (f.IsRepeated)
                {
                    WriteRepeated(L, v, f, output, path);
                }
                else if (f.HasPresence || !IsDefault(L, v, f))
                {
                    // The tag is the field number shifted left by three, plus the wire type. An
                    // int32 field 1 holding 5 gives tag 8 and payload 5, the bytes 08 05.
                    output.WriteTag(f.FieldNumber, WireTypeOf(f));
                    WriteValue(L, v, f, output, path);
                }
            }
            finally { lua_settop(L, v - 1); }
        }
        // CodedOutputStream buffers its output, so without the flush the array could lack the last
        // bytes.
        output.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Writes each pair as a small message of its own, with the key as field 1 and the value as
    /// field 2. For a map&lt;string, int32&gt; with field number 3, {a = 1} becomes 1A 05 0A 01 61
    /// 10 01. Pairs come in lua_next order, which Lua leaves unspecified, so equal tables may give
    /// different bytes. An empty table writes nothing.
    /// </summary>
    private static void WriteMap(nint L, int t, FieldDescriptor f, CodedOutputStream output, EncodePath path)
    {
        if (lua_type(L, t) != LUA_TTABLE) throw new ArgumentException("field '" + f.Name + "': table expected for a map");
        MessageDescriptor entry = f.MessageType;
        FieldDescriptor key = entry.FindFieldByNumber(1), value = entry.FindFieldByNumber(2);
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            using var ms = new MemoryStream();
            var e = new CodedOutputStream(ms);
            int vi = lua_gettop(L), ki = vi - 1;
            // a copy of the key, since reading a number key as a string would change it in place
            lua_pushvalue(L, ki);
            e.WriteTag(1, WireTypeOf(key));
            WriteValue(L, lua_gettop(L), key, e, path);
            lua_pop(L, 1);
            // Key and value are both written even at their defaults; IsDefault is not asked inside
            // an entry.
            e.WriteTag(2, WireTypeOf(value));
            WriteValue(L, vi, value, e, path);
            e.Flush();
            output.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(ms.ToArray()));
            // Removes the value but leaves the key, which lua_next needs to find the next pair.
            lua_pop(L, 1);
        }
    }

    private static void WriteRepeated(nint L, int t, FieldDescriptor f, CodedOutputStream output, EncodePath path)
    {
        if (lua_type(L, t) != LUA_TTABLE) throw new ArgumentException("field '" + f.Name + "': table expected for a repeated field");
        // The length covers elements 1 to n, so a table with string keys alone counts as empty. A
        // nil hole inside that range reaches WriteValue and raises an error naming the field.
        int n = (int)lua_objlen(L, t);
        if (n == 0) return;
        // Packed form has one tag and one length for the whole list: int32 field 4 with {1, 2}
        // becomes 22 02 01 02. The values go to a separate buffer first, because their total
        // length must precede them.
        if (f.IsPacked && IsPackable(f))
        {
            using var ms = new MemoryStream();
            var p = new CodedOutputStream(ms);
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, t, i);
                WriteValue(L, lua_gettop(L), f, p, path);
                lua_pop(L, 1);
            }
            p.Flush();
            output.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(ms.ToArray()));
            return;
        }
        // In unpacked form every element carries its own tag. Elements at their default are
        // written too, or the later ones would move up.
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, t, i);
            output.WriteTag(f.FieldNumber, WireTypeOf(f));
            WriteValue(L, lua_gettop(L), f, output, path);
            lua_pop(L, 1);
        }
    }

    /// <summary>
    /// Asked for singular fields without presence. A value of the wrong type counts as not default,
    /// so it goes on to WriteValue and is reported there instead of being dropped: a number 0 in a
    /// bool field is true to Lua and ends as an error. An unknown enum name already throws here.
    /// </summary>
    private static bool IsDefault(nint L, int v, FieldDescriptor f)
    {
        switch (f.FieldType)
        {
            case FieldType.Bool: return lua_toboolean(L, v) == 0;
            case FieldType.String: case FieldType.Bytes: return lua_type(L, v) == LUA_TSTRING && lua_objlen(L, v) == 0;
            case FieldType.Enum: return EnumNumber(L, v, f) == 0;
            case FieldType.Message: case FieldType.Group: return false;
            default: return lua_type(L, v) == LUA_TNUMBER && lua_tonumber(L, v) == 0;
        }
    }

    /// <summary>
    /// Encoding takes its tags from here and WireTypeFits checks incoming tags against it, so the
    /// mapping must agree with the calls in WriteValue and ReadValue. The types that fall to the
    /// last arm are the varint integers, bool and enum.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldDescriptor f) => f.FieldType switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => throw new NotSupportedException("field '" + f.Name + "': groups are not supported"),
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>
    /// Numeric strings are accepted and parsed the same under any system culture: "1e3" gives 1000.
    /// Hexadecimal text such as "0x10" is refused, although Lua itself would convert it.
    /// </summary>
    private static double Number(nint L, int v, FieldDescriptor f)
    {
        int t = lua_type(L, v);
        if (t == LUA_TNUMBER) return lua_tonumber(L, v);
        if (t == LUA_TSTRING && double.TryParse(LuaText.ToString(L, v), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out double d))
        {
            return d;
        }

        throw new ArgumentException("field '" + f.Name + "': number expected, got " + LuaConv.TypeName(L, v));
    }

    /// <summary>
    /// Powers of two are exact as doubles, but 2^63 - 1 and 2^64 - 1 are not and would round up to
    /// the next power. The upper limits are therefore exclusive.
    /// </summary>
    private const double TwoTo31 = 2147483648.0, TwoTo32 = 4294967296.0, TwoTo63 = 9223372036854775808.0, TwoTo64 = 18446744073709551616.0;

    /// <summary>A whole number within [min, max) for an integer field; anything else is an error naming the field.</summary>
    private static double Whole(nint L, int v, FieldDescriptor f, double min, double maxExclusive)
    {
        double d = Number(L, v, f);
        // NaN is caught by the first comparison, as it equals nothing; infinity equals its own
        // floor and needs a test of its own.
        if (d != Math.Floor(d) || double.IsInfinity(d))
            throw new ArgumentException("field '" + f.Name + "': " + Show(d) + " is not a whole number (" + f.FieldType + ")");
        // The callers cast the result straight to an integer type, and an unchecked cast of a
        // double outside the range has no specified result. For a uint32 field, 4294967295 passes
        // while 4294967296 and -1 are refused.
        if (d < min || d >= maxExclusive)
            throw new ArgumentException("field '" + f.Name + "': " + Show(d) + " is out of range for " + f.FieldType);
        return d;
    }

    private static string Show(double d) => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    private static int Int32Of(nint L, int v, FieldDescriptor f) => (int)Whole(L, v, f, -TwoTo31, TwoTo31);
    private static uint UInt32Of(nint L, int v, FieldDescriptor f) => (uint)Whole(L, v, f, 0, TwoTo32);
    private static long Int64Of(nint L, int v, FieldDescriptor f) => (long)Whole(L, v, f, -TwoTo63, TwoTo63);
    private static ulong UInt64Of(nint L, int v, FieldDescriptor f) => (ulong)Whole(L, v, f, 0, TwoTo64);

    /// <summary>
    /// A string is looked up as a value name, so "1" is refused although the number 1 is accepted.
    /// Numbers need only fit an int32 and may be unknown to the enum, which lets a number that
    /// decode returned be encoded again.
    /// </summary>
    private static int EnumNumber(nint L, int v, FieldDescriptor f)
    {
        if (lua_type(L, v) == LUA_TSTRING)
        {
            string name = LuaText.ToString(L, v)!;
            EnumValueDescriptor? ev = f.EnumType.FindValueByName(name);
            if (ev == null) throw new ArgumentException("field '" + f.Name + "': '" + name + "' is no value of " + f.EnumType.FullName);
            return ev.Number;
        }
        return Int32Of(L, v, f);
    }

    /// <summary>
    /// Writes the payload without a tag; the caller writes the tag first, or once for a whole
    /// packed list.
    /// </summary>
    private static void WriteValue(nint L, int v, FieldDescriptor f, CodedOutputStream o, EncodePath path)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: o.WriteDouble(Number(L, v, f)); break;
            case FieldType.Float: o.WriteFloat((float)Number(L, v, f)); break;
            case FieldType.Int64: o.WriteInt64(Int64Of(L, v, f)); break;
            case FieldType.UInt64: o.WriteUInt64(UInt64Of(L, v, f)); break;
            case FieldType.Int32: o.WriteInt32(Int32Of(L, v, f)); break;
            case FieldType.Fixed64: o.WriteFixed64(UInt64Of(L, v, f)); break;
            case FieldType.Fixed32: o.WriteFixed32(UInt32Of(L, v, f)); break;
            case FieldType.Bool:
                // lua_toboolean would take 0 or any string as true, so the type is checked first.
                if (lua_type(L, v) != LUA_TBOOLEAN) throw new ArgumentException("field '" + f.Name + "': boolean expected, got " + LuaConv.TypeName(L, v));
                o.WriteBool(lua_toboolean(L, v) != 0);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                if (lua_type(L, v) != LUA_TSTRING) throw new ArgumentException("field '" + f.Name + "': string expected, got " + LuaConv.TypeName(L, v));
                // Text and bytes share one wire form, a length and then the raw bytes. Writing
                // both as bytes avoids a round trip through a .NET string, which could change data
                // that is not valid UTF-8.
                o.WriteBytes(ByteString.CopyFrom(LuaText.ToBytes(L, v)!));
                break;
            case FieldType.UInt32: o.WriteUInt32(UInt32Of(L, v, f)); break;
            case FieldType.SFixed32: o.WriteSFixed32(Int32Of(L, v, f)); break;
            case FieldType.SFixed64: o.WriteSFixed64(Int64Of(L, v, f)); break;
            case FieldType.SInt32: o.WriteSInt32(Int32Of(L, v, f)); break;
            case FieldType.SInt64: o.WriteSInt64(Int64Of(L, v, f)); break;
            case FieldType.Enum: o.WriteEnum(EnumNumber(L, v, f)); break;
            case FieldType.Message:
                if (lua_type(L, v) != LUA_TTABLE) throw new ArgumentException("field '" + f.Name + "': table expected, got " + LuaConv.TypeName(L, v));
                // The nested message is encoded completely first, since WriteBytes puts its length
                // in front.
                o.WriteBytes(ByteString.CopyFrom(EncodeMessage(L, v, f.MessageType, path)));
                break;
            default: throw new NotSupportedException("field '" + f.Name + "': " + f.FieldType + " is not supported");
        }
    }

    // --- decoding ---

    /// <summary>
    /// Decodes one message. With <paramref name="into"/> 0 a new table is pushed (defaults filled in); otherwise the
    /// fields are merged into the table at that index (a singular message field met again) and nothing is pushed.
    /// </summary>
    private static void DecodeMessage(nint L, CodedInputStream input, MessageDescriptor md, int depth, int into)
    {
        if (depth > MaxDepth) throw new InvalidDataException(md.FullName + ": messages nest deeper than " + MaxDepth + " levels");
        EnsureStack(L, 8);
        int t = into;
        if (t == 0)
        {
            lua_createtable(L, 0, md.Fields.InFieldNumberOrder().Count);
            t = lua_gettop(L);
            foreach (FieldDescriptor f in md.Fields.InFieldNumberOrder())
            {
                if (f.IsMap || f.IsRepeated) continue;
                // Fields with presence stay nil until they are met, so a script can tell "absent"
                // from "set to the default".
                if (f.HasPresence) continue;
                PushDefault(L, f);
                LuaText.RawSetField(L, t, f.Name);
            }
        }
        uint tag;
        // ReadTag returns 0 at the end of the input, so the stream must hold exactly one message.
        // That is why nested messages are cut out into streams of their own.
        while ((tag = input.ReadTag()) != 0)
        {
            FieldDescriptor? f = md.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            WireFormat.WireType wire = WireFormat.GetTagWireType(tag);
            // Skipping consumes the payload that belongs to the tag just read, which keeps the
            // reader aligned on the next tag.
            if (f == null || !WireTypeFits(f, wire)) { input.SkipLastField(); continue; }
            if (f.IsMap) { ReadMapEntry(L, t, input, f, depth); continue; }
            if (f.IsRepeated)
            {
                LuaText.RawGetField(L, t, f.Name);
                // The first occurrence creates the list and stores it; the copy left on the stack
                // is the one appended to. Later occurrences find it again, even with other fields
                // in between.
                if (lua_type(L, -1) != LUA_TTABLE)
                {
                    lua_pop(L, 1);
                    lua_createtable(L, 4, 0);
                    lua_pushvalue(L, -1);
                    LuaText.RawSetField(L, t, f.Name);
                }
                int list = lua_gettop(L);
                // The form is taken from the data and not from the declaration, so packed and
                // unpacked input both work and may be mixed. Packed values 1 and 2 arriving after
                // an element 7 give {7, 1, 2}.
                if (wire == WireFormat.WireType.LengthDelimited && IsPackable(f))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd) { ReadValue(L, packed, f, depth); lua_rawseti(L, list, (int)lua_objlen(L, list) + 1); }
                }
                else { ReadValue(L, input, f, depth); lua_rawseti(L, list, (int)lua_objlen(L, list) + 1); }
                // Drops everything above the message table. This relies on t being the top slot
                // between fields, also when merging, where the caller passes its current top.
                lua_settop(L, t);
                continue;
            }
            if (f.FieldType == FieldType.Message)
            {
                // a singular message met again merges into the earlier one
                LuaText.RawGetField(L, t, f.Name);
                if (lua_type(L, -1) == LUA_TTABLE)
                {
                    // Passing the existing table skips the filling in of defaults, so values set
                    // by the earlier occurrence survive unless this one carries them again.
                    DecodeMessage(L, new CodedInputStream(input.ReadBytes().ToByteArray()), f.MessageType, depth + 1, lua_gettop(L));
                    lua_settop(L, t);
                    continue;
                }
                lua_pop(L, 1);
            }
            // A singular scalar met twice is simply overwritten, so the last one wins; a message
            // gets here on its first occurrence.
            ReadValue(L, input, f, depth);
            LuaText.RawSetField(L, t, f.Name);
        }
        // repeated fields that were absent read as empty lists, maps as empty tables
        foreach (FieldDescriptor f in md.Fields.InFieldNumberOrder())
        {
            // IsRepeated covers maps as well. When merging, lists and maps already in the table
            // are kept.
            if (!f.IsRepeated) continue;
            LuaText.RawGetField(L, t, f.Name);
            bool missing = lua_type(L, -1) != LUA_TTABLE;
            lua_pop(L, 1);
            if (!missing) continue;
            lua_createtable(L, 0, 0);
            LuaText.RawSetField(L, t, f.Name);
        }
    }

    /// <summary>Whether a field may be read from a value of this wire type (packed and unpacked repeated scalars both are).</summary>
    private static bool WireTypeFits(FieldDescriptor f, WireFormat.WireType wire)
    {
        // Must come before WireTypeOf, which throws for groups; answering false makes the decoder
        // skip such a field.
        if (f.FieldType == FieldType.Group) return false;
        if (f.IsMap) return wire == WireFormat.WireType.LengthDelimited;
        if (f.IsRepeated && IsPackable(f) && wire == WireFormat.WireType.LengthDelimited) return true;
        return wire == WireTypeOf(f);
    }

    private static bool IsPackable(FieldDescriptor f) =>
        f.FieldType is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// Adds one entry to the field's map table, creating the table on the first entry. While the
    /// entry is read, the key sits at map + 1 and the value at map + 2.
    /// </summary>
    private static void ReadMapEntry(nint L, int t, CodedInputStream input, FieldDescriptor f, int depth)
    {
        LuaText.RawGetField(L, t, f.Name);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, 4);
            lua_pushvalue(L, -1);
            LuaText.RawSetField(L, t, f.Name);
        }
        int map = lua_gettop(L);
        MessageDescriptor entry = f.MessageType;
        FieldDescriptor kf = entry.FindFieldByNumber(1), vf = entry.FindFieldByNumber(2);
        var e = new CodedInputStream(input.ReadBytes().ToByteArray());
        // An entry may leave out its key or value, so both slots start with defaults: a string to
        // int32 entry holding just the key "a" yields a = 0. A message value starts as an empty
        // table because PushDefault gives nil, and storing nil would lose the key.
        PushDefault(L, kf);
        if (vf.FieldType == FieldType.Message) lua_createtable(L, 0, 0); else PushDefault(L, vf);
        uint tag;
        while ((tag = e.ReadTag()) != 0)
        {
            int n = WireFormat.GetTagFieldNumber(tag);
            // lua_replace moves the value just read into its fixed slot, so a key or value
            // repeated within the entry overwrites the earlier one.
            if (n == 1 && WireTypeFits(kf, WireFormat.GetTagWireType(tag))) { ReadValue(L, e, kf, depth); lua_replace(L, map + 1); }
            else if (n == 2 && WireTypeFits(vf, WireFormat.GetTagWireType(tag))) { ReadValue(L, e, vf, depth); lua_replace(L, map + 2); }
            else
            {
                e.SkipLastField();
            }
        }
        // Takes key and value off the stack in the order they were laid out; a key already in the
        // map is overwritten by the later entry.
        lua_rawset(L, map);
        lua_settop(L, t);
    }

    /// <summary>
    /// An enum starts as the name of its value 0, or the number 0 if it declares none. Storing the
    /// nil given for a message leaves the field absent.
    /// </summary>
    private static void PushDefault(nint L, FieldDescriptor f)
    {
        switch (f.FieldType)
        {
            case FieldType.Bool: lua_pushboolean(L, 0); break;
            case FieldType.String: case FieldType.Bytes: LuaText.Push(L, ""); break;
            case FieldType.Enum: PushEnum(L, f, 0); break;
            case FieldType.Message: case FieldType.Group: lua_pushnil(L); break;
            default: lua_pushnumber(L, 0); break;
        }
    }

    private static void PushEnum(nint L, FieldDescriptor f, int number)
    {
        EnumValueDescriptor? ev = f.EnumType.FindValueByNumber(number);
        if (ev != null) LuaText.Push(L, ev.Name); else lua_pushnumber(L, number);
    }

    /// <summary>
    /// Reads the payload after its tag and pushes one value. The caller must have checked
    /// WireTypeFits first, as the read method is chosen from the declared type alone.
    /// </summary>
    private static void ReadValue(nint L, CodedInputStream i, FieldDescriptor f, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: lua_pushnumber(L, i.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(L, i.ReadFloat()); break;
            case FieldType.Int64: lua_pushnumber(L, i.ReadInt64()); break;
            case FieldType.UInt64: lua_pushnumber(L, i.ReadUInt64()); break;
            case FieldType.Int32: lua_pushnumber(L, i.ReadInt32()); break;
            case FieldType.Fixed64: lua_pushnumber(L, i.ReadFixed64()); break;
            case FieldType.Fixed32: lua_pushnumber(L, i.ReadFixed32()); break;
            case FieldType.Bool: lua_pushboolean(L, i.ReadBool() ? 1 : 0); break;
            // Strings are read as raw bytes too, so text that is not valid UTF-8 reaches Lua
            // unchanged.
            case FieldType.String: case FieldType.Bytes: LuaText.Push(L, i.ReadBytes().Span); break;
            case FieldType.UInt32: lua_pushnumber(L, i.ReadUInt32()); break;
            case FieldType.SFixed32: lua_pushnumber(L, i.ReadSFixed32()); break;
            case FieldType.SFixed64: lua_pushnumber(L, i.ReadSFixed64()); break;
            case FieldType.SInt32: lua_pushnumber(L, i.ReadSInt32()); break;
            case FieldType.SInt64: lua_pushnumber(L, i.ReadSInt64()); break;
            case FieldType.Enum: PushEnum(L, f, i.ReadEnum()); break;
            // A nested message gets a new stream, which knows nothing of the levels above it, so
            // the depth is passed along by hand.
            case FieldType.Message: DecodeMessage(L, new CodedInputStream(i.ReadBytes().ToByteArray()), f.MessageType, depth + 1, 0); break;
            default: throw new NotSupportedException("field '" + f.Name + "': " + f.FieldType + " is not supported");
        }
    }
}
