using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine.Skeleton;

/// <summary>A slot of a posed skeleton: its colour, the attachment it shows and that mesh's deform offsets.</summary>
public sealed class Slot
{
    Attachment attachment;
    float[] deform = Array.Empty<float>();
    int deformCount;
    Attachment deformOwner;
    int deformStamp;

    /// <summary>The setup attachment in the skeleton's current skin, found when the skin changes.</summary>
    internal Attachment SetupAttachment;

    internal Color BaseColor;
    /// <summary>The track application that last wrote the colour (the skeleton's apply stamp).</summary>
    internal int ColorStamp;
    Vector128<float> tint;
    Color32 tint32;
    bool tintKnown;
    internal Attachment BaseAttachment;
    float[] baseDeform = Array.Empty<float>();
    int baseDeformCount;
    Attachment baseDeformOwner;

    internal Slot(SlotData data, Bone bone, Skeleton skeleton)
    {
        Data = data;
        Bone = bone;
        Skeleton = skeleton;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Skeleton Skeleton { get; }
    public string Name => Data.Name;

    public float R { get; set; } = 1;
    public float G { get; set; } = 1;
    public float B { get; set; } = 1;
    public float A { get; set; } = 1;

    public Color Color
    {
        get => new(R, G, B, A);
        set { R = value.R; G = value.G; B = value.B; A = value.A; }
    }

    /// <summary>What the slot shows; none shows nothing. Changing it drops the deform of the previous mesh.</summary>
    public Attachment Attachment
    {
        get => attachment;
        set
        {
            if (ReferenceEquals(attachment, value)) return;
            attachment = value;
            deformCount = 0;
            deformOwner = null;
        }
    }

    /// <summary>The deform offsets that apply to <paramref name="mesh"/>; empty when it has none.</summary>
    public ReadOnlySpan<float> DeformFor(MeshAttachment mesh) =>
        deformCount > 0 && ReferenceEquals(deformOwner, mesh) ? deform.AsSpan(0, deformCount) : ReadOnlySpan<float>.Empty;

    /// <summary>
    /// Offsets of the shown mesh for a timeline to write. The first touch in each track's application starts
    /// them from the base that track blends from.
    /// </summary>
    internal Span<float> DeformStorage(MeshAttachment mesh)
    {
        int n = mesh.DeformLength;
        if (!ReferenceEquals(deformOwner, mesh) || deformStamp != Skeleton.ApplyStamp || deformCount != n)
        {
            if (deform.Length < n) deform = new float[n];
            var baseline = BaseDeformFor(mesh);
            if (baseline.IsEmpty) Array.Clear(deform, 0, n);
            else baseline.CopyTo(deform);
            deformOwner = mesh;
            deformCount = n;
            deformStamp = Skeleton.ApplyStamp;
        }
        return deform.AsSpan(0, n);
    }

    /// <summary>The offsets a track blends from: none for the setup pose, else what the lower tracks left.</summary>
    internal ReadOnlySpan<float> BaseDeformFor(MeshAttachment mesh) =>
        baseDeformCount == mesh.DeformLength && ReferenceEquals(baseDeformOwner, mesh) ? baseDeform.AsSpan(0, baseDeformCount) : ReadOnlySpan<float>.Empty;

    public void ClearDeform()
    {
        deformCount = 0;
        deformOwner = null;
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = SetupAttachment;
        ClearDeform();
    }

    internal void CaptureBase(bool fromSetup)
    {
        if (fromSetup)
        {
            BaseColor = Data.Color;
            if (!ReferenceEquals(BaseAttachment, SetupAttachment)) BaseAttachment = SetupAttachment;
            baseDeformCount = 0;
            baseDeformOwner = null;
            return;
        }
        BaseColor = Color;
        if (!ReferenceEquals(BaseAttachment, attachment)) BaseAttachment = attachment;
        baseDeformOwner = deformOwner;
        baseDeformCount = deformCount;
        if (deformCount > 0)
        {
            if (baseDeform.Length < deformCount) baseDeform = new float[deformCount];
            Array.Copy(deform, baseDeform, deformCount);
        }
    }

    /// <summary>
    /// Skeleton tint x slot colour x attachment colour as mesh colour; the conversion is kept while its
    /// inputs stay the same, as they do for most slots from frame to frame.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal Color32 Tint32(Vector128<float> skeletonTint, in Color attachmentColor)
    {
        // The four products at once, in the order one channel at a time would take them.
        var c = skeletonTint * Vector128.Create(R, G, B, A) * Unsafe.As<Color, Vector128<float>>(ref Unsafe.AsRef(in attachmentColor));
        // Compared bit for bit: the same bits convert to the same colour (and a zero of either sign to the same byte).
        if (!tintKnown || c.AsInt32() != tint.AsInt32()) Retint(c);
        return tint32;
    }

    void Retint(Vector128<float> c)
    {
        tint = c;
        tint32 = new Color(c.GetElement(0), c.GetElement(1), c.GetElement(2), c.GetElement(3));
        tintKnown = true;
    }

    public override string ToString() => Name;
}
