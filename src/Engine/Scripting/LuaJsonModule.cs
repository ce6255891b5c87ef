using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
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
    const int DefaultMaxDepth = 128;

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

    static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    internal static Func<LuaState, int> Opener(LuaEnvironment env)
    {
        int objectMt = -1, arrayMt = -1;
        return L =>
        {
            if (objectMt < 0)
            {
                objectMt = NewMark(L, "object");
                arrayMt = NewMark(L, "array");
            }
            if (L.LoadString(ModuleSource, "=rapidjson") != LuaStatus.OK) throw new LuaException(L.ToString(-1));
            env.PushGuarded(L, s => Encode(s));
            env.PushGuarded(L, s => Decode(s, objectMt, arrayMt));
            L.PushLightUserData(IntPtr.Zero);
            env.PushGuarded(L, ReadFile);
            env.PushGuarded(L, WriteFile);
            L.RawGetInteger(LuaRegistry.Index, objectMt);
            L.RawGetInteger(LuaRegistry.Index, arrayMt);
            L.Call(7, 1);
            return 1;
        };
    }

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
        var options = new EncodeOptions();
        if (L.Type(2) == LuaType.Table)
        {
            options.Pretty = Flag(L, "pretty");
            options.SortKeys = Flag(L, "sort_keys");
            options.EmptyTableAsArray = Flag(L, "empty_table_as_array");
            L.PushString("max_depth");
            if (L.RawGet(2) == LuaType.Number) options.MaxDepth = (int)L.ToInteger(-1);
            L.Pop(1);
        }
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = options.Pretty, Encoder = Encoder }))
        {
            L.SetTop(1);
            Write(L, w, 1, 0, options);
        }
        L.PushBuffer(buffer.WrittenSpan.ToArray());
        return 1;
    }

    static bool Flag(LuaState L, string name)
    {
        L.PushString(name);
        L.RawGet(2);
        bool v = L.ToBoolean(-1);
        L.Pop(1);
        return v;
    }

    static void Write(LuaState L, Utf8JsonWriter w, int idx, int depth, EncodeOptions o)
    {
        switch (L.Type(idx))
        {
            case LuaType.Nil:
            case LuaType.None:
                w.WriteNullValue();
                return;
            case LuaType.LightUserData when L.ToUserData(idx) == IntPtr.Zero:
                w.WriteNullValue();
                return;
            case LuaType.Boolean:
                w.WriteBooleanValue(L.ToBoolean(idx));
                return;
            case LuaType.Number:
                if (L.IsInteger(idx)) w.WriteNumberValue(L.ToInteger(idx));
                else w.WriteRawValue(FormatDouble(L.ToNumber(idx)), skipInputValidation: true);
                return;
            case LuaType.String:
                try { w.WriteStringValue(L.ToBuffer(idx, false)); }
                catch (ArgumentException) { throw new LuaBindingException("rapidjson.encode: string is not valid UTF-8"); }
                return;
            case LuaType.Table:
                WriteTable(L, w, idx, depth, o);
                return;
            default:
                throw new LuaBindingException($"rapidjson.encode: cannot encode a {L.TypeName(idx)}");
        }
    }

    static string FormatDouble(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new LuaBindingException("rapidjson.encode: NaN and infinity have no JSON form");
        string s = d.ToString("R", CultureInfo.InvariantCulture);
        if (s.Contains('E')) return s.Replace("E+", "e").Replace('E', 'e');
        return s.Contains('.') ? s : s + ".0";
    }

    static void WriteTable(LuaState L, Utf8JsonWriter w, int idx, int depth, EncodeOptions o)
    {
        if (depth >= o.MaxDepth) throw new LuaBindingException($"rapidjson.encode: nested deeper than {o.MaxDepth} (a cycle?)");
        L.CheckStack(6);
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
            kind = count == 0 ? (o.EmptyTableAsArray ? "array" : "object")
                : allPositiveIntegers && max == count ? "array" : "object";
        }

        if (kind == "array")
        {
            w.WriteStartArray();
            long n = L.RawLen(idx);
            for (long i = 1; i <= n; i++)
            {
                L.RawGetInteger(idx, i);
                Write(L, w, L.GetTop(), depth + 1, o);
                L.Pop(1);
            }
            w.WriteEndArray();
            return;
        }

        w.WriteStartObject();
        if (!o.SortKeys)
        {
            L.PushNil();
            while (L.Next(idx))
            {
                w.WritePropertyName(KeyText(L, -2));
                Write(L, w, L.GetTop(), depth + 1, o);
                L.Pop(1);
            }
        }
        else
        {
            var names = new List<string>();
            L.PushNil();
            while (L.Next(idx))
            {
                names.Add(KeyText(L, -2));
                L.Pop(1);
            }
            names.Sort(StringComparer.Ordinal);
            foreach (var name in names)
            {
                w.WritePropertyName(name);
                L.PushString(name);
                L.RawGet(idx);
                if (L.IsNil(-1))
                {
                    // an integer key written as text
                    L.Pop(1);
                    if (long.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out long k)) L.RawGetInteger(idx, k);
                    else L.PushNil();
                }
                Write(L, w, L.GetTop(), depth + 1, o);
                L.Pop(1);
            }
        }
        w.WriteEndObject();
    }

    static string KeyText(LuaState L, int idx)
    {
        switch (L.Type(idx))
        {
            case LuaType.String: return L.ToString(idx, false);
            case LuaType.Number:
                return L.IsInteger(idx)
                    ? L.ToInteger(idx).ToString(CultureInfo.InvariantCulture)
                    : L.ToNumber(idx).ToString("R", CultureInfo.InvariantCulture);
            default: throw new LuaBindingException($"rapidjson.encode: a {L.TypeName(idx)} cannot be an object key");
        }
    }

    // ---------------- decode ----------------

    static int Decode(LuaState L, int objectMt, int arrayMt)
    {
        if (L.Type(1) != LuaType.String) throw new LuaBindingException($"rapidjson.decode: string expected, got {L.TypeName(1)}");
        byte[] text = L.ToBuffer(1, false);
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = DefaultMaxDepth });
        try
        {
            if (!reader.Read()) throw new LuaBindingException("rapidjson.decode: empty input at offset 0");
            Read(L, ref reader, objectMt, arrayMt);
            if (reader.Read()) throw new LuaBindingException($"rapidjson.decode: unexpected content after the value at offset {reader.TokenStartIndex}");
        }
        catch (JsonException e)
        {
            throw new LuaBindingException($"rapidjson.decode: {e.Message} (offset {reader.BytesConsumed})");
        }
        return 1;
    }

    static void Read(LuaState L, ref Utf8JsonReader r, int objectMt, int arrayMt)
    {
        L.CheckStack(4);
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
                    L.RawSetInteger(-2, i++);
                }
                return;
            case JsonTokenType.String:
                PushText(L, ref r);
                return;
            case JsonTokenType.Number:
                if (r.TryGetInt64(out long n)) L.PushInteger(n);
                else L.PushNumber(r.GetDouble());
                return;
            case JsonTokenType.True: L.PushBoolean(true); return;
            case JsonTokenType.False: L.PushBoolean(false); return;
            case JsonTokenType.Null: L.PushLightUserData(IntPtr.Zero); return;
            default:
                throw new LuaBindingException($"rapidjson.decode: unexpected {r.TokenType} at offset {r.TokenStartIndex}");
        }
    }

    static void PushText(LuaState L, ref Utf8JsonReader r)
    {
        if (!r.ValueIsEscaped && !r.HasValueSequence) L.PushBuffer(r.ValueSpan.ToArray());
        else L.PushString(r.GetString());
    }

    // ---------------- files ----------------

    static int ReadFile(LuaState L)
    {
        string path = L.ToString(1, false) ?? throw new LuaBindingException("rapidjson.load: file name expected");
        L.PushBuffer(File.ReadAllBytes(path));
        return 1;
    }

    static int WriteFile(LuaState L)
    {
        string path = L.ToString(1, false) ?? throw new LuaBindingException("rapidjson.dump: file name expected");
        byte[] bytes = L.ToBuffer(2, false);
        // Write beside the target and move over it: a failed write never leaves half a file.
        string temp = path + ".tmp" + Environment.ProcessId;
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return 0;
    }
}
