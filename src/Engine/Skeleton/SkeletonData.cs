namespace Engine.Skeleton;

/// <summary>
/// Everything a skeleton is made from: bones (parents before children), slots in setup draw order, skins,
/// events and animations, and the atlas its attachments draw from. One data serves any number of skeletons;
/// so does its <see cref="StateData"/>, the mix durations every animation state built on it reads.
/// </summary>
public sealed class SkeletonData : EngineObject
{
    readonly List<BoneData> bones = new();
    readonly List<SlotData> slots = new();
    readonly List<Skin> skins = new();
    readonly List<SkeletonEventData> events = new();
    readonly List<Animation> animations = new();
    readonly Dictionary<string, BoneData> boneByName = new(StringComparer.Ordinal);
    readonly Dictionary<string, SlotData> slotByName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Animation> animationByName = new(StringComparer.Ordinal);
    readonly Dictionary<string, SkeletonEventData> eventByName = new(StringComparer.Ordinal);
    AnimationStateData stateData;

    public SkeletonData(string name = "") => Name = name ?? "";

    public IReadOnlyList<BoneData> Bones => bones;
    public IReadOnlyList<SlotData> Slots => slots;
    public IReadOnlyList<Skin> Skins => skins;
    public IReadOnlyList<SkeletonEventData> Events => events;
    public IReadOnlyList<Animation> Animations => animations;
    public Skin DefaultSkin { get; private set; }
    public SkeletonAtlas Atlas { get; set; }

    /// <summary>Clipping attachments the source held; they are not supported and were left out.</summary>
    public int SkippedClippingCount { get; internal set; }

    /// <summary>The mix durations shared by every animation state on this data.</summary>
    public AnimationStateData StateData => stateData ??= new AnimationStateData(this);

    public BoneData AddBone(string name, BoneData parent)
    {
        if (parent != null && (parent.Index >= bones.Count || bones[parent.Index] != parent))
            throw new InvalidDataException($"bone '{name}' has a parent of another skeleton");
        var b = new BoneData(bones.Count, name, parent);
        if (!boneByName.TryAdd(name, b)) throw new InvalidDataException($"bone '{name}' is listed twice");
        bones.Add(b);
        return b;
    }

    public SlotData AddSlot(string name, BoneData bone)
    {
        if (bone == null || bone.Index >= bones.Count || bones[bone.Index] != bone)
            throw new InvalidDataException($"slot '{name}' is on a bone of another skeleton");
        var s = new SlotData(slots.Count, name, bone);
        if (!slotByName.TryAdd(name, s)) throw new InvalidDataException($"slot '{name}' is listed twice");
        slots.Add(s);
        return s;
    }

    public Skin AddSkin(Skin skin)
    {
        if (skin == null) throw new ArgumentNullException(nameof(skin));
        if (FindSkin(skin.Name) != null) throw new InvalidDataException($"skin '{skin.Name}' is listed twice");
        skins.Add(skin);
        if (skin.Name == Skin.DefaultName) DefaultSkin = skin;
        return skin;
    }

    public SkeletonEventData AddEvent(SkeletonEventData e)
    {
        if (e == null) throw new ArgumentNullException(nameof(e));
        if (!eventByName.TryAdd(e.Name, e)) throw new InvalidDataException($"event '{e.Name}' is listed twice");
        events.Add(e);
        return e;
    }

    public Animation AddAnimation(Animation a)
    {
        if (a == null) throw new ArgumentNullException(nameof(a));
        if (!animationByName.TryAdd(a.Name, a)) throw new InvalidDataException($"animation '{a.Name}' is listed twice");
        animations.Add(a);
        return a;
    }

    public BoneData FindBone(string name) => name != null && boneByName.TryGetValue(name, out var b) ? b : null;
    public SlotData FindSlot(string name) => name != null && slotByName.TryGetValue(name, out var s) ? s : null;
    public SkeletonEventData FindEvent(string name) => name != null && eventByName.TryGetValue(name, out var e) ? e : null;

    /// <summary>The animation of that name; none when the data has no such animation.</summary>
    public Animation FindAnimation(string name) => name != null && animationByName.TryGetValue(name, out var a) ? a : null;

    public Skin FindSkin(string name)
    {
        foreach (var s in skins) if (s.Name == name) return s;
        return null;
    }
}
