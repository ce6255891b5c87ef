/*
 * Implements the Lua module pb around one schema and one set of options that its functions share.
 * The load functions fill the schema; encode and decode look up their message type there and raise
 * an error if it is missing, so loading comes first. Encoding walks the message's fields and looks
 * each one up in the Lua table, while decoding walks the tags in the bytes and looks up the field
 * for each. Both recurse through WriteValue or ReadValue for nested messages and carry a depth
 * that stops cycles and overly deep input.
 */
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

/// <summary>
/// The built-in "pb": loads binary descriptor sets (read with Google.Protobuf's descriptor classes) and
/// encodes and decodes Lua tables by type name: varints, zigzag, fixed, length-delimited, packed repeated,
/// maps, nested messages and enums (names or numbers in, names out).
/// </summary>
internal static class LuaProtobufModule
{
    /// <summary>
    /// The outermost message has depth 0 and depth 100 is still accepted. A message stored as a map
    /// value lies two levels below the message that owns the map, because the entry counts as a
    /// level too.
    /// </summary>
    const int MaxDepth = 100;

    /// <summary>
    /// Lua part of the module: it receives the table of C# functions as its argument, copies it and
    /// turns typelist and fieldlist into the iterators types and fields. The counts 3 and 7 are the
    /// row lengths that PushTypeInfo's values and PushFieldInfo have. They are passed to unpack
    /// because a field row can contain nils, which would make the row's own length unreliable.
    /// </summary>
    const string ModuleSource = @"
local raw = ...
local M = {}
for k, v in pairs(raw) do M[k] = v end
local unpack = table.unpack
local function iterate(list, n)
  local i = 0
  return function()
    i = i + 1
    local e = list[i]
    if e then return unpack(e, 1, n) end
  end
end
function M.types() return iterate(raw.typelist(), 3) end
function M.fields(name) return iterate(raw.fieldlist(name), 7) end
M.typelist, M.fieldlist = nil, nil
return M
";

    /// <summary>
    /// Set by pb.option and read by decode. A change holds for each later call until it is set
    /// back.
    /// </summary>
    sealed class Options
    {
        public bool EnumAsName = true;
        public bool DefaultValues;
    }

    internal static Func<LuaState, int> Opener(LuaEnvironment env)
    {
        // Created once per Opener call and captured by the functions below, so types loaded
        // through one of them are visible to the others.
        var schema = new ProtoSchema();
        var options = new Options();
        return L =>
        {
            // The chunk goes on the stack first and the function table on top of it, so the Call
            // below finds the function and its single argument in the right order.
            if (L.LoadString(ModuleSource, "=pb") != LuaStatus.OK) throw new LuaException(L.ToString(-1));
            L.NewTable();
            void Set(string name, Func<LuaState, int> f)
            {
                // The pushed function lies above the table, which is therefore at -2 when SetField
                // consumes the function.
                env.PushGuarded(L, f);
                L.SetField(-2, name);
            }
            Set("load", s => Load(s, schema));
            Set("loadfile", s => LoadFile(s, schema));
            Set("clear", s => Clear(s, schema));
            Set("encode", s => Encode(s, schema, options));
            Set("decode", s => Decode(s, schema, options));
            Set("type", s => TypeInfo(s, schema));
            Set("typelist", s => TypeList(s, schema));
            Set("field", s => FieldInfo(s, schema));
            Set("fieldlist", s => FieldList(s, schema));
            Set("enum", s => EnumValue(s, schema));
            Set("defaults", s => Defaults(s, schema));
            Set("option", s => SetOption(s, options));
            // Runs the chunk with the function table as its argument and leaves the finished
            // module as the result.
            L.Call(1, 1);
            return 1;
        };
    }

    // ---------------- schema ----------------

    static int Load(LuaState L, ProtoSchema schema)
    {
        byte[] data = L.ToBuffer(1, false) ?? throw new LuaBindingException("pb.load: descriptor set bytes expected");
        return LoadBytes(L, schema, data);
    }

    static int LoadBytes(LuaState L, ProtoSchema schema, byte[] data)
    {
        // Malformed bytes give false and a message that the script can test; on success the
        // results are true and the number of bytes.
        FileDescriptorSet set;
        try { set = FileDescriptorSet.Parser.ParseFrom(data); }
        catch (InvalidProtocolBufferException e)
        {
            L.PushBoolean(false);
            L.PushString("pb.load: " + e.Message);
            return 2;
        }
        // Checked before schema.Load, so a refused set does not get into the schema.
        if (ProtoSchema.Refusal(set) is { } refused)
        {
            L.PushBoolean(false);
            L.PushString("pb.load: " + refused);
            return 2;
        }
        schema.Load(set);
        L.PushBoolean(true);
        L.PushInteger(data.Length);
        return 2;
    }

