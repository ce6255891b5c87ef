namespace Engine.Skeleton;

/// <summary>Attachments by slot and name. Every skeleton has the skin "default"; others fall back to it.</summary>
public sealed class Skin
{
    public const string DefaultName = "default";

    readonly Dictionary<(int slot, string name), Attachment> attachments = new();

    public Skin(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    /// <summary>Moves with every change of the attachments, so what was looked up in the skin knows.</summary>
    internal int Version { get; private set; }

    public void SetAttachment(int slotIndex, string name, Attachment attachment)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        attachments[(slotIndex, name)] = attachment ?? throw new ArgumentNullException(nameof(attachment));
        Version++;
    }

    /// <summary>The attachment of that name for the slot; none when the skin has none.</summary>
    public Attachment GetAttachment(int slotIndex, string name) =>
        name != null && attachments.TryGetValue((slotIndex, name), out var a) ? a : null;

    public int Count => attachments.Count;

    /// <summary>Every (slot index, attachment) pair, in no particular order.</summary>
    public IEnumerable<(int SlotIndex, Attachment Attachment)> Entries() => attachments.Select(kv => (kv.Key.slot, kv.Value));

    public override string ToString() => Name;
}
