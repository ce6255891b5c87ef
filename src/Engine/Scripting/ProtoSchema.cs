/*
 * Turns protobuf descriptor sets into lookup tables of messages, fields and enums. Load walks each
 * file and registers its types, nested ones included, under package-qualified names, working out
 * packing and presence per field on the way. Refusal is a separate check of map entries that
 * changes nothing; Load does not run it, so a caller wanting the check must make it first. Fields
 * refer to other types by name only, and these names are resolved against the schema when asked
 * for, so types may be loaded in any order.
 */
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Engine.Scripting;

/// <summary>The message and enum types of the descriptor sets loaded into "pb", by full name (no leading dot).</summary>
internal sealed class ProtoSchema
{
    readonly Dictionary<string, ProtoMessage> messages = new();
    readonly Dictionary<string, ProtoEnum> enums = new();

    /// <summary>
    /// A live view of the table, not a snapshot: a Load that adds a message while this is being
    /// enumerated makes the enumeration throw.
    /// </summary>
    internal IEnumerable<ProtoMessage> Messages => messages.Values;
    internal IEnumerable<ProtoEnum> Enums => enums.Values;

    /// <summary>
    /// Descriptors write type references as ".pkg.Msg" while the tables are keyed "pkg.Msg". Only
    /// one leading dot is dropped, and null passes through.
    /// </summary>
    internal static string Normalise(string name) => name != null && name.StartsWith('.') ? name[1..] : name;

    internal ProtoMessage Message(string name) => name != null && messages.TryGetValue(Normalise(name), out var m) ? m : null;

    internal ProtoEnum Enum(string name) => name != null && enums.TryGetValue(Normalise(name), out var e) ? e : null;

    internal void Clear()
    {
        messages.Clear();
        enums.Clear();
    }

    /// <summary>
    /// The single | runs both removals even when the first succeeds; || would leave an enum of the
    /// same name behind. The name must not be null.
    /// </summary>
    internal bool Remove(string name) => messages.Remove(Normalise(name)) | enums.Remove(Normalise(name));

    /// <summary>
    /// Adds to what is already loaded; a type with the same full name replaces the earlier one.
    /// </summary>
    internal void Load(FileDescriptorSet set)
    {
        foreach (var file in set.File)
        {
            // Descriptors leave the syntax unset for proto2, so anything but this exact text gets
            // proto2 rules.
            bool proto3 = file.Syntax == "proto3";
            string prefix = string.IsNullOrEmpty(file.Package) ? "" : file.Package + ".";
            foreach (var e in file.EnumType) AddEnum(prefix, e);
            foreach (var m in file.MessageType) AddMessage(prefix, m, proto3);
        }
    }

    /// <summary>Why a set cannot be loaded (null when it can): a map entry must be exactly its key 1 and value 2.</summary>
    internal static string Refusal(FileDescriptorSet set)
    {
        foreach (var file in set.File)
        {
            string prefix = string.IsNullOrEmpty(file.Package) ? "" : file.Package + ".";
            foreach (var m in file.MessageType)
                if (Refusal(prefix, m) is { } why) return why;
        }
        return null;
    }

    static string Refusal(string prefix, DescriptorProto proto)
    {
        string name = prefix + proto.Name;
        // Map entries are nested types of the message that declares the map field, so the check
        // has to descend. The first problem found is returned.
        foreach (var n in proto.NestedType)
            if (Refusal(name + ".", n) is { } why) return why;
        if (proto.Options?.MapEntry != true) return null;
        foreach (var f in proto.Field)
        {
            // 0 marks a name that is neither, as field numbers start at 1.
            int expected = f.Name == "key" ? 1 : f.Name == "value" ? 2 : 0;
            if (expected == 0) return $"map entry '{name}' has a field '{f.Name}' besides its key and value";
            if (f.Number != expected) return $"map entry '{name}' numbers its field '{f.Name}' {f.Number}, not {expected}";
        }
        // Catches a missing field: an entry holding only its key passes the loop but has a count
        // of 1.
        if (proto.Field.Count != 2) return $"map entry '{name}' needs a field 'key' (1) and a field 'value' (2)";
        return null;
    }

    void AddEnum(string prefix, EnumDescriptorProto proto)
    {
        var e = new ProtoEnum(prefix + proto.Name, proto.Name);
        foreach (var v in proto.Value)
        {
            e.ByName[v.Name] = v.Number;
            // With aliases, the first name declared for a number is the one it maps back to, while
            // ByName keeps them all: A = 1, B = 1 gives 1 -> A.
            e.ByNumber.TryAdd(v.Number, v.Name);
            // The first value in declaration order, whatever its number; stays null for an enum
            // without values.
            e.First ??= v.Name;
        }
        enums[e.FullName] = e;
    }

