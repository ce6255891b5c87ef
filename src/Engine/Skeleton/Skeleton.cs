namespace Engine.Skeleton;

/// <summary>
/// A posed instance of skeleton data: bones with local and world transforms, slots with colours and
/// attachments, the draw order, a tint over everything and its own placement (X, Y and a scale whose sign
/// flips it). Animations write the local pose; <see cref="UpdateWorldTransform"/> computes the world one.
/// </summary>
public sealed class Skeleton
{
    internal readonly Bone[] BoneArray;
    internal readonly Slot[] SlotArray;
    readonly List<Slot> drawOrder;

    /// <summary>Counts track applications, so deform offsets know when a new one starts.</summary>
    internal int ApplyStamp;
    /// <summary>The last curve point its timelines solved, which the next timeline at the same point reuses.</summary>
    internal CurvePointMemo LastCurvePoint;

    // Room for the vertices of attachments too big for the stack, kept so measuring every frame allocates nothing.
    float[] boundsScratch = Array.Empty<float>();

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        BoneArray = new Bone[data.Bones.Count];
        for (int i = 0; i < BoneArray.Length; i++)
        {
            var bd = data.Bones[i];
            BoneArray[i] = new Bone(bd, this, bd.Parent == null ? null : BoneArray[bd.Parent.Index]);
        }
        SlotArray = new Slot[data.Slots.Count];
        for (int i = 0; i < SlotArray.Length; i++)
        {
            var sd = data.Slots[i];
            SlotArray[i] = new Slot(sd, BoneArray[sd.Bone.Index], this);
        }
        drawOrder = new List<Slot>(SlotArray);
        Skin = data.DefaultSkin;
        ResolveSetupAttachments();
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => BoneArray;
    public IReadOnlyList<Slot> Slots => SlotArray;
    /// <summary>Slots back to front; the mesh is built in this order.</summary>
    public List<Slot> DrawOrder => drawOrder;
    public Skin Skin { get; private set; }
    public Bone RootBone => BoneArray.Length > 0 ? BoneArray[0] : null;

    public float R { get; set; } = 1;
    public float G { get; set; } = 1;
    public float B { get; set; } = 1;
    public float A { get; set; } = 1;

    /// <summary>The tint every slot is drawn with.</summary>
    public Color Color
    {
        get => new(R, G, B, A);
        set { R = value.R; G = value.G; B = value.B; A = value.A; }
    }

    public float X { get; set; }
    public float Y { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;

    public void UpdateWorldTransform()
    {
        var bones = BoneArray;
        for (int i = 0; i < bones.Length; i++) bones[i].UpdateWorldTransform();
    }

    /// <summary>Bones, slots and draw order back to the setup pose; the world transform is recomputed on the next update.</summary>
    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in BoneArray) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        drawOrder.Clear();
        drawOrder.AddRange(SlotArray);
        foreach (var s in SlotArray) s.SetToSetupPose();
    }

    /// <summary>The bone of that name; none when the skeleton has no such bone.</summary>
    public Bone FindBone(string name)
    {
        var d = Data.FindBone(name);
        return d == null ? null : BoneArray[d.Index];
    }

    public Slot FindSlot(string name)
    {
        var d = Data.FindSlot(name);
        return d == null ? null : SlotArray[d.Index];
    }

    /// <summary>The attachment of that name for the slot, from the current skin or else the default skin.</summary>
    public Attachment GetAttachment(int slotIndex, string name)
    {
        if (name == null) return null;
        var a = Skin?.GetAttachment(slotIndex, name);
        if (a == null && Skin != Data.DefaultSkin) a = Data.DefaultSkin?.GetAttachment(slotIndex, name);
        return a;
    }

    /// <summary>Shows an attachment in a slot (none clears it); an unknown slot or attachment is an error.</summary>
    public void SetAttachment(string slotName, string attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"skeleton '{Data.Name}' has no slot '{slotName}'");
        if (attachmentName == null) { slot.Attachment = null; return; }
        slot.Attachment = GetAttachment(slot.Data.Index, attachmentName)
            ?? throw new ArgumentException($"slot '{slotName}' has no attachment '{attachmentName}'");
    }

    /// <summary>Switches skins; slots showing a default attachment take the new skin's one of the same name.</summary>
    public void SetSkin(string name)
    {
        var skin = name == null ? Data.DefaultSkin : Data.FindSkin(name) ?? throw new ArgumentException($"skeleton '{Data.Name}' has no skin '{name}'");
        Skin = skin;
        ResolveSetupAttachments();
        foreach (var s in SlotArray)
            if (s.Attachment != null && GetAttachment(s.Data.Index, s.Attachment.Name) is { } a) s.Attachment = a;
    }

    void ResolveSetupAttachments()
    {
        foreach (var s in SlotArray) s.SetupAttachment = GetAttachment(s.Data.Index, s.Data.AttachmentName);
    }

    /// <summary>Starts a track's application: deform offsets written from now on start from its base.</summary>
    internal void BeginApplication() => ApplyStamp++;

    /// <summary>
    /// Takes the values a track blends from (the setup pose, or the pose as the lower tracks left it) for what
    /// the animation writes. Only its timelines read them, so the bones and slots it leaves alone are not copied.
    /// </summary>
    internal void CaptureBase(Animation animation, bool fromSetup)
    {
        foreach (int b in animation.PosedBones) BoneArray[b].CaptureBase(fromSetup);
        foreach (int s in animation.PosedSlots) SlotArray[s].CaptureBase(fromSetup);
    }

    /// <summary>Skeleton-space bounds of every shown attachment; empty when nothing is shown.</summary>
    public Bounds ComputeBounds()
    {
        Span<float> buffer = stackalloc float[8];
        bool any = false;
        float minX = 0, minY = 0, maxX = 0, maxY = 0;
        foreach (var slot in drawOrder)
        {
            var a = slot.Attachment;
            if (a == null) continue;
            int n = a.VertexCount * 2;
            Span<float> w = buffer;
            if (n > buffer.Length)
            {
                if (boundsScratch.Length < n) boundsScratch = new float[Math.Max(n, boundsScratch.Length * 2)];
                w = boundsScratch.AsSpan(0, n);
            }
            a.ComputeWorldVertices(slot, w);
            for (int i = 0; i < n; i += 2)
            {
                if (!any) { minX = maxX = w[i]; minY = maxY = w[i + 1]; any = true; continue; }
                minX = MathF.Min(minX, w[i]); maxX = MathF.Max(maxX, w[i]);
                minY = MathF.Min(minY, w[i + 1]); maxY = MathF.Max(maxY, w[i + 1]);
            }
        }
        var b = new Bounds();
        if (any) b.SetMinMax(new Vector3(minX, minY, 0), new Vector3(maxX, maxY, 0));
        return b;
    }
}
