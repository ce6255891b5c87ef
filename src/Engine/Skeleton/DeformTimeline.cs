/*
 * Blends keyed lists of offsets into one slot's deform storage: CurveTimeline finds the key and
 * the easing, then the whole list is mixed by weight against the slot's base offsets.
 */
namespace Engine.Skeleton;

/// <summary>
/// Offsets of a mesh's vertices (per influence for a weighted mesh), applied while its slot shows that mesh.
/// </summary>
public sealed class DeformTimeline : CurveTimeline
{
    public DeformTimeline(int slotIndex, MeshAttachment mesh, float[] times, float[] offsets)
        : base(times, mesh?.DeformLength ?? throw new ArgumentNullException(nameof(mesh)), offsets)
    {
        SlotIndex = slotIndex;
        Mesh = mesh;
    }

    public int SlotIndex { get; }
    internal override int PosedSlot => SlotIndex;
    public MeshAttachment Mesh { get; }

    internal override void Reset(Skeleton skeleton)
    {
        var s = skeleton.SlotArray[SlotIndex];
        if (ReferenceEquals(s.Attachment, Mesh)) s.DeformStorage(Mesh);
    }

    internal override void Apply(Skeleton skeleton, float time, float weight)
    {
        var s = skeleton.SlotArray[SlotIndex];
        if (!ReferenceEquals(s.Attachment, Mesh)) return;
        var deform = s.DeformStorage(Mesh);
        var baseline = s.BaseDeformFor(Mesh);
        int n = Mesh.DeformLength;
        int k = Math.Max(0, KeyAt(time));
        float f = KeyFraction(skeleton, k, time);
        // An easing of 0 reads the same key twice, so the last key never reaches for one after it.
        int a = k * n, b = f == 0 ? a : a + n;
        for (int i = 0; i < n; i++)
        {
            float v = values[a + i] + (values[b + i] - values[a + i]) * f;
            // Adds the weighted distance from the base, an empty base counting as zeros: base 2,
            // value 6 and weight 0.5 add 2.
            deform[i] += weight * (v - (baseline.IsEmpty ? 0 : baseline[i]));
        }
    }
}
