// The pb module against Google.Protobuf's own serializer, with descriptor sets built from its reflection types.
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Sorvik.Lua;
using Type = Google.Protobuf.WellKnownTypes.Type;

namespace Sorvik.Lua.Tests;

/// <summary>
/// Checks the Lua pb module against Google.Protobuf by sending bytes in both directions. The
/// constructor loads the descriptors of several well-known types and of a small hand-built message
/// into a fresh state, which the tests then use by full type name. Run passes its arguments to a
/// script as '...', and LuaBytes brings encoded output back byte for byte. Remaining tests cover
/// bad input, nesting depth, cycles, merging and number ranges.
/// </summary>
public sealed class PbModuleTests : IDisposable
{
    private readonly LuaState m_State = new();

    public PbModuleTests()
    {
        var set = new FileDescriptorSet();
        // A file comes before those that import it: type.proto needs the any and source_context
        // files. The file of Int64Value also brings the other number wrappers used below, and that
        // of Struct brings Value and ListValue.
        foreach (FileDescriptor fd in new[]
                 {
                     Any.Descriptor.File, SourceContext.Descriptor.File, Type.Descriptor.File, Struct.Descriptor.File,
                     Timestamp.Descriptor.File, Int64Value.Descriptor.File,
                 })
        {
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(fd.SerializedData));
        }