    static int LoadFile(LuaState L, ProtoSchema schema)
    {
        string path = L.ToString(1, false) ?? throw new LuaBindingException("pb.loadfile: file name expected");
        byte[] bytes;
        // A file that cannot be read raises an error, whereas bad contents come back from
        // LoadBytes as false and a message.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (LuaFileError.IsFileFault(e)) { throw LuaFileError.Of("pb.loadfile", "read", path, e); }
        return LoadBytes(L, schema, bytes);
    }

    static int Clear(LuaState L, ProtoSchema schema)
    {
        // Without an argument the whole schema is emptied, otherwise just the named type is
        // removed.
        if (L.IsNoneOrNil(1)) schema.Clear();
        else schema.Remove(L.ToString(1, false));
        return 0;
    }

    /// <summary>
    /// For the functions that cannot work without the type; fn goes into the error text alone.
    /// </summary>
    static ProtoMessage RequireMessage(LuaState L, ProtoSchema schema, int idx, string fn)
    {
        string name = L.ToString(idx, false);
        return schema.Message(name) ?? throw new LuaBindingException($"pb.{fn}: type '{name}' does not exist");
    }

    static string Kind(ProtoMessage m) => m.IsMapEntry ? "map" : "message";

    static int TypeInfo(LuaState L, ProtoSchema schema)
    {
        string name = L.ToString(1, false);
        // Messages are tried before enums, and an unknown name gives a single nil. Full names go
        // out with a leading dot.
        if (schema.Message(name) is { } m) return PushTypeInfo(L, "." + m.FullName, m.Name, Kind(m));
        if (schema.Enum(name) is { } e) return PushTypeInfo(L, "." + e.FullName, e.Name, "enum");
        L.PushNil();
        return 1;
    }

    static int PushTypeInfo(LuaState L, string name, string basename, string kind)
    {
        L.PushString(name);
        L.PushString(basename);
        L.PushString(kind);
        return 3;
    }

    static int TypeList(LuaState L, ProtoSchema schema)
    {
        L.NewTable();
        int i = 0;
        // Ordinal sorting makes the order independent of how the schema stores its types and of
        // the culture. Messages come first, and the enums continue the same numbering.
        foreach (var m in schema.Messages.OrderBy(m => m.FullName, StringComparer.Ordinal))
            PushRow(L, ++i, "." + m.FullName, m.Name, Kind(m));
        foreach (var e in schema.Enums.OrderBy(e => e.FullName, StringComparer.Ordinal))
            PushRow(L, ++i, "." + e.FullName, e.Name, "enum");
        return 1;
    }

    /// <summary>
    /// Expects the list on top of the stack and leaves it there, with the new row stored at index.
    /// </summary>
    static void PushRow(LuaState L, int index, params string[] values)
    {
        L.NewTable();
        for (int k = 0; k < values.Length; k++)
        {
            L.PushString(values[k]);
            L.RawSetInteger(-2, k + 1);
        }
        L.RawSetInteger(-2, index);
    }

    static int FieldInfo(LuaState L, ProtoSchema schema)
    {
        var m = RequireMessage(L, schema, 1, "field");
        // A Lua integer is looked up as a field number, anything else as a name. The empty string
        // stands in for null, which a dictionary lookup would answer with an exception.
        ProtoField f = L.IsInteger(2) ? m.ByNumber.GetValueOrDefault((int)L.ToInteger(2)) : m.ByName.GetValueOrDefault(L.ToString(2, false) ?? "");
        if (f == null) { L.PushNil(); return 1; }
        return PushFieldInfo(L, schema, m, f);
    }

    /// <summary>
    /// Pushes seven values whatever the field is, with nils where there is no default or no oneof,
    /// because FieldList and the Lua iterator both count on that number.
    /// </summary>
    static int PushFieldInfo(LuaState L, ProtoSchema schema, ProtoMessage m, ProtoField f)
    {
        L.PushString(f.Name);
        L.PushInteger(f.Number);
        L.PushString(f.TypeText);
        PushDefault(L, schema, f);
        L.PushString(f.LabelText);
        if (f.OneofIndex >= 0 && f.OneofIndex < m.Oneofs.Count)
        {
            L.PushString(m.Oneofs[f.OneofIndex]);
            L.PushInteger(f.OneofIndex);
        }
        else
        {
            L.PushNil();
            L.PushNil();
        }
        return 7;
    }

