/*
 * Builds the module table that scripts use for JSON text and JSON files. Opener runs a short Lua
 * chunk and passes it the C# functions, the null value and two metatables kept in the Lua
 * registry; the chunk composes load and dump from them. Encode reads its options, then Write and
 * WriteTable call each other down the value on the Lua stack and fill one writer, whose bytes
 * become the result. Decode moves one Utf8JsonReader through the text while Read, calling itself
 * for nested values, leaves the finished value on the stack. Input that cannot be encoded or
 * parsed ends in a LuaBindingException.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

/// <summary>
/// The built-in "rapidjson": encode/decode over System.Text.Json. Integers stay integers (all of int64),
/// floats keep a fraction, JSON null is <c>rapidjson.null</c>, decoded objects and arrays carry a
/// <c>__jsontype</c> mark so that empty ones encode back as they came; <c>object(t)</c>/<c>array(t)</c> mark tables.
/// </summary>
internal static class LuaJsonModule
{
    /// <summary>
    /// Used by Encode when the options give no numeric max_depth, and by Decode, where scripts have
    /// no option to change it.
    /// </summary>
    const int DefaultMaxDepth = 128;

    /// <summary>
    /// The first line of the chunk unpacks its arguments by position, so it must keep the order in
    /// which Opener pushes them. mark gives a table the shared metatable when it has none or
    /// already has one of the two shared ones, so an object can be re-marked as an array. A table
    /// with its own metatable keeps it and gets the field written there, which then holds for all
    /// tables sharing that metatable. Calling object() or array() without a table makes a new one.
    /// </summary>
    const string ModuleSource = @"
local encode, decode, null, readfile, writefile, objectMt, arrayMt = ...
local getmetatable, setmetatable = getmetatable, setmetatable
local M = { null = null, _NAME = 'rapidjson', _VERSION = '0.7.1' }
local function mark(t, kind, shared)
  t = t or {}
  local mt = getmetatable(t)
  if mt == nil then setmetatable(t, shared)
  elseif mt ~= objectMt and mt ~= arrayMt then mt.__jsontype = kind
  else setmetatable(t, shared) end
  return t
end
function M.object(t) return mark(t, 'object', objectMt) end
function M.array(t) return mark(t, 'array', arrayMt) end
M.encode = encode
M.decode = decode
function M.load(file) return decode(readfile(file)) end
function M.dump(value, file, options) writefile(file, encode(value, options)) end
return M
";

    internal static Func<LuaState, int> Opener(LuaEnvironment env)
    {
        // Registry references, with -1 meaning not made yet. They belong to the returned function,
        // so running it again reuses the same two metatables, and mark still recognises tables
        // marked earlier.
        int objectMt = -1, arrayMt = -1;
        return L =>
        {
            if (objectMt < 0)
            {
                objectMt = NewMark(L, "object");
                arrayMt = NewMark(L, "array");
            }
            // A successful load leaves the compiled chunk on the stack, below the seven arguments
            // pushed next; a failed one leaves the error message there.
            if (L.LoadString(ModuleSource, "=rapidjson") != LuaStatus.OK) throw new LuaException(L.ToString(-1));
            env.PushGuarded(L, s => Encode(s));
            env.PushGuarded(L, s => Decode(s, objectMt, arrayMt));
            // A null light userdata compares equal to any other, so the value scripts see as
            // rapidjson.null equals the one Read pushes for a JSON null.
            L.PushLightUserData(IntPtr.Zero);
            env.PushGuarded(L, ReadFile);
            env.PushGuarded(L, WriteFile);
            L.RawGetInteger(LuaRegistry.Index, objectMt);
            L.RawGetInteger(LuaRegistry.Index, arrayMt);
            // The count must match the values pushed since LoadString: four functions, the null
            // and two metatables make seven. The one result is the module table.
            L.Call(7, 1);
            return 1;
        };
    }

    /// <summary>
    /// Ref pops the new metatable and keeps it in the registry, where it stays reachable and can be
    /// fetched by the returned number.
    /// </summary>
    static int NewMark(LuaState L, string kind)
    {
        L.NewTable();
        L.PushString(kind);
        L.SetField(-2, "__jsontype");
        return L.Ref(LuaRegistry.Index);
    }

    // ---------------- encode ----------------

    sealed class EncodeOptions
    {
        public bool Pretty, SortKeys, EmptyTableAsArray;
        public int MaxDepth = DefaultMaxDepth;
    }

    static int Encode(LuaState L)
    {
        // Options count only if the second argument is a table; anything else leaves the defaults.
        var options = new EncodeOptions();
        if (L.Type(2) == LuaType.Table)
        {
            options.Pretty = Flag(L, "pretty");
            options.SortKeys = Flag(L, "sort_keys");
            options.EmptyTableAsArray = Flag(L, "empty_table_as_array");
            L.PushString("max_depth");
            // RawGet replaces the key with its value, so one Pop clears it in either case.
            // Clamping before the cast keeps a huge number such as 1e300 at int.MaxValue and turns
            // a negative one into 0, which refuses all tables but still lets plain values through.
            if (L.RawGet(2) == LuaType.Number) options.MaxDepth = (int)Math.Clamp(L.ToNumber(-1), 0, int.MaxValue);
            L.Pop(1);
        }
        var w = new JsonTextWriter(options.Pretty);
        // Leaves just the value at index 1. If the script passed nothing, SetTop fills the slot
        // with nil and the result is null.
        L.SetTop(1);
        Write(L, w, 1, 0, options);
        L.PushBuffer(w.ToArray());
        return 1;
    }

    /// <summary>
    /// Looks in the options table at index 2 without metamethods. A missing name reads as nil and
    /// so as false; by Lua's rules the number 0 counts as true.
    /// </summary>
    static bool Flag(LuaState L, string name)
    {
        L.PushString(name);
        L.RawGet(2);
        bool v = L.ToBoolean(-1);
        L.Pop(1);
        return v;
    }

    /// <summary>
    /// idx must be an absolute index, because the walk pushes keys and values and a negative index
    /// would then point elsewhere. That is why nested calls pass L.GetTop().
    /// </summary>
    static void Write(LuaState L, JsonTextWriter w, int idx, int depth, EncodeOptions o)
    {
        switch (L.Type(idx))
        {
            case LuaType.Nil:
            case LuaType.None:
                w.Value("null");
                return;
            // Only the null pointer stands for JSON null; any other light userdata falls through
            // to the default case and is refused.
            case LuaType.LightUserData when L.ToUserData(idx) == IntPtr.Zero:
                w.Value("null");
                return;
            case LuaType.Boolean:
                w.Value(L.ToBoolean(idx) ? "true" : "false");
                return;
            case LuaType.Number:
                // Lua's two number kinds stay apart in the text: integer 3 gives 3, float 3.0
                // gives 3.0, and Read turns each back into its own kind.
                w.Value(L.IsInteger(idx) ? L.ToInteger(idx).ToString(CultureInfo.InvariantCulture) : FormatDouble(L.ToNumber(idx)));
                return;
            case LuaType.String:
                w.String(L.ToBuffer(idx, false));
                return;
            case LuaType.Table:
                WriteTable(L, w, idx, depth, o);
                return;
            default:
                throw new LuaBindingException($"rapidjson.encode: cannot encode a {L.TypeName(idx)}");
        }
    }

    /// <summary>
    /// "R" gives text that parses back to the same double but writes 2.0 as 2, which would be read
    /// back as an integer, so .0 is added. Text with an exponent is already read as a float and
    /// only changes its form: 1E+20 becomes 1e20, and 1E-07 becomes 1e-07.
    /// </summary>
    static string FormatDouble(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new LuaBindingException("rapidjson.encode: NaN and infinity have no JSON form");
        string s = d.ToString("R", CultureInfo.InvariantCulture);
        if (s.Contains('E')) return s.Replace("E+", "e").Replace('E', 'e');
        return s.Contains('.') ? s : s + ".0";
    }

    static void WriteTable(LuaState L, JsonTextWriter w, int idx, int depth, EncodeOptions o)
    {
        // The outermost table has depth 0, so a limit of 128 admits 128 nested tables and refuses
        // the next. A table that contains itself ends here too.
        if (depth >= o.MaxDepth) throw new LuaBindingException($"rapidjson.encode: nested deeper than {o.MaxDepth} (a cycle?)");
        // A max_depth above what this thread's stack can take ends at the stack's own limit, with the same error.
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack() || !L.CheckStack(6))
            throw new LuaBindingException($"rapidjson.encode: nested deeper than {depth}, as deep as this stack can go (a cycle?)");
        // A string mark decides the form before the contents are looked at; any mark other than
        // "array" is written as an object.
        string kind = null;
        if (L.GetMetaField(idx, "__jsontype") == LuaType.String)
        {
            kind = L.ToString(-1, false);
            L.Pop(1);
        }

        if (kind == null)
        {
            // Unmarked: a non-empty sequence 1..n is an array, anything else an object.
            long count = 0, max = 0;
            bool allPositiveIntegers = true;
            L.PushNil();
            while (L.Next(idx))
            {
                count++;
                if (L.IsInteger(-2) && L.ToInteger(-2) > 0) max = Math.Max(max, L.ToInteger(-2));
                else allPositiveIntegers = false;
                L.Pop(1);
            }
            // Keys are distinct, so if all are positive integers and the largest equals their
            // count, they are exactly 1..n. Keys 1, 2, 3 give count 3 and max 3, an array; keys 1
            // and 3 give count 2 and max 3, an object with members "1" and "3".
            kind = count == 0 ? (o.EmptyTableAsArray ? "array" : "object")
                : allPositiveIntegers && max == count ? "array" : "object";
        }

        if (kind == "array")
        {
            w.StartArray();
            // The length is raw, so a __len metamethod plays no part. A nil inside 1..n is written
            // as null and keeps later elements in position, while keys outside 1..n are not
            // written for a table marked as an array.
            long n = L.RawLen(idx);
            for (long i = 1; i <= n; i++)
            {
                L.RawGetInteger(idx, i);
                Write(L, w, L.GetTop(), depth + 1, o);
                L.Pop(1);
            }
            w.EndArray();
            return;
        }

        w.StartObject();
        if (!o.SortKeys)
        {
            // Stays null unless a number key turns up, so tables with text keys alone skip the
            // clash check.
            List<string> numberKeys = null;
            L.PushNil();
            while (L.Next(idx))
            {
                if (L.Type(-2) == LuaType.Number) (numberKeys ??= new List<string>()).Add(NumberKey(L, -2));
                w.Name(KeyBytes(L, -2));
                Write(L, w, L.GetTop(), depth + 1, o);
                L.Pop(1);
            }
            // A number key written as text must not meet a text key of the same spelling: a reader keeps one of them.
            if (numberKeys != null)
                foreach (var name in numberKeys)
                {
                    // Looks the number's spelling up as a text key: with both 1 and "1" in the
                    // table, "1" is found and the call fails. Members are already in the writer by
                    // then, but the exception keeps its bytes from being returned.
                    L.PushString(name);
                    bool clash = L.RawGet(idx) != LuaType.Nil;
                    L.Pop(1);
                    if (clash) throw SameName(name);
                }
        }
        else
        {
            // Names are gathered first because lua_next gives no useful order. The flag remembers
            // which were numbers, since 1 and "1" are different keys in Lua and the value must be
            // fetched with the right one.
            var keys = new List<(byte[] name, bool number)>();
            L.PushNil();
            while (L.Next(idx))
            {
                keys.Add((KeyBytes(L, -2), L.Type(-2) == LuaType.Number));
                L.Pop(1);
            }
            // Compares bytes, so the order does not depend on culture, and number keys sort as
            // text: "10" comes before "9". Equal names end up side by side, so comparing
            // neighbours is enough to find a clash.
            keys.Sort((a, b) => a.name.AsSpan().SequenceCompareTo(b.name));
            for (int k = 1; k < keys.Count; k++)
                if (keys[k].name.AsSpan().SequenceEqual(keys[k - 1].name)) throw SameName(System.Text.Encoding.UTF8.GetString(keys[k].name));
            foreach (var (name, number) in keys)
            {
                w.Name(name);
                if (number)
                {
                    string text = System.Text.Encoding.ASCII.GetString(name);
                    // Turns the text back into the key. Integer keys parse as long; float keys
                    // such as 1.5 or 1e20 do not and go through double.
                    if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long k)) L.RawGetInteger(idx, k);
                    else
                    {
                        L.PushNumber(double.Parse(text, CultureInfo.InvariantCulture));
                        L.RawGet(idx);
                    }
                }
                else
                {
                    L.PushBuffer(name);
                    L.RawGet(idx);
                }
                Write(L, w, L.GetTop(), depth + 1, o);
                L.Pop(1);
            }
        }
        w.EndObject();
    }

    static LuaBindingException SameName(string name)
        => new($"rapidjson.encode: the keys {name} and \"{name}\" would both be written as the member \"{name}\"");

    // Keys read without converting them in place, which would upset the walk of lua_next.
    static byte[] KeyBytes(LuaState L, int idx)
        => L.Type(idx) switch
        {
            LuaType.String => L.ToBuffer(idx, false),
            LuaType.Number => System.Text.Encoding.ASCII.GetBytes(NumberKey(L, idx)),
            _ => throw new LuaBindingException($"rapidjson.encode: a {L.TypeName(idx)} cannot be an object key"),
        };

    /// <summary>
    /// Infinity can be a Lua key, and unlike an infinite value it is accepted here, because the
    /// name goes inside quotes.
    /// </summary>
    static string NumberKey(LuaState L, int idx)
        => L.IsInteger(idx)
            ? L.ToInteger(idx).ToString(CultureInfo.InvariantCulture)
            : double.IsFinite(L.ToNumber(idx)) ? FormatDouble(L.ToNumber(idx)) // as the same number is written as a value
            : L.ToNumber(idx).ToString("R", CultureInfo.InvariantCulture);

    // ---------------- decode ----------------

    static int Decode(LuaState L, int objectMt, int arrayMt)
    {
        // Checks the type itself, so a number is refused although Lua would readily convert it to
        // a string.
        if (L.Type(1) != LuaType.String) throw new LuaBindingException($"rapidjson.decode: string expected, got {L.TypeName(1)}");
        byte[] text = L.ToBuffer(1, false);
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = DefaultMaxDepth });
        try
        {
            if (!reader.Read()) throw new LuaBindingException("rapidjson.decode: empty input at offset 0");
            // The reader is passed by reference, so its position carries on through the nested
            // calls and the next Read() looks just behind the value. Input such as 1 2 is
            // therefore refused.
            Read(L, ref reader, objectMt, arrayMt);
            if (reader.Read()) throw new LuaBindingException($"rapidjson.decode: unexpected content after the value at offset {reader.TokenStartIndex}");
        }
        catch (JsonException e)
        {
            throw new LuaBindingException($"rapidjson.decode: {e.Message} (offset {reader.BytesConsumed})");
        }
        catch (Exception e) when (e is not LuaBindingException and not LuaException)
        {
            // Other exceptions from parsing get the same prefix and offset; LuaBindingException
            // and LuaException pass through unchanged.
            throw new LuaBindingException($"rapidjson.decode: {e.Message} (offset {reader.BytesConsumed})");
        }
        return 1;
    }

    /// <summary>
    /// Expects the reader to stand on the first token of a value, and returns with it on the last
    /// one and the Lua value pushed on the stack.
    /// </summary>
    static void Read(LuaState L, ref Utf8JsonReader r, int objectMt, int arrayMt)
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack() || !L.CheckStack(4))
            throw new LuaBindingException($"rapidjson.decode: nested deeper than this stack can go (offset {r.TokenStartIndex})");
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                L.NewTable();
                L.RawGetInteger(LuaRegistry.Index, objectMt);
                L.SetMetaTable(-2);
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    PushText(L, ref r);
                    r.Read();
                    Read(L, ref r, objectMt, arrayMt);
                    // The stack holds table, key, value, and RawSet pops the last two. If a name
                    // occurs twice, the later value replaces the earlier. A JSON null is a light
                    // userdata rather than nil, so its key is kept.
                    L.RawSet(-3);
                }
                return;
            case JsonTokenType.StartArray:
                L.NewTable();
                L.RawGetInteger(LuaRegistry.Index, arrayMt);
                L.SetMetaTable(-2);
                long i = 1;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    Read(L, ref r, objectMt, arrayMt);
                    // Lua arrays start at 1. Nulls are real values here, so they leave no holes
                    // and the length stays right.
                    L.RawSetInteger(-2, i++);
                }
                return;
            case JsonTokenType.String:
                PushText(L, ref r);
                return;
            case JsonTokenType.Number:
                // Tries int64 first: 5 becomes an integer. 5.0 and 1e2 are not integer text and
                // become floats, and so does 9223372036854775808, one above the int64 range, with
                // a float's precision. 1e999 fits neither and is refused.
                if (r.TryGetInt64(out long n)) L.PushInteger(n);
                else if (r.TryGetDouble(out double d) && double.IsFinite(d)) L.PushNumber(d);
                else throw new LuaBindingException(
                    $"rapidjson.decode: number {System.Text.Encoding.ASCII.GetString(r.ValueSpan)} at offset {r.TokenStartIndex} is out of range");
                return;
            case JsonTokenType.True: L.PushBoolean(true); return;
            case JsonTokenType.False: L.PushBoolean(false); return;
            case JsonTokenType.Null: L.PushLightUserData(IntPtr.Zero); return;
            default:
                throw new LuaBindingException($"rapidjson.decode: unexpected {r.TokenType} at offset {r.TokenStartIndex}");
        }
    }

    // Strings come out as the bytes they hold: raw bytes exactly as written (valid UTF-8 or not), escapes
    // decoded to UTF-8. An escaped surrogate without its other half stands for no character and is refused.
    static void PushText(LuaState L, ref Utf8JsonReader r)
    {
        ReadOnlySpan<byte> raw = r.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(r.ValueSequence) : r.ValueSpan;
        L.PushBuffer(r.ValueIsEscaped ? Unescape(raw, r.TokenStartIndex) : raw.ToArray());
    }

    static byte[] Unescape(ReadOnlySpan<byte> raw, long offset)
    {
        var output = new List<byte>(raw.Length);
        for (int i = 0; i < raw.Length; i++)
        {
            byte b = raw[i];
            if (b != (byte)'\\') { output.Add(b); continue; }
            byte e = raw[++i];
            switch (e)
            {
                case (byte)'b': output.Add(8); break;
                case (byte)'f': output.Add(12); break;
                case (byte)'n': output.Add(10); break;
                case (byte)'r': output.Add(13); break;
                case (byte)'t': output.Add(9); break;
                case (byte)'u':
                {
                    int unit = Hex4(raw, i + 1);
                    i += 4;
                    int code = unit;
                    if (unit is >= 0xD800 and <= 0xDBFF && i + 6 < raw.Length && raw[i + 1] == (byte)'\\' && raw[i + 2] == (byte)'u'
                        && Hex4(raw, i + 3) is var low and >= 0xDC00 and <= 0xDFFF)
                    {
                        code = 0x10000 + ((unit - 0xD800) << 10) + (low - 0xDC00);
                        i += 6;
                    }
                    else if (unit is >= 0xD800 and <= 0xDFFF)
                        throw new LuaBindingException($"rapidjson.decode: \\u{unit:x4} is half of a surrogate pair without the other half (string at offset {offset})");
                    Utf8(output, code);
                    break;
                }
                default: output.Add(e); break; // \" \\ \/
            }
        }
        return output.ToArray();
    }

    static int Hex4(ReadOnlySpan<byte> s, int at)
        => int.Parse(System.Text.Encoding.ASCII.GetString(s.Slice(at, 4)), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the code point in one to four bytes, six bits in each byte after the first. 0xE9
    /// gives C3 A9, and 0x1F600 gives F0 9F 98 80.
    /// </summary>
    static void Utf8(List<byte> o, int c)
    {
        if (c < 0x80) o.Add((byte)c);
        else if (c < 0x800) { o.Add((byte)(0xC0 | c >> 6)); o.Add((byte)(0x80 | c & 0x3F)); }
        else if (c < 0x10000) { o.Add((byte)(0xE0 | c >> 12)); o.Add((byte)(0x80 | c >> 6 & 0x3F)); o.Add((byte)(0x80 | c & 0x3F)); }
        else
        {
            o.Add((byte)(0xF0 | c >> 18)); o.Add((byte)(0x80 | c >> 12 & 0x3F));
            o.Add((byte)(0x80 | c >> 6 & 0x3F)); o.Add((byte)(0x80 | c & 0x3F));
        }
    }

    // ---------------- files ----------------

    static int ReadFile(LuaState L)
    {
        // Returns the raw bytes as a Lua string, which the chunk's load passes to decode, so file
        // text obeys the same rules as any other.
        string path = L.ToString(1, false) ?? throw new LuaBindingException("rapidjson.load: file name expected");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (LuaFileError.IsFileFault(e)) { throw LuaFileError.Of("rapidjson.load", "read", path, e); }
        L.PushBuffer(bytes);
        return 1;
    }

    /// <summary>
    /// dump calls encode before this function, so a value that cannot be encoded fails before any
    /// file is touched.
    /// </summary>
    static int WriteFile(LuaState L)
    {
        string path = L.ToString(1, false) ?? throw new LuaBindingException("rapidjson.dump: file name expected");
        byte[] bytes = L.ToBuffer(2, false);
        // Write beside the target and move over it: a failed write never leaves half a file.
        string temp = path + ".tmp" + Environment.ProcessId;
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (LuaFileError.IsFileFault(e))
        {
            try { File.Delete(temp); } catch (Exception) { /* the temp file may never have been made */ }
            throw LuaFileError.Of("rapidjson.dump", "write", path, e);
        }
        return 0;
    }
}