    void AddMessage(string prefix, DescriptorProto proto, bool proto3)
    {
        var m = new ProtoMessage(this, prefix + proto.Name, proto.Name, proto.Options?.MapEntry == true);
        string inner = m.FullName + ".";
        foreach (var e in proto.EnumType) AddEnum(inner, e);
        foreach (var n in proto.NestedType) AddMessage(inner, n, proto3);
        foreach (var o in proto.OneofDecl) m.Oneofs.Add(o.Name);
        foreach (var f in proto.Field)
        {
            bool repeated = f.Label == FieldLabel.Repeated;
            bool scalarNumeric = f.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
            // An explicit packed option wins; without one, proto3 packs and proto2 does not. A
            // repeated int32 in proto3 is packed unless marked packed = false, and a repeated
            // string never is.
            bool packed = repeated && scalarNumeric && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            // A proto3 optional field is carried in a synthetic oneof of its own, so its index
            // alone does not make it a real oneof member. OneofIndex below still records that
            // index.
            bool inOneof = f.HasOneofIndex && !f.Proto3Optional;
            var field = new ProtoField
            {
                Name = f.Name,
                Number = f.Number,
                Type = f.Type,
                TypeName = Normalise(f.TypeName),
                Label = f.Label,
                Repeated = repeated,
                Packed = packed,
                DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
                OneofIndex = f.HasOneofIndex ? f.OneofIndex : -1,
                // proto3 singular fields without presence are not written when they hold their default
                ImplicitPresence = proto3 && !repeated && f.Type != FieldType.Message && !inOneof && !f.Proto3Optional,
            };
            m.Fields.Add(field);
            m.ByName[field.Name] = field;
            m.ByNumber[field.Number] = field;
        }
        // Replaces only the table's entry: a ProtoMessage obtained before a reload keeps its old
        // fields.
        messages[m.FullName] = m;
    }
}

internal sealed class ProtoMessage
{
    /// <summary>
    /// The schema that holds this message, through which the type names of its fields can be
    /// resolved.
    /// </summary>
    readonly ProtoSchema schema;
    internal readonly string FullName, Name;
    internal readonly bool IsMapEntry;
    internal readonly List<ProtoField> Fields = new();
    internal readonly Dictionary<string, ProtoField> ByName = new();
    internal readonly Dictionary<int, ProtoField> ByNumber = new();
    internal readonly List<string> Oneofs = new();
    internal int DefaultsRef = -1;

    internal ProtoMessage(ProtoSchema schema, string fullName, string name, bool isMapEntry)
    {
        this.schema = schema;
        FullName = fullName;
        Name = name;
        IsMapEntry = isMapEntry;
    }

    internal ProtoSchema Schema => schema;
}

internal sealed class ProtoField
{
    internal string Name;
    internal int Number;
    internal FieldType Type;
    internal string TypeName;
    internal FieldLabel Label;
    internal bool Repeated, Packed, ImplicitPresence;
    internal string DefaultText;
    /// <summary>
    /// Position in the message's Oneofs list, or -1 when the field is in none.
    /// </summary>
    internal int OneofIndex;

    internal bool IsMessage => Type == FieldType.Message;
    internal bool IsEnum => Type == FieldType.Enum;

    /// <summary>
    /// A map field is a repeated message whose type is flagged as a map entry. Returns null for
    /// other fields, and also when the entry type is not in the given schema.
    /// </summary>
    internal ProtoMessage MapEntry(ProtoSchema schema)
        => Repeated && IsMessage && schema.Message(TypeName) is { IsMapEntry: true } e ? e : null;

    /// <summary>
    /// Packed is tested first because a packed field is also Repeated and would otherwise read
    /// "repeated".
    /// </summary>
    internal string LabelText => Packed ? "packed" : Label switch
    {
        FieldLabel.Repeated => "repeated",
        FieldLabel.Required => "required",
        _ => "optional",
    };

    /// <summary>
    /// Puts back the leading dot that Normalise removed, giving ".pkg.Msg"; scalars become their
    /// proto keyword, Int32 to "int32". Invariant casing keeps the "I" right under cultures such as
    /// Turkish.
    /// </summary>
    internal string TypeText => Type switch
    {
        FieldType.Message or FieldType.Enum or FieldType.Group => "." + TypeName,
        _ => Type.ToString().ToLowerInvariant(),
    };
}

internal sealed class ProtoEnum
{
    internal readonly string FullName, Name;
    internal readonly Dictionary<string, int> ByName = new();
    internal readonly Dictionary<int, string> ByNumber = new();
    internal string First;

    internal ProtoEnum(string fullName, string name)
    {
        FullName = fullName;
        Name = name;
    }
}