    static int FieldList(LuaState L, ProtoSchema schema)
    {
        var m = RequireMessage(L, schema, 1, "fields");
        L.NewTable();
        int i = 0;
        foreach (var f in m.Fields)
        {
            L.NewTable();
            int n = PushFieldInfo(L, schema, m, f);
            // The values are stored from the top down. With seven on the stack the row lies at -8,
            // so k = 7 uses -1 - 7; each store pops one value, which brings the row to -7 for k =
            // 6.
            for (int k = n; k >= 1; k--) L.RawSetInteger(-1 - k, k);
            L.RawSetInteger(-2, ++i);
        }
        return 1;
    }

    static int EnumValue(LuaState L, ProtoSchema schema)
    {
        string name = L.ToString(1, false);
        var e = schema.Enum(name) ?? throw new LuaBindingException($"pb.enum: type '{name}' does not exist");
        // Works in both directions: an integer gives the name, a string gives the number, and an
        // unknown one gives nil.
        if (L.IsInteger(2))
        {
            if (e.ByNumber.TryGetValue((int)L.ToInteger(2), out var n)) L.PushString(n);
            else L.PushNil();
        }
        else if (e.ByName.TryGetValue(L.ToString(2, false) ?? "", out int v)) L.PushInteger(v);
        else L.PushNil();
        return 1;
    }

    static int SetOption(LuaState L, Options options)
    {
        switch (L.ToString(1, false))
        {
            case "enum_as_name": options.EnumAsName = true; break;
            case "enum_as_value": options.EnumAsName = false; break;
            case "use_default_values": options.DefaultValues = true; break;
            case "no_default_values": options.DefaultValues = false; break;
            default: throw new LuaBindingException($"pb.option: unknown option '{L.ToString(1, false)}'");
        }
        return 0;
    }

    // ---------------- defaults ----------------

    static int Defaults(LuaState L, ProtoSchema schema)
    {
        var m = RequireMessage(L, schema, 1, "defaults");
        // The table is built once per message and kept in the registry; a negative reference means
        // it has not been built. Callers receive the same table, so what a script writes into it
        // is seen by the next caller.
        if (m.DefaultsRef < 0)
        {
            L.NewTable();
            foreach (var f in m.Fields)
            {
                // Lists and messages have no scalar default, and a default for a oneof member
                // would look as if that member had been set.
                if (f.Repeated || f.IsMessage || f.OneofIndex >= 0 && !f.ImplicitPresence) continue;
                PushDefault(L, schema, f);
                if (L.IsNil(-1)) { L.Pop(1); continue; }
                L.SetField(-2, f.Name);
            }
            // Ref pops the table, so it is pushed again below, on the same path as for later
            // calls.
            m.DefaultsRef = L.Ref(LuaRegistry.Index);
        }
        L.RawGetInteger(LuaRegistry.Index, m.DefaultsRef);
        return 1;
    }

    /// <summary>
    /// Pushes one value in each case, nil for lists and messages, so a caller can store or pop it
    /// without looking at the field's type.
    /// </summary>
    static void PushDefault(LuaState L, ProtoSchema schema, ProtoField f)
    {
        if (f.Repeated || f.IsMessage) { L.PushNil(); return; }
        // The default declared in the schema as text, or null if there is none; the type's zero
        // value is used then.
        string text = f.DefaultText;
        switch (f.Type)
        {
            case FieldType.String:
                L.PushString(text ?? "");
                return;
            case FieldType.Bytes:
                L.PushString(text ?? "");
                return;
            case FieldType.Bool:
                L.PushBoolean(text == "true");
                return;
            case FieldType.Enum:
                var e = schema.Enum(f.TypeName);
                // Without a declared default an enum falls back to its first value, and to an
                // empty string if the enum is not in the schema.
                L.PushString(text ?? e?.First ?? "");
                return;
            case FieldType.Double:
            case FieldType.Float:
                // Parsed with the invariant culture, since the text has a point as decimal
                // separator whatever the machine's settings.
                L.PushNumber(text == null ? 0 : double.Parse(text, CultureInfo.InvariantCulture));
                return;
            default:
                L.PushInteger(text == null ? 0 : long.Parse(text, CultureInfo.InvariantCulture));
                return;
        }
    }

    // ---------------- encode ----------------

