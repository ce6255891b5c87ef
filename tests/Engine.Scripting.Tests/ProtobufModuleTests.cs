/*
 * Checks the Lua module "pb" against Google.Protobuf as the reference. The constructor loads a
 * descriptor set built in C#, after which scripts encode and decode its types by name. One sample
 * message exists twice, as a Lua table and as bytes written field by field, and is compared in
 * both directions; other tests parse pb's output with Google's own messages. The rest feed
 * hand-made wire bytes, out-of-range values and broken descriptors, and check the errors. Byte
 * arrays set as globals reach Lua as strings.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Xunit;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Engine.Scripting.Tests;

/// <summary>"pb" checked against Google.Protobuf: its own messages and bytes assembled with its output stream.</summary>
public class ProtobufModuleTests : IDisposable
{
    readonly LuaTestEnvironment lua = new();

    /// <summary>
    /// Every test needs the types in place. pb.load reports failure through its result, so assert
    /// turns that into an error that stops the test here.
    /// </summary>
    public ProtobufModuleTests()
    {
        lua.Env.SetGlobal("descriptors", DescriptorSet().ToByteArray());
        lua.Run("pb = require('pb') assert(pb.load(descriptors))");
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Message and enum fields also need typeName, the full name with a leading dot; scalar fields
    /// leave it unset.
    /// </summary>
    static FieldDescriptorProto Field(string name, int number, T type, string typeName = null, Label label = Label.Optional)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName != null) f.TypeName = typeName;
        return f;
    }

    /// <summary>A proto3 file with every scalar kind, an enum, a nested message, packed and unpacked lists and a map,
    /// plus Google's own descriptor.proto and struct.proto.</summary>
    static FileDescriptorSet DescriptorSet()
    {
        var sample = new DescriptorProto { Name = "Sample" };
        sample.Field.Add(new[]
        {
            Field("i32", 1, T.Int32), Field("i64", 2, T.Int64), Field("u32", 3, T.Uint32), Field("u64", 4, T.Uint64),
            Field("s32", 5, T.Sint32), Field("s64", 6, T.Sint64), Field("f32", 7, T.Fixed32), Field("f64", 8, T.Fixed64),
            Field("sf32", 9, T.Sfixed32), Field("sf64", 10, T.Sfixed64), Field("fl", 11, T.Float), Field("db", 12, T.Double),
            Field("ok", 13, T.Bool), Field("name", 14, T.String), Field("blob", 15, T.Bytes),
            Field("color", 16, T.Enum, ".test.Color"), Field("inner", 17, T.Message, ".test.Inner"),
            Field("nums", 18, T.Int32, label: Label.Repeated), Field("tags", 19, T.String, label: Label.Repeated),
            Field("scores", 20, T.Message, ".test.Sample.ScoresEntry", Label.Repeated),
            Field("items", 21, T.Message, ".test.Inner", Label.Repeated),
        });
        // On the wire a map is a repeated message with key as field 1 and value as field 2; the
        // MapEntry option is what tells it from an ordinary list of messages.
        var entry = new DescriptorProto { Name = "ScoresEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, T.String));
        entry.Field.Add(Field("value", 2, T.Int32));
        sample.NestedType.Add(entry);

        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(Field("id", 1, T.Int32));
        inner.Field.Add(Field("label", 2, T.String));

        // Proto3 requires the first enum value to be 0, and that value, RED, is the field's
        // default.
        var color = new EnumDescriptorProto { Name = "Color" };
        color.Value.Add(new EnumValueDescriptorProto { Name = "RED", Number = 0 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "GREEN", Number = 1 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "BLUE", Number = 2 });

        // Refers to itself through child, which lets the nesting test build messages of any depth.
        // The numbers matter there: child has tag byte 0x0A and data 0x12.
        var node = new DescriptorProto { Name = "Node" };
        node.Field.Add(Field("child", 1, T.Message, ".test.Node"));
        node.Field.Add(Field("data", 2, T.Bytes));
        node.Field.Add(Field("marks", 3, T.Int32, label: Label.Repeated));

        // The package puts .test. before each type name. The proto3 syntax makes repeated numbers
        // packed by default and lets default values go unwritten.
        var file = new FileDescriptorProto { Name = "sample.proto", Package = "test", Syntax = "proto3" };
        file.MessageType.Add(sample);
        file.MessageType.Add(inner);
        file.MessageType.Add(node);
        file.EnumType.Add(color);

        return new FileDescriptorSet
        {
            File =
            {
                file,
                FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData),
                FileDescriptorProto.Parser.ParseFrom(StructReflection.Descriptor.SerializedData),
            },
        };
    }

    /// <summary>
    /// Lua integers are signed, so u64 = -1 stands for the bit pattern of the largest unsigned
    /// value. i64 is -(2^53 + 1), which a double could not hold. The items each leave out one
    /// field, so skipped defaults are covered inside nested messages too.
    /// </summary>
    const string SampleTable = @"{
        i32 = -5, i64 = -9007199254740993, u32 = 4000000000, u64 = -1, s32 = -3, s64 = -9223372036854775807,
        f32 = 7, f64 = 8, sf32 = -9, sf64 = -10, fl = 1.5, db = -2.25, ok = true, name = 'héllo', blob = 'a\0b',
        color = 'BLUE', inner = { id = 1, label = 'in' }, nums = { 1, -2, 300 }, tags = { 'x', 'y' },
        scores = { gold = 3 }, items = { { id = 2 }, { label = 'z' } } }";

    /// <summary>The same message written field by field with Google.Protobuf's own stream.</summary>
    static byte[] SampleBytes()
    {
        // Builds the body of a nested message without its length, which WriteBytes adds later.
        // Fields at their default are left out, as proto3 does.
        static byte[] Inner(int id, string label)
        {
            using var ms = new MemoryStream();
            var o = new CodedOutputStream(ms);
            if (id != 0) { o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(id); }
            if (label != "") { o.WriteTag(2, WireFormat.WireType.LengthDelimited); o.WriteString(label); }
            // The output stream has a buffer of its own; without the flush ToArray could miss
            // bytes.
            o.Flush();
            return ms.ToArray();
        }

        using var stream = new MemoryStream();
        // Fields are written in ascending number because the comparison is byte for byte, so pb
        // has to use the same order.
        var w = new CodedOutputStream(stream);
        // A negative int32 is sign-extended to 64 bits and takes ten varint bytes.
        w.WriteTag(1, WireFormat.WireType.Varint); w.WriteInt32(-5);
        w.WriteTag(2, WireFormat.WireType.Varint); w.WriteInt64(-9007199254740993);
        w.WriteTag(3, WireFormat.WireType.Varint); w.WriteUInt32(4000000000);
        w.WriteTag(4, WireFormat.WireType.Varint); w.WriteUInt64(ulong.MaxValue);
        // Sint types use zigzag coding, which keeps small negatives short: -3 is written as 5.
        w.WriteTag(5, WireFormat.WireType.Varint); w.WriteSInt32(-3);
        w.WriteTag(6, WireFormat.WireType.Varint); w.WriteSInt64(-9223372036854775807);
        w.WriteTag(7, WireFormat.WireType.Fixed32); w.WriteFixed32(7);
        w.WriteTag(8, WireFormat.WireType.Fixed64); w.WriteFixed64(8);
        w.WriteTag(9, WireFormat.WireType.Fixed32); w.WriteSFixed32(-9);
        w.WriteTag(10, WireFormat.WireType.Fixed64); w.WriteSFixed64(-10);
        w.WriteTag(11, WireFormat.WireType.Fixed32); w.WriteFloat(1.5f);
        w.WriteTag(12, WireFormat.WireType.Fixed64); w.WriteDouble(-2.25);
        w.WriteTag(13, WireFormat.WireType.Varint); w.WriteBool(true);
        w.WriteTag(14, WireFormat.WireType.LengthDelimited); w.WriteString("héllo");
        w.WriteTag(15, WireFormat.WireType.LengthDelimited); w.WriteBytes(ByteString.CopyFrom(0x61, 0x00, 0x62));
        w.WriteTag(16, WireFormat.WireType.Varint); w.WriteEnum(2);
        w.WriteTag(17, WireFormat.WireType.LengthDelimited); w.WriteBytes(ByteString.CopyFrom(Inner(1, "in")));
        // A packed list has one tag and one length, followed by the bare values.
        using (var packed = new MemoryStream())
        {
            var p = new CodedOutputStream(packed);
            p.WriteInt32(1); p.WriteInt32(-2); p.WriteInt32(300);
            p.Flush();
            w.WriteTag(18, WireFormat.WireType.LengthDelimited); w.WriteBytes(ByteString.CopyFrom(packed.ToArray()));
        }
        // Strings cannot be packed, so each element repeats the tag.
        w.WriteTag(19, WireFormat.WireType.LengthDelimited); w.WriteString("x");
        w.WriteTag(19, WireFormat.WireType.LengthDelimited); w.WriteString("y");
        // One map entry, written as a small message. The sample holds a single entry because Lua
        // promises no order for table keys, and several entries could make the bytes differ
        // between runs.
        using (var e = new MemoryStream())
        {
            var o = new CodedOutputStream(e);
            o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteString("gold");
            o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt32(3);
            o.Flush();
            w.WriteTag(20, WireFormat.WireType.LengthDelimited); w.WriteBytes(ByteString.CopyFrom(e.ToArray()));
        }
        // The empty label and, in the next line, the zero id are skipped, just as the Lua table
        // leaves them out.
        w.WriteTag(21, WireFormat.WireType.LengthDelimited); w.WriteBytes(ByteString.CopyFrom(Inner(2, "")));
        w.WriteTag(21, WireFormat.WireType.LengthDelimited); w.WriteBytes(ByteString.CopyFrom(Inner(0, "z")));
        w.Flush();
        return stream.ToArray();
    }

    [Fact]
    public void Encoding_matches_the_bytes_Google_Protobuf_writes()
    {
        lua.Run($"encoded = pb.encode('test.Sample', {SampleTable})");
        // Hex text makes a mismatch readable and shows which field it falls in.
        Assert.Equal(Convert.ToHexString(SampleBytes()), Convert.ToHexString(lua.Env.GetInPath<byte[]>("encoded")));
    }

    [Fact]
    public void Decoding_Google_Protobuf_bytes_gives_the_values_back()
    {
        lua.Env.SetGlobal("bytes", SampleBytes());
        // The type name has a leading dot here and none in the encoding test; both forms are
        // accepted.
        var r = lua.Run(@"
            local m = pb.decode('.test.Sample', bytes)
            return m.i32, m.i64, m.u32, m.u64, m.s32, m.s64, m.f32, m.f64, m.sf32, m.sf64, m.fl, m.db, m.ok, m.name, m.blob,
                   m.color, m.inner.label, #m.nums, m.nums[2], m.nums[3], m.tags[2], m.scores.gold, #m.items, m.items[2].label");
        // The unsigned maximum comes back as -1, the same 64 bits seen as a signed Lua integer,
        // and the enum comes back by name.
        Assert.Equal(new object[]
        {
            -5L, -9007199254740993L, 4000000000L, -1L, -3L, -9223372036854775807L, 7L, 8L, -9L, -10L, 1.5, -2.25, true,
            "héllo", "a\0b", "BLUE", "in", 3L, -2L, 300L, "y", 3L, 2L, "z",
        }, r);
    }

    [Fact]
    public void Round_trips_through_Google_Protobuf_messages()
    {
        // Packed lists in a proto2 file, enums as names, and a map: pb encodes, Google.Protobuf parses, and back.
        var expected = new SourceCodeInfo
        {
            Location = { new SourceCodeInfo.Types.Location { Path = { 4, 0, 2, 1 }, Span = { 10, 2, 30 }, LeadingComments = " hit points " } },
        };
        // In descriptor.proto path and span are declared packed, which proto2 does not do by
        // default, so this covers the explicit option.
        lua.Run(@"fromLua = pb.encode('google.protobuf.SourceCodeInfo',
            { location = { { path = { 4, 0, 2, 1 }, span = { 10, 2, 30 }, leading_comments = ' hit points ' } } })");
        Assert.Equal(expected.ToByteArray(), lua.Env.GetInPath<byte[]>("fromLua"));

        var field = new FieldDescriptorProto { Name = "hp", Number = 3, Label = Label.Repeated, Type = T.Sint64, JsonName = "hp" };
        lua.Env.SetGlobal("field", field.ToByteArray());
        // Enums decode to names, and encoding the decoded table must accept those names again to
        // give back the same bytes.
        var r = lua.Run(@"local f = pb.decode('google.protobuf.FieldDescriptorProto', field)
                          return f.name, f.number, f.label, f.type, pb.encode('google.protobuf.FieldDescriptorProto', f) == field");
        Assert.Equal(new object[] { "hp", 3L, "LABEL_REPEATED", "TYPE_SINT64", true }, r);

        // Each Value holds a oneof. NULL_VALUE has number 0, yet it must be written, because in a
        // oneof the presence of a member carries meaning.
        lua.Run(@"fromLua = pb.encode('google.protobuf.Struct', { fields = {
            hp = { number_value = 12.5 }, name = { string_value = 'slime' }, boss = { bool_value = true },
            drops = { list_value = { values = { { string_value = 'gem' }, { null_value = 'NULL_VALUE' } } } } } })");
        // The map has four entries in no fixed order, so the result is parsed and compared as a
        // message and not as bytes.
        var parsed = Struct.Parser.ParseFrom(lua.Env.GetInPath<byte[]>("fromLua"));
        var want = new Struct
        {
            Fields =
            {
                ["hp"] = Value.ForNumber(12.5), ["name"] = Value.ForString("slime"), ["boss"] = Value.ForBool(true),
                ["drops"] = Value.ForList(Value.ForString("gem"), Value.ForNull()),
            },
        };
        Assert.Equal(want, parsed);
        lua.Env.SetGlobal("structBytes", want.ToByteArray());
        Assert.Equal(new object[] { "slime", 12.5, "gem", 2L },
            lua.Run(@"local s = pb.decode('google.protobuf.Struct', structBytes)
                      return s.fields.name.string_value, s.fields.hp.number_value,
                             s.fields.drops.list_value.values[1].string_value, #s.fields.drops.list_value.values"));
    }

    [Fact]
    public void Defaults_are_skipped_in_proto3_and_enums_take_numbers_too()
    {
        // Each field in the first table holds its default, so the result has no bytes at all.
        // pb.enum works both ways: a name gives the number, and a number gives the name.
        var r = lua.Run(@"
            local empty = pb.encode('test.Sample', { i32 = 0, name = '', ok = false, color = 'RED', nums = {} })
            local byNumber = pb.encode('test.Sample', { color = 2 }) == pb.encode('test.Sample', { color = 'BLUE' })
            return #empty, byNumber, pb.enum('test.Color', 'GREEN'), pb.enum('test.Color', 2), pb.defaults('test.Sample').color");
        Assert.Equal(new object[] { 0L, true, 1L, "BLUE", "RED" }, r);
    }

    [Fact]
    public void Types_and_fields_can_be_listed()
    {
        // The five names under .test. are Sample, its ScoresEntry, Inner, Node and Color; the
        // prefix check leaves out Google's types. fields[18] and fields[20] rely on pb.fields
        // listing in field order. nums is reported as packed although its descriptor says only
        // repeated, because the file is proto3.
        var r = lua.Run(@"
            local name, basename, kind = pb.type('test.Sample')
            local _, _, mapKind = pb.type('test.Sample.ScoresEntry')
            local count = 0
            for n in pb.types() do if n:sub(1, 6) == '.test.' then count = count + 1 end end
            local fields = {}
            for n, number, type, default, label in pb.fields('test.Sample') do fields[#fields + 1] = n .. ':' .. type .. ':' .. label end
            local fname, fnum, ftype = pb.field('test.Sample', 'color')
            return name, basename, kind, mapKind, count, #fields, fields[18], fields[20], fnum, ftype, pb.type('nope')");
        Assert.Equal(new object[] { ".test.Sample", "Sample", "message", "map", 5L, 21L, "nums:int32:packed",
            "scores:.test.Sample.ScoresEntry:repeated", 16L, ".test.Color", null }, r);
    }

    /// <summary>
    /// In the two decode cases the first input is a varint whose every byte announces another, and
    /// the second declares a length of 5 with only two bytes left.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('test.Missing', {})", "type 'test.Missing' does not exist")]
    [InlineData("pb.encode('test.Sample', { i32 = 'x' })", "field 'test.Sample.i32': number expected, got string")]
    [InlineData("pb.encode('test.Sample', { color = 'PURPLE' })", "'PURPLE' is not a value of enum")]
    [InlineData("pb.encode('test.Sample', { inner = 5 })", "table expected")]
    [InlineData("pb.encode('test.Sample', { i32 = 1.5 })", "integer expected")]
    [InlineData("pb.decode('test.Sample', '\\255\\255\\255')", "pb.decode")]
    [InlineData("pb.decode('test.Sample', '\\10\\5ab')", "pb.decode")]
    public void Bad_input_is_a_clear_Lua_error(string code, string expected)
    {
        Assert.Contains(expected, lua.ErrorOf(code));
    }

    /// <summary>
    /// Writes seven bits at a time, lowest first, with the top bit set on each byte but the last.
    /// For 300 the low bits are 0x2C and 2 remains, giving AC 02. The loop tests at its end, so 0
    /// still yields one byte.
    /// </summary>
    static byte[] Varint(ulong v)
    {
        var b = new List<byte>();
        do { byte x = (byte)(v & 0x7F); v >>= 7; b.Add(v != 0 ? (byte)(x | 0x80) : x); } while (v != 0);
        return b.ToArray();
    }

    [Fact]
    public void Decoding_deeply_nested_messages_reads_them_in_place()
    {
        // One 10 MiB field sits under 99 wrappers. A decoder that copied the body at each level
        // would allocate about 1 GB.
        const int size = 10 * 1024 * 1024, levels = 100;
        // 0x12 is field 2 with wire type 2 (2 * 8 + 2), followed by the length and the zero bytes.
        byte[] message = new[] { (byte)0x12 }.Concat(Varint(size)).Concat(new byte[size]).ToArray();
        // Starts at 1 because the innermost message is already level one; each pass adds a child
        // tag, 0x0A, and a length.
        for (int i = 1; i < levels; i++)
            message = new[] { (byte)0x0A }.Concat(Varint((ulong)message.Length)).Concat(message).ToArray();
        lua.Env.SetGlobal("big", message);
        // Frees the large arrays left over from the wrapping. The counter read next only grows, so
        // the collection does not lower it.
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        lua.Run("decoded = pb.decode('test.Node', big)");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit of three message sizes leaves room for a few whole copies, but not for one per
        // level.
        Assert.True(allocated < 3L * message.Length, $"decode allocated {allocated} bytes for a {message.Length}-byte message");
        // Counts the child links, 99 for 100 levels. The globals are cleared in the same chunk so
        // that Lua can free the big values.
        Assert.Equal(new object[] { (long)levels - 1, (long)size }, lua.Run(@"
            local m, depth = decoded, 0
            while m.child do m, depth = m.child, depth + 1 end
            decoded, big = nil, nil
            return depth, #m.data"));
    }

    /// <summary>
    /// The tags are 72 for name (14), 8A01 for inner (17), 9201 for nums (18) and 08 for i32 (1).
    /// The length 2^32 + 3 cut to 32 bits would be 3, just the bytes present, and would decode
    /// without complaint. A tenth varint byte has room only for bit 63, so 02 there sets bit 64. In
    /// the last case the inner length is 2, and the varint 96 01 needs a byte from outside it.
    /// </summary>
    [Theory]
    [InlineData("7203616263", null)]                           // name = "abc"
    [InlineData("72" + "8380808010" + "616263", "length 4294967299")]          // 2^32 + 3
    [InlineData("72" + "83808080808080808001" + "616263", "length")]           // 2^63 + 3, ten bytes
    [InlineData("72" + "838080808080808040" + "616263", "length 4611686018427387907")]  // 2^62 + 3
    [InlineData("8A01" + "8380808010" + "0801", "length")]     // a nested message (inner, 17) past the end
    [InlineData("9201" + "8380808010" + "01", "length")]       // a packed list (nums, 18) past the end
    [InlineData("08" + "FFFFFFFFFFFFFFFFFF7F", "varint")]      // eleven bytes
    [InlineData("08" + "FFFFFFFFFFFFFFFFFF02", "64 bits")]     // bits past 64
    [InlineData("0001", "field number 0")]
    [InlineData("8A0102089601", "truncated")]                  // a nested field that runs past its message
    public void Wire_lengths_and_varints_that_do_not_fit_are_refused(string hex, string error)
    {
        lua.Env.SetGlobal("wire", Convert.FromHexString(hex));
        // A null error marks the valid message, which shows that the hex layout itself is right
        // before lengths are changed.
        if (error == null) Assert.Equal("abc", lua.Eval("return pb.decode('test.Sample', wire).name"));
        else
        {
            string e = lua.ErrorOf("pb.decode('test.Sample', wire)");
            Assert.Contains("pb.decode", e);
            Assert.Contains(error, e);
        }
    }

    /// <summary>
    /// In Lua 2^31 is a float while 2147483648 is an integer, so both number subtypes are checked.
    /// The power binds tighter than the minus, which makes -2^63 * 2 equal to -2^64. For u64 the
    /// float -1.0 is refused, although the integer -1 is taken as a bit pattern. 1e300 is finite
    /// but above the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("i64 = 2^63", "outside the range of int64")]
    [InlineData("i64 = -2^63 * 2", "outside the range of int64")]
    [InlineData("sf64 = 2^63", "outside the range of sfixed64")]
    [InlineData("u64 = 2^64", "outside the range of uint64")]
    [InlineData("u64 = -1.0", "outside the range of uint64")]
    [InlineData("i32 = 2^31", "outside the range of int32")]
    [InlineData("i32 = 2147483648", "outside the range of int32")]
    [InlineData("s32 = -2147483649", "outside the range of sint32")]
    [InlineData("u32 = -1", "outside the range of uint32")]
    [InlineData("f32 = 4294967296", "outside the range of fixed32")]
    [InlineData("color = 2^40", "outside the range of enum")]
    [InlineData("nums = { 1, 2^31 }", "outside the range of int32")]
    [InlineData("fl = 1e300", "outside the range of float")]
    public void Encoding_refuses_values_outside_the_fields_range(string field, string error)
    {
        // Doubled braces in the interpolated string give the single braces of the Lua table.
        Assert.Contains(error, lua.ErrorOf($"pb.encode('test.Sample', {{ {field} }})"));
    }

    [Fact]
    public void Encoding_keeps_every_value_at_the_edges_of_the_range()
    {
        // u64 = 2^63 returns as math.mininteger, which has the same bits. Infinity passes for fl
        // although 1e300 does not, since a float can represent it. The 32-bit unsigned fields come
        // back as positive numbers.
        var r = lua.Run(@"
            local m = pb.decode('test.Sample', pb.encode('test.Sample', {
              i64 = -2^63, sf64 = math.maxinteger, u64 = 2^63, f64 = -1, i32 = -2^31, s32 = 2147483647, u32 = 4294967295,
              f32 = 2^32 - 1, fl = math.huge, db = 1e300 }))
            return m.i64 == math.mininteger, m.sf64 == math.maxinteger, m.u64 == math.mininteger, m.f64, m.i32, m.s32,
                   m.u32, m.f32, m.fl == math.huge, m.db");
        Assert.Equal(new object[] { true, true, true, -1L, -2147483648L, 2147483647L, 4294967295L, 4294967295L, true, 1e300 }, r);
    }

    [Fact]
    public void A_broken_descriptor_set_is_refused_and_clear_forgets_types()
    {
        // pb.load returns false and a message instead of raising an error. pb.clear with a name
        // forgets that type alone, so Inner remains; without a name it forgets them all.
        var r = lua.Run(@"
            local ok, err = pb.load('\255\255\255\255')
            pb.clear('test.Sample')
            local gone = pb.type('test.Sample') == nil and pb.type('test.Inner') ~= nil
            pb.clear()
            return ok, type(err), gone, pb.type('test.Inner')");
        Assert.Equal(new object[] { false, "string", true, null }, r);
    }

    /// <summary>
    /// Key must be field 1 and value field 2 in a map entry. Each case breaks one of the two, and
    /// the message has to name the field and both numbers.
    /// </summary>
    [Theory]
    [InlineData(83, 2, "numbers its field 'key' 83, not 1")]
    [InlineData(1, 7, "numbers its field 'value' 7, not 2")]
    public void A_map_entry_with_wrong_field_numbers_is_refused_at_load(int keyNumber, int valueNumber, string expected)
    {
        var entry = new DescriptorProto { Name = "BadEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", keyNumber, T.String));
        entry.Field.Add(Field("value", valueNumber, T.Int32));
        var holder = new DescriptorProto { Name = "Holder" };
        holder.Field.Add(Field("m", 1, T.Message, ".bad.Holder.BadEntry", Label.Repeated));
        holder.NestedType.Add(entry);
        var file = new FileDescriptorProto { Name = "bad.proto", Package = "bad", Syntax = "proto3" };
        file.MessageType.Add(holder);
        lua.Env.SetGlobal("bad", new FileDescriptorSet { File = { file } }.ToByteArray());
        // The last result shows that a refused load leaves the enclosing Holder type unregistered
        // as well.
        var r = lua.Run("local ok, err = pb.load(bad) return ok, err, pb.type('bad.Holder') == nil");
        Assert.Equal(false, r[0]);
        // The message names the entry without the leading dot that the descriptor's type reference
        // carries.
        Assert.Equal($"pb.load: map entry 'bad.Holder.BadEntry' {expected}", r[1]);
        Assert.Equal(true, r[2]);
    }
}