        set.File.Add(PackedFile());
        // The set goes in as a byte array, which the script receives as a Lua string. Without a
        // successful load, no test here would know its types.
        Assert.Equal(true, m_State.DoString("return pb.load(...)", "=load", set.ToByteArray())[0]);
    }

    public void Dispose() => m_State.Dispose();

    /// <summary>test.Packed { repeated int32 a = 1; repeated sint64 b = 2; repeated fixed32 c = 3; repeated double d = 4; repeated string e = 5; sint32 f = 6; }</summary>
    private static FileDescriptorProto PackedFile()
    {
        var msg = new DescriptorProto { Name = "Packed" };
        // Fields are repeated unless told otherwise; only f is singular.
        void Field(string name, int n, FieldDescriptorProto.Types.Type t, bool repeated = true) => msg.Field.Add(new FieldDescriptorProto
        {
            Name = name, Number = n, Type = t, JsonName = name,
            Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
        });
        Field("a", 1, FieldDescriptorProto.Types.Type.Int32);
        Field("b", 2, FieldDescriptorProto.Types.Type.Sint64);
        Field("c", 3, FieldDescriptorProto.Types.Type.Fixed32);
        Field("d", 4, FieldDescriptorProto.Types.Type.Double);
        Field("e", 5, FieldDescriptorProto.Types.Type.String);
        Field("f", 6, FieldDescriptorProto.Types.Type.Sint32, repeated: false);
        // Under proto3 repeated number fields are packed by default. The expected bytes for field
        // a depend on this, since no field sets the packed option itself.
        var file = new FileDescriptorProto { Name = "test/packed.proto", Package = "test", Syntax = "proto3" };
        file.MessageType.Add(msg);
        return file;
    }

    private object?[] Run(string code, params object?[] args) => m_State.DoString(code, "=test", args);

    [Fact]
    public void DecodesAndReencodesTheSameBytesAsGoogleProtobuf()
    {
        // One message with nested messages, enums, a bool, repeated strings and raw bytes. The
        // byte value contains zeros and 255, which is not valid UTF-8, so text handling would
        // damage it.
        var type = new Type
        {
            Name = "Hero",
            Oneofs = { "kind" },
            SourceContext = new SourceContext { FileName = "hero.proto" },
            Syntax = Google.Protobuf.WellKnownTypes.Syntax.Proto3,
            Fields =
            {
                new Field { Name = "hp", Number = 1, Kind = Field.Types.Kind.TypeInt32, Cardinality = Field.Types.Cardinality.Optional },
                new Field { Name = "tags", Number = 2, Kind = Field.Types.Kind.TypeString, Cardinality = Field.Types.Cardinality.Repeated, Packed = true },
            },
            Options = { new Option { Name = "blob", Value = new Any { TypeUrl = "x/y", Value = ByteString.CopyFrom(0, 1, 0, 255) } } },
        };
        byte[] bytes = type.ToByteArray();
        // The bytes field is returned as a list of numbers, because a string result would be
        // turned into text on the way to C#. Enum values are expected by name.
        object?[] r = Run("""
            local b = ...
            local t = pb.decode("google.protobuf.Type", b)
            local f2 = t.fields[2]
            return t.name, #t.fields, t.fields[1].kind, f2.cardinality, f2.packed, t.oneofs[1], t.source_context.file_name,
                   t.syntax, table.concat({ string.byte(t.options[1].value.value, 1, -1) }, ","), t.edition
            """, bytes);
        Assert.Equal("Hero", r[0]);
        Assert.Equal(2.0, r[1]);
        Assert.Equal("TYPE_INT32", r[2]);
        Assert.Equal("CARDINALITY_REPEATED", r[3]);
        Assert.Equal(true, r[4]);
        Assert.Equal("kind", r[5]);
        Assert.Equal("hero.proto", r[6]);
        Assert.Equal("SYNTAX_PROTO3", r[7]);
        Assert.Equal("0,1,0,255", r[8]);
        // edition was not set in the message, so decoding must supply the empty string instead of
        // nil.
        Assert.Equal("", r[9]);
        Assert.Equal(Type.Parser.ParseFrom(bytes), Type.Parser.ParseFrom(LuaBytes("return pb.encode('google.protobuf.Type', pb.decode('google.protobuf.Type', ...))", bytes)));
        // Stricter than the line before: equal messages may still differ in field order or in
        // written defaults, equal bytes may not.
        Assert.Equal(bytes, LuaBytes("return pb.encode('google.protobuf.Type', pb.decode('google.protobuf.Type', ...))", bytes));
    }

    private byte[] LuaBytes(string code, params object?[] args)
    {
        // strings come back as UTF-16 text; ask Lua for the bytes one by one to compare exactly
        object?[] r = m_State.DoString("local s = (function(...) " + code + " end)(...) local t = {} for i = 1, #s do t[i] = s:byte(i) end return t", "=bytes", args);
        // Lua numbers arrive as boxed doubles, which have to be unboxed as double before they can
        // be narrowed to a byte.
        return ((LuaTable)r[0]!).ToArray().Select(o => (byte)(double)o!).ToArray();
    }

    [Fact]
    public void EncodesTablesThatGoogleProtobufParses()
    {
        // In a raw C# string the \0 stays as written, and Lua turns it into a zero character.
        byte[] b = LuaBytes("""
            return pb.encode("google.protobuf.Struct", { fields = {
              n = { number_value = 2.5 }, s = { string_value = "a\0b" }, f = { bool_value = false },
              z = { null_value = "NULL_VALUE" },
              l = { list_value = { values = { { number_value = 1 }, { string_value = "x" } } } },
            } })
            """);
        Struct s = Struct.Parser.ParseFrom(b);
        Assert.Equal(2.5, s.Fields["n"].NumberValue);
        Assert.Equal("a\0b", s.Fields["s"].StringValue);
        // false is the default of a bool, but inside a oneof it must be written all the same; if
        // it were dropped, KindCase would be None.
        Assert.Equal(Value.KindOneofCase.BoolValue, s.Fields["f"].KindCase);
        Assert.Equal(Value.KindOneofCase.NullValue, s.Fields["z"].KindCase);
        Assert.Equal("x", s.Fields["l"].ListValue.Values[1].StringValue);

        var ts = new Timestamp { Seconds = 1_700_000_000, Nanos = 5 };
        object?[] r = Run("local t = pb.decode('google.protobuf.Timestamp', ...) return t.seconds, t.nanos", ts.ToByteArray());
        Assert.Equal(new object?[] { 1_700_000_000.0, 5.0 }, r);
        // A negative number beyond 32 bits shows that the upper half of the integer survives.
        Assert.Equal(-123456789012L, Int64Value.Parser.ParseFrom(LuaBytes("return pb.encode('google.protobuf.Int64Value', { value = -123456789012 })")).Value);
        // A proto3 field holding its default is not written, so the message is empty.
        Assert.Empty(LuaBytes("return pb.encode('google.protobuf.Int64Value', { value = 0 })"));
    }

    [Fact]
    public void PackedRepeatedScalarsAndSignedKinds()
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteTag(1, WireFormat.WireType.LengthDelimited);
        // The packed length is 1 + 2 + 10 = 13 bytes: 1 fits one byte, 300 needs two, and a
        // negative int32 is sign-extended to 64 bits, which takes ten.
        o.WriteLength(CodedOutputStream.ComputeInt32Size(1) + CodedOutputStream.ComputeInt32Size(300) + CodedOutputStream.ComputeInt32Size(-1));
        o.WriteInt32(1); o.WriteInt32(300); o.WriteInt32(-1);
        o.WriteTag(6, WireFormat.WireType.Varint);
        // Zigzag coding maps -3 to 5, so the value fits one byte where a plain int32 would take
        // ten.
        o.WriteSInt32(-3);
        o.Flush();
        Assert.Equal(ms.ToArray(), LuaBytes("return pb.encode('test.Packed', { a = { 1, 300, -1 }, f = -3 })"));
        // 4294967295 is the largest fixed32 and must not come back negative. The empty string in e
        // has to stay as an element, and f, which is not given, decodes to 0.
        object?[] r = Run("""
            local t = pb.decode("test.Packed", pb.encode("test.Packed", { a = { 7 }, b = { -5, 5 }, c = { 4294967295 }, d = { 0.5 }, e = { "p", "" } }))
            return t.a[1], t.b[1], t.b[2], t.c[1], t.d[1], #t.e, t.e[2], t.f
            """);
        Assert.Equal(new object?[] { 7.0, -5.0, 5.0, 4294967295.0, 0.5, 2.0, "", 0.0 }, r);
    }

    [Fact]
    public void BadInputRaisesLuaErrorsAndBadDescriptorsReturnFalse()
    {
        object?[] r = Run("return pcall(pb.encode, 'no.Such', {})");
        Assert.Equal(false, r[0]);
        Assert.Contains("unknown message type 'no.Such'", (string)r[1]!);
        r = Run("return pcall(pb.encode, 'google.protobuf.Timestamp', { seconds = 'many' })");
        Assert.Contains("number expected", (string)r[1]!);
        // Lua reads these as three bytes of 255. Each has the continuation bit set, so the input
        // ends inside the first varint.
        r = Run("return pcall(pb.decode, 'google.protobuf.Timestamp', '\\255\\255\\255')");
        Assert.Equal(false, r[0]);
        // No pcall here: load reports a bad descriptor set by returning false and a message.
        r = Run("return pb.load('not a descriptor set \\1\\2')");
        Assert.Equal(false, r[0]);
        Assert.IsType<string>(r[1]);
    }

    /// <summary>A google.protobuf.Value nested through list values <paramref name="levels"/> deep, built from the inside out.</summary>
    private static byte[] NestedValue(int levels)
    {
        byte[] inner = new Value { NumberValue = 1 }.ToByteArray();
        // Each pass adds two messages, a ListValue and the Value around it, so n passes give 2n +
        // 1 nested messages.
        for (int i = 0; i < levels; i++)
        {
            var ms = new MemoryStream();
            var o = new CodedOutputStream(ms);
            // ListValue { values = [inner] } inside Value { list_value = ... }
            int listLen = CodedOutputStream.ComputeTagSize(1) + CodedOutputStream.ComputeLengthSize(inner.Length) + inner.Length;
            // Field 6 of Value is list_value, and field 1 of ListValue is values. Outer lengths
            // come before the content, so listLen has to be known first.
            o.WriteTag(6, WireFormat.WireType.LengthDelimited);
            o.WriteLength(listLen);
            o.WriteTag(1, WireFormat.WireType.LengthDelimited);
            // WriteBytes puts the length in front of the data, which is why listLen includes
            // ComputeLengthSize.
            o.WriteBytes(ByteString.CopyFrom(inner));
            o.Flush();
            inner = ms.ToArray();
        }
        return inner;
    }

    [Fact]
    public void NestingFromOutsideIsBoundedOnDecodeAndEncode()
    {
        // a server frame of about 30 KB nesting 8,000 levels: a Lua error, not the end of the process
        byte[] deep = NestedValue(8000);
        object?[] r = Run("return pcall(pb.decode, 'google.protobuf.Value', ...)", deep);
        Assert.Equal(false, r[0]);
        Assert.Contains("deeper than 100", (string)r[1]!);
        // Shallow nesting must still decode: two steps through list_value and values reach the
        // innermost number.
        r = Run("local v = pb.decode('google.protobuf.Value', ...) return v.list_value.values[1].list_value.values[1].number_value", NestedValue(2));
        Assert.Equal(1.0, r[0]);
        // 48 passes give 97 nested messages, just within the limit of 100.
        Assert.Equal(true, Run("return pcall(pb.decode, 'google.protobuf.Value', ...)", NestedValue(48))[0]);

        // The table holds itself, and this must be reported as a cycle, with a message of its own
        // and not the one about depth.
        r = Run("local t = { list_value = { values = {} } } t.list_value.values[1] = t return pcall(pb.encode, 'google.protobuf.Value', t)");
        Assert.Equal(false, r[0]);
        Assert.Contains("contains itself", (string)r[1]!);
        // 300 separate tables with no cycle, so the depth limit has to stop this one.
        r = Run("""
            local v = { number_value = 1 }
            for i = 1, 300 do v = { list_value = { values = { v } } } end
            return pcall(pb.encode, 'google.protobuf.Value', v)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("deeper than 100", (string)r[1]!);
        // one table used twice side by side is no cycle
        r = Run("local s = { string_value = 'x' } return pb.decode('google.protobuf.ListValue', pb.encode('google.protobuf.ListValue', { values = { s, s } })).values[2].string_value");
        Assert.Equal("x", r[0]);
    }

    [Fact]
    public void UnexpectedWireTypesAreSkippedAndRepeatedMessagesMerge()
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteTag(1, WireFormat.WireType.Fixed32); // seconds is a varint: skipped
        // The decoder has to skip exactly these four bytes; any other count would misread the tag
        // of nanos that follows.
        o.WriteFixed32(77);
        o.WriteTag(2, WireFormat.WireType.Varint);
        o.WriteInt32(5);
        o.Flush();
        object?[] r = Run("local t = pb.decode('google.protobuf.Timestamp', ...) return t.seconds, t.nanos", ms.ToArray());
        // The skipped seconds field falls back to its default 0, while nanos is read normally.
        Assert.Equal(new object?[] { 0.0, 5.0 }, r);

        // Option { value = Any { type_url = "x" } } then Option { value = Any { value = "v" } }: the two merge
        byte[] first = new Option { Value = new Any { TypeUrl = "x" } }.ToByteArray();
        byte[] second = new Option { Value = new Any { Value = ByteString.CopyFromUtf8("v") } }.ToByteArray();
        // Joining two encodings is valid protobuf: a singular message field that occurs twice is
        // merged field by field. Google's parser confirms it on the next line before pb is held to
        // the same result.
        byte[] both = first.Concat(second).ToArray();
        Assert.Equal("x", Option.Parser.ParseFrom(both).Value.TypeUrl);
        r = Run("local t = pb.decode('google.protobuf.Option', ...) return t.value.type_url, t.value.value", both);
        Assert.Equal(new object?[] { "x", "v" }, r);
    }

    /// <summary>
    /// The cases sit on the edges of the ranges. The largest int32 is 2^31 - 1, so 2^31 fails while
    /// -2^31 passes. A fraction is refused for an integer field but fine for a double, and 0/0 is
    /// NaN, which no integer can hold.
    /// </summary>
    [Theory]
    [InlineData("google.protobuf.Int32Value", "2^31", false)]
    [InlineData("google.protobuf.Int32Value", "-2^31 - 1", false)]
    [InlineData("google.protobuf.Int32Value", "-2^31", true)]
    [InlineData("google.protobuf.UInt32Value", "-1", false)]
    [InlineData("google.protobuf.UInt32Value", "2^32", false)]
    [InlineData("google.protobuf.UInt32Value", "2^32 - 1", true)]
    [InlineData("google.protobuf.Int64Value", "1.75", false)]
    [InlineData("google.protobuf.Int64Value", "2^63", false)]
    [InlineData("google.protobuf.Int64Value", "-2^53", true)]
    [InlineData("google.protobuf.UInt64Value", "-1", false)]
    [InlineData("google.protobuf.UInt64Value", "0/0", false)]
    [InlineData("google.protobuf.DoubleValue", "1.75", true)]
    public void NumbersTheirFieldCannotHoldAreErrorsNamingTheField(string type, string value, bool ok)
    {
        // The value is spliced in as Lua source, so expressions such as 2^32 - 1 are computed by
        // Lua as doubles. After a successful encode, e holds the bytes and is decoded for
        // comparison; after a failure it holds the error message.
        object?[] r = Run($"local ok, e = pcall(pb.encode, '{type}', {{ value = {value} }}) if ok then return true, pb.decode('{type}', e).value == {value} end return ok, e");
        Assert.Equal(ok, r[0]);
        if (ok) Assert.Equal(true, r[1]);
        else Assert.Contains("field 'value'", (string)r[1]!);
    }
}