    static int Encode(LuaState L, ProtoSchema schema, Options options)
    {
        var m = RequireMessage(L, schema, 1, "encode");
        if (L.Type(2) != LuaType.Table) throw new LuaBindingException($"pb.encode: table expected for '{m.FullName}', got {L.TypeName(2)}");
        L.PushBuffer(EncodeMessage(L, schema, m, 2, 0));
        return 1;
    }

    /// <summary>
    /// Returns the finished bytes instead of writing to the parent's stream, because a nested
    /// message is preceded by its length, which is not known until it is complete.
    /// </summary>
    static byte[] EncodeMessage(LuaState L, ProtoSchema schema, ProtoMessage m, int idx, int depth)
    {
        // A table that contains itself would recurse without end. Besides the fixed depth, this
        // stops when the .NET stack runs short or Lua cannot provide eight more slots; the message
        // then reports the depth reached, at most 100.
        if (depth > MaxDepth || !System.Runtime.CompilerServices.RuntimeHelpers.TryEnsureSufficientExecutionStack() || !L.CheckStack(8))
            throw new LuaBindingException($"pb.encode: '{m.FullName}' nested deeper than {Math.Min(depth, MaxDepth)} (a cycle?)");
        // The pushes below would shift a relative index.
        idx = L.AbsIndex(idx);
        using var stream = new MemoryStream();
        var output = new CodedOutputStream(stream, leaveOpen: true);
        // The schema drives the loop, so keys of the table that name no field are ignored and the
        // output follows the order of m.Fields.
        foreach (var f in m.Fields)
        {
            L.PushString(f.Name);
            L.RawGet(idx); // raw: a script's __index must not run (and raise) under this C# frame
            try
            {
                if (!L.IsNil(-1)) WriteField(L, schema, f, L.GetTop(), output, depth);
            }
            catch (LuaBindingException e) when (!e.Message.StartsWith("pb.encode: ", StringComparison.Ordinal))
            {
                // The innermost field adds its name and the prefix; the outer levels see the
                // prefix and let the exception pass, so the message names one field and not the
                // whole chain.
                throw new LuaBindingException($"pb.encode: field '{m.FullName}.{f.Name}': {e.Message}");
            }
            L.Pop(1);
        }
        // CodedOutputStream buffers, so without the flush the end of the message would be missing
        // from the array.
        output.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Writes the tag and value of one field, or several for lists and maps. idx must be an
    /// absolute index, because map entries and list items are pushed while it is in use.
    /// </summary>
    static void WriteField(LuaState L, ProtoSchema schema, ProtoField f, int idx, CodedOutputStream output, int depth)
    {
        if (!f.Repeated)
        {
            // A field with implicit presence is left out when it holds its zero value. Other
            // fields are written even then, so a reader can tell that they were set.
            if (f.ImplicitPresence && IsDefault(L, schema, f, idx)) return;
            output.WriteTag(f.Number, WireTypeOf(f.Type));
            WriteValue(L, schema, f, idx, output, depth);
            return;
        }
        if (L.Type(idx) != LuaType.Table) throw new LuaBindingException($"table expected, got {L.TypeName(idx)}");
        var entry = f.MapEntry(schema);
        if (entry != null)
        {
            var keyField = entry.ByNumber[1];
            var valueField = entry.ByNumber[2];
            L.PushNil();
            // Next pops the previous key and pushes the next key and its value, so the key is at
            // top - 1 and the value on top. The key must survive unchanged until the next round;
            // WriteValue checks for a string before it reads one, as Lua would convert a number
            // key in place and lose the position.
            while (L.Next(idx))
            {
                using var e = new MemoryStream();
                var eo = new CodedOutputStream(e, leaveOpen: true);
                // Key and value are both written for each entry, even when they are zero or empty.
                eo.WriteTag(1, WireTypeOf(keyField.Type));
                WriteValue(L, schema, keyField, L.GetTop() - 1, eo, depth + 1);
                eo.WriteTag(2, WireTypeOf(valueField.Type));
                WriteValue(L, schema, valueField, L.GetTop(), eo, depth + 1);
                eo.Flush();
                output.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                // The wrap avoids a copy. It is sound here because ToArray returns a fresh array
                // that nothing else changes.
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(e.ToArray()));
                L.Pop(1);
            }
            return;
        }
        long n = L.RawLen(idx);
        // An empty list writes no bytes at all, so after decoding it is the same as a field that
        // was not set.
        if (n == 0) return;
        // Packed form is one tag, the total length and then the bare values. Field 4 of type int32
        // with 1, 2, 3 becomes 22 03 01 02 03 in hex; unpacked it would be 20 01 20 02 20 03.
        if (f.Packed)
        {
            using var p = new MemoryStream();
            var po = new CodedOutputStream(p, leaveOpen: true);
            for (long i = 1; i <= n; i++)
            {
                L.RawGetInteger(idx, i);
                WriteValue(L, schema, f, L.GetTop(), po, depth);
                L.Pop(1);
            }
            po.Flush();
            output.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(p.ToArray()));
            return;
        }
        for (long i = 1; i <= n; i++)
        {
            L.RawGetInteger(idx, i);
            output.WriteTag(f.Number, WireTypeOf(f.Type));
            WriteValue(L, schema, f, L.GetTop(), output, depth);
            L.Pop(1);
        }
    }

    /// <summary>
    /// Decides whether a field with implicit presence may be left out.
    /// </summary>
    static bool IsDefault(LuaState L, ProtoSchema schema, ProtoField f, int idx)
    {
        switch (L.Type(idx))
        {
            case LuaType.Boolean: return !L.ToBoolean(idx);
            // Negative zero is not a default: its sign bit is set, and leaving it out would turn
            // it into plain zero.
            case LuaType.Number: return L.ToNumber(idx) == 0 && !(L.IsInteger(idx) == false && double.IsNegative(L.ToNumber(idx)));
            case LuaType.String:
                // An unknown name gives -1 and so counts as not default, which lets WriteValue go
                // on to report it.
                if (f.IsEnum) return schema.Enum(f.TypeName)?.ByName.GetValueOrDefault(L.ToString(idx, false), -1) == 0;
                return L.RawLen(idx) == 0;
            default: return false;
        }
    }

    /// <summary>
    /// Gives the wire type of a single value. Packed lists and map entries use LengthDelimited
    /// directly, whatever their element type.
    /// </summary>
    static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => throw new LuaBindingException("groups are not supported"),
        _ => WireFormat.WireType.Varint,
    };

    // The value as the 64 bits the field writes, refused unless the field's type holds it exactly. Lua integers
    // have no unsigned form: a negative one stands for the bits of a 64-bit unsigned value of 2^63 and above.
    static long Integer(LuaState L, int idx, FieldType type)
    {
        if (L.Type(idx) != LuaType.Number) throw new LuaBindingException($"number expected, got {L.TypeName(idx)}");
        bool unsigned64 = type is FieldType.Uint64 or FieldType.Fixed64;
        long v;
        if (L.IsInteger(idx)) v = L.ToInteger(idx);
        else
        {
            double d = L.ToNumber(idx);
            string text = d.ToString("R", CultureInfo.InvariantCulture);
            // NaN is refused here too, as it does not equal its own floor.
            if (Math.Floor(d) != d || double.IsInfinity(d)) throw new LuaBindingException($"integer expected, got {text}");
            // Compared with exact powers of two: (double)long.MaxValue is 2^63 itself.
            if (unsigned64)
            {
                // Floats for unsigned types are handled apart, because values from 2^63 up do not
                // fit v. 2^63 itself leaves as the bits of long.MinValue. A negative float is
                // refused, although a negative integer is taken as bits.
                if (d < 0 || d >= 18446744073709551616.0) throw OutOfRange(text, type);
                return d >= 9223372036854775808.0 ? unchecked((long)(ulong)d) : (long)d;
            }
            if (d < -9223372036854775808.0 || d >= 9223372036854775808.0) throw OutOfRange(text, type);
            v = (long)d;
        }
        // The 64-bit types accept any long. The 32-bit unsigned types refuse negative numbers, so
        // -1 is an error for uint32 but stands for the highest value in uint64.
        bool fits = type switch
        {
            FieldType.Int32 or FieldType.Sint32 or FieldType.Sfixed32 or FieldType.Enum => v >= int.MinValue && v <= int.MaxValue,
            FieldType.Uint32 or FieldType.Fixed32 => v >= 0 && v <= uint.MaxValue,
            _ => true,
        };
        if (!fits) throw OutOfRange(v.ToString(CultureInfo.InvariantCulture), type);
        return v;
    }

    static LuaBindingException OutOfRange(string value, FieldType type)
        => new($"{value} is outside the range of {type.ToString().ToLowerInvariant()}");

    static double Number(LuaState L, int idx)
        => L.Type(idx) == LuaType.Number ? L.ToNumber(idx) : throw new LuaBindingException($"number expected, got {L.TypeName(idx)}");

    /// <summary>
    /// Writes the bare value without a tag; the caller writes the tag, which lets packed lists use
    /// the same method. Strings, bytes and messages get their length from WriteBytes.
    /// </summary>
    static void WriteValue(LuaState L, ProtoSchema schema, ProtoField f, int idx, CodedOutputStream o, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Double: o.WriteDouble(Number(L, idx)); return;
            case FieldType.Float:
            {
                double d = Number(L, idx);
                float single = (float)d;
                // A finite number too large for a float would silently turn into infinity, so 1e39
                // is refused, while an infinity that the script passes is written.
                if (float.IsInfinity(single) && !double.IsInfinity(d))
                    throw OutOfRange(d.ToString("R", CultureInfo.InvariantCulture), FieldType.Float);
                o.WriteFloat(single);
                return;
            }
            case FieldType.Int64: o.WriteInt64(Integer(L, idx, f.Type)); return;
            case FieldType.Uint64: o.WriteUInt64(unchecked((ulong)Integer(L, idx, f.Type))); return;
            // Integer has already checked the range, so the 32-bit casts in these cases lose
            // nothing.
            case FieldType.Int32: o.WriteInt32((int)Integer(L, idx, f.Type)); return;
            case FieldType.Fixed64: o.WriteFixed64(unchecked((ulong)Integer(L, idx, f.Type))); return;
            case FieldType.Fixed32: o.WriteFixed32((uint)Integer(L, idx, f.Type)); return;
            case FieldType.Uint32: o.WriteUInt32((uint)Integer(L, idx, f.Type)); return;
            case FieldType.Sfixed32: o.WriteSFixed32((int)Integer(L, idx, f.Type)); return;
            case FieldType.Sfixed64: o.WriteSFixed64(Integer(L, idx, f.Type)); return;
            case FieldType.Sint32: o.WriteSInt32((int)Integer(L, idx, f.Type)); return;
            case FieldType.Sint64: o.WriteSInt64(Integer(L, idx, f.Type)); return;
            case FieldType.Bool:
                if (L.Type(idx) != LuaType.Boolean) throw new LuaBindingException($"boolean expected, got {L.TypeName(idx)}");
                o.WriteBool(L.ToBoolean(idx));
                return;
            // Both types write the Lua string's bytes as they are; Lua strings have no encoding,
            // and none is checked here.
            case FieldType.String:
            case FieldType.Bytes:
                if (L.Type(idx) != LuaType.String) throw new LuaBindingException($"string expected, got {L.TypeName(idx)}");
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(L.ToBuffer(idx, false)));
                return;
            case FieldType.Enum:
                if (L.Type(idx) == LuaType.String)
                {
                    string name = L.ToString(idx, false);
                    var e = schema.Enum(f.TypeName);
                    if (e == null || !e.ByName.TryGetValue(name, out int v))
                        throw new LuaBindingException($"'{name}' is not a value of enum '{f.TypeName}'");
                    o.WriteEnum(v);
                }
                else o.WriteEnum((int)Integer(L, idx, FieldType.Enum));
                return;
            case FieldType.Message:
                var m = schema.Message(f.TypeName) ?? throw new LuaBindingException($"type '{f.TypeName}' does not exist");
                if (L.Type(idx) != LuaType.Table) throw new LuaBindingException($"table expected, got {L.TypeName(idx)}");
                // Nested bytes are complete before they are written, and the depth grows by one
                // for the check in EncodeMessage.
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(EncodeMessage(L, schema, m, idx, depth + 1)));
                return;
            default:
                throw new LuaBindingException($"field type {f.Type} is not supported");
        }
    }

    // ---------------- decode ----------------

    static int Decode(LuaState L, ProtoSchema schema, Options options)
    {
        var m = RequireMessage(L, schema, 1, "decode");
        // A missing or nil argument is decoded as an empty message, which gives an empty table or
        // one that holds the defaults.
        byte[] data = L.IsNoneOrNil(2) ? Array.Empty<byte>()
            : L.Type(2) == LuaType.String ? L.ToBuffer(2, false)
            : throw new LuaBindingException($"pb.decode: string expected, got {L.TypeName(2)}");
        // Reader errors are turned into binding errors that name the outermost message.
        try { DecodeMessage(L, schema, options, m, new ProtoWireReader(data), 0); }
        catch (ProtoWireException e)
        {
            throw new LuaBindingException($"pb.decode: '{m.FullName}': {e.Message}");
        }
        return 1;
    }

    static int Wire(FieldType t) => (int)WireTypeOf(t);

    /// <summary>
    /// A known field with the wrong wire type is an error and is not skipped like an unknown field.
    /// </summary>
    static void CheckWire(ProtoField f, int wire)
    {
        if (wire != Wire(f.Type)) throw new LuaBindingException($"pb.decode: field '{f.Name}' has wire type {wire}");
    }

    // Decodes the reader's current window (up to its limit) into a new table on the stack.
    static void DecodeMessage(LuaState L, ProtoSchema schema, Options options, ProtoMessage m, ProtoWireReader input, int depth)
    {
        // The input decides how deep this goes, so the same three limits apply as in
        // EncodeMessage.
        if (depth > MaxDepth || !System.Runtime.CompilerServices.RuntimeHelpers.TryEnsureSufficientExecutionStack() || !L.CheckStack(8))
            throw new LuaBindingException($"pb.decode: nested deeper than {Math.Min(depth, MaxDepth)}");
        L.NewTable();
        // Kept as an absolute index, since lists, map entries and nested tables are pushed above
        // it.
        int table = L.GetTop();
        // Defaults go in before the input is read, so values found there overwrite them.
        if (options.DefaultValues)
            foreach (var f in m.Fields)
            {
                if (f.Repeated || f.IsMessage || f.OneofIndex >= 0 && !f.ImplicitPresence) continue;
                PushDefault(L, schema, f);
                L.SetField(table, f.Name);
            }
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            // The low three bits of a tag are the wire type and the rest is the field number: 0x22
            // is 34, which gives field 4 and wire type 2.
            int number = (int)(tag >> 3);
            int wire = (int)(tag & 7);
            if (!m.ByNumber.TryGetValue(number, out var f))
            {
                // Fields the schema does not know are skipped, so data written with a newer schema
                // can still be read; their contents do not reach the table.
                input.Skip(wire, number);
                continue;
            }
            var entry = f.MapEntry(schema);
            if (entry != null)
            {
                CheckWire(f, wire);
                ReadMapEntry(L, schema, options, f, entry, input, table, depth);
                continue;
            }
            if (!f.Repeated)
            {
                CheckWire(f, wire);
                ReadValue(L, schema, options, f, input, depth);
                L.SetField(table, f.Name);
                continue;
            }
            // Repeated: append to the list, accepting packed and unpacked encodings alike.
            if (L.GetField(table, f.Name) != LuaType.Table)
            {
                L.Pop(1);
                L.NewTable();
                L.PushCopy(-1);
                L.SetField(table, f.Name);
            }
            int list = L.GetTop();
            // Counting goes on from the current length, so items that arrive in several pieces are
            // appended in order.
            long n = L.RawLen(list);
            bool packable = f.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message);
            // For a number, bool or enum this wire type means a packed run; for strings, bytes and
            // messages it is the normal form of a single item.
            if (packable && wire == (int)WireFormat.WireType.LengthDelimited)
            {
                // PushLimit returns the previous limit, which PopLimit needs to restore the
                // enclosing window.
                int outer = input.PushLimit(input.ReadLength());
                // Packed values carry no tags, so the limit alone tells where the run ends.
                while (!input.AtLimit)
                {
                    ReadValue(L, schema, options, f, input, depth);
                    L.RawSetInteger(list, ++n);
                }
                input.PopLimit(outer);
            }
            else
            {
                CheckWire(f, wire);
                ReadValue(L, schema, options, f, input, depth);
                L.RawSetInteger(list, ++n);
            }
            L.Pop(1);
        }
    }

    static void ReadMapEntry(LuaState L, ProtoSchema schema, Options options, ProtoField f, ProtoMessage entry, ProtoWireReader input, int table, int depth)
    {
        if (L.GetField(table, f.Name) != LuaType.Table)
        {
            L.Pop(1);
            L.NewTable();
            L.PushCopy(-1);
            L.SetField(table, f.Name);
        }
        var keyField = entry.ByNumber[1];
        var valueField = entry.ByNumber[2];
        int outer = input.PushLimit(input.ReadLength());
        bool hasKey = false, hasValue = false;
        // Two nil slots above the map hold the key and value, so the map is at keyIdx - 1. The
        // entry may bring its fields in either order, or repeat one; Replace moves the new value
        // into its slot and the last one counts.
        int keyIdx = L.GetTop() + 1;
        L.PushNil();
        L.PushNil();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            int number = (int)(tag >> 3);
            int wire = (int)(tag & 7);
            if (number == 1) { CheckWire(keyField, wire); ReadValue(L, schema, options, keyField, input, depth + 1); L.Replace(keyIdx); hasKey = true; }
            else if (number == 2) { CheckWire(valueField, wire); ReadValue(L, schema, options, valueField, input, depth + 1); L.Replace(keyIdx + 1); hasValue = true; }
            else input.Skip(wire, number);
        }
        input.PopLimit(outer);
        // A writer may leave out a key or value that equals its default, so a missing one is
        // filled in; a nil key would also make the RawSet below fail.
        if (!hasKey) { PushDefault(L, schema, keyField); L.Replace(keyIdx); }
        if (!hasValue)
        {
            // A missing message value becomes an empty message, decoded from no bytes so that the
            // default option applies to it as well.
            if (valueField.IsMessage) DecodeMessage(L, schema, options, schema.Message(valueField.TypeName), new ProtoWireReader(Array.Empty<byte>()), depth + 1);
            else PushDefault(L, schema, valueField);
            L.Replace(keyIdx + 1);
        }
        // Takes the key and value from their slots; a key that occurs again replaces the earlier
        // entry.
        L.RawSet(keyIdx - 1);
        L.Pop(1);
    }

    /// <summary>
    /// Counterpart of WriteValue: the tag has already been read, and one value is left on the
    /// stack.
    /// </summary>
    static void ReadValue(LuaState L, ProtoSchema schema, Options options, ProtoField f, ProtoWireReader i, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Double: L.PushNumber(BitConverter.Int64BitsToDouble(unchecked((long)i.ReadFixed64()))); return;
            case FieldType.Float: L.PushNumber(BitConverter.Int32BitsToSingle(unchecked((int)i.ReadFixed32()))); return;
            case FieldType.Int64:
            // An unsigned value of 2^63 or more shows up as a negative Lua integer, the form that
            // Integer accepts when encoding.
            case FieldType.Uint64: L.PushInteger(unchecked((long)i.ReadVarint())); return;
            // A negative int32 is sent sign-extended to 64 bits; the low 32 bits give the number
            // back.
            case FieldType.Int32: L.PushInteger(unchecked((int)i.ReadVarint())); return;
            case FieldType.Uint32: L.PushInteger(unchecked((uint)i.ReadVarint())); return;
            case FieldType.Fixed64:
            case FieldType.Sfixed64: L.PushInteger(unchecked((long)i.ReadFixed64())); return;
            case FieldType.Fixed32: L.PushInteger(i.ReadFixed32()); return;
            case FieldType.Sfixed32: L.PushInteger(unchecked((int)i.ReadFixed32())); return;
            case FieldType.Bool: L.PushBoolean(i.ReadVarint() != 0); return;
            case FieldType.String:
            case FieldType.Bytes: L.PushBuffer(i.ReadBytes()); return;
            case FieldType.Sint32:
            {
                uint n = unchecked((uint)i.ReadVarint());
                // Zigzag puts the sign in the lowest bit: 3 gives 1 ^ -1 = -2, and 4 gives 2 ^ 0 =
                // 2.
                L.PushInteger((int)(n >> 1) ^ -(int)(n & 1));
                return;
            }
            case FieldType.Sint64:
            {
                ulong n = i.ReadVarint();
                // The shift happens while n is still unsigned, so no sign bit is drawn in from the
                // left.
                L.PushInteger((long)(n >> 1) ^ -(long)(n & 1));
                return;
            }
            case FieldType.Enum:
                int v = unchecked((int)i.ReadVarint());
                // A number without a name is passed on as a number, so it can still be encoded
                // again.
                if (options.EnumAsName && schema.Enum(f.TypeName) is { } e && e.ByNumber.TryGetValue(v, out var name)) L.PushString(name);
                else L.PushInteger(v);
                return;
            case FieldType.Message:
                var m = schema.Message(f.TypeName) ?? throw new LuaBindingException($"pb.decode: type '{f.TypeName}' does not exist");
                // The limit makes the nested DecodeMessage stop at the end of its own bytes
                // instead of reading on into the parent's fields.
                int outer = i.PushLimit(i.ReadLength());
                DecodeMessage(L, schema, options, m, i, depth + 1);
                i.PopLimit(outer);
                return;
            default:
                throw new LuaBindingException($"pb.decode: field type {f.Type} is not supported");
        }
    }
}
