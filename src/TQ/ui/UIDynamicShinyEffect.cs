using System.Collections;
using Engine;

namespace TQ;

/// <summary>
/// Sweeps a soft highlight band across a graphic through its own shader. Each vertex's uv1 carries its place
/// across the band with the band's softness and width (x: 6 bits each) and the band's location and strength
/// (y: 12 bits each); <see cref="Play"/> moves the location over time and <see cref="SetRepeat"/> sweeps again
/// after a rest. While enabled the graphic draws with the effect's material, when disabled with the default UI
/// material. The canvas must pass uv1 to the shader.
/// </summary>
public class UIDynamicShinyEffect : BaseMeshEffect
{
    public const string SHADER_NAME = "TQ/UI/UIDynamicShiny";
    const float DegToRad = 0.017453292f;

    public float location;
    public float width = 0.25f;
    public float softness = 1f;
    public float rotation;
    public float highlight = 1f;
    public bool isRepeat;
    public float intervalTime = 1f;
    public float duration = 1f;
    public float counter;
    public Material effectmat;

    UIVertex vertex;

    /// <summary>An affine map of the plane: (m00 x + m01 y + m02, m10 x + m11 y + m12).</summary>
    public struct Matrix2x3
    {
        public float m00, m01, m02, m10, m11, m12;

        /// <summary>From a rectangle's local space into the band's: across it along (cos, sin), 0.5 at its centre.</summary>
        public Matrix2x3(Rect rect, float cos, float sin)
        {
            float dx = -rect.XMin / rect.Width - 0.5f, dy = -rect.YMin / rect.Height - 0.5f;
            m00 = cos / rect.Width;
            m01 = -sin / rect.Height;
            m02 = dx * cos - dy * sin + 0.5f;
            m10 = sin / rect.Width;
            m11 = cos / rect.Height;
            m12 = dx * sin + dy * cos + 0.5f;
        }

        public static Vector2 operator *(Matrix2x3 m, Vector2 v) =>
            new(m.m00 * v.X + m.m01 * v.Y + m.m02, m.m10 * v.X + m.m11 * v.Y + m.m12);
    }

    static float Bound(float value, float low) => value < low ? low : value < 1f ? value : 1f;

    public float Location { get => location; set { location = Bound(value, 0f); SetDirty(); } }
    public float Width { get => width; set { width = Bound(value, 0f); SetDirty(); } }
    public float Softness { get => softness; set { softness = Bound(value, 0.01f); SetDirty(); } }
    public float Highlight { get => highlight; set { highlight = Bound(value, 0f); SetDirty(); } }

    public float Rotation
    {
        get => rotation;
        set
        {
            if (Mathf.Approximately(rotation, value)) return;
            rotation = value;
            SetDirty();
        }
    }

    public void SetRepeat(float duration, float intervalTime)
    {
        isRepeat = true;
        this.duration = Mathf.Max(1f, duration);
        this.intervalTime = Mathf.Max(1f, intervalTime);
    }

    /// <summary>No sweep starts by itself any more; one already running goes on to its end.</summary>
    public void CancelRepeat() => isRepeat = false;

    public void Play(float durationParam)
    {
        StopAllCoroutines();
        StartCoroutine(CoPlay(durationParam));
    }

    public void SetMarterial(Material material) => effectmat = material;

    void SetDirty()
    {
        if (Graphic != null) Graphic.SetVerticesDirty();
    }

    // The location climbs with scaled time; the sweep ends below 1, where it stays.
    IEnumerator CoPlay(float durationParam)
    {
        float elapsed = 0f;
        while (elapsed < durationParam)
        {
            location = Bound(elapsed / durationParam, 0f);
            SetDirty();
            elapsed += Time.DeltaTime;
            yield return null;
        }
    }

    public override void Update()
    {
        if (!isRepeat) return;
        if (counter <= 0f)
        {
            StopAllCoroutines();
            StartCoroutine(CoPlay(duration));
        }
        counter += Time.DeltaTime;
        if (counter > duration + intervalTime) counter = 0f;
    }

    public override void OnEnable()
    {
        SetDirty();
        if (effectmat == null) effectmat = UIEffectMaterials.Make(SHADER_NAME);
        if (Graphic != null) Graphic.Material = effectmat != null ? effectmat : UIEffectMaterials.Default;
    }

    public override void OnDisable()
    {
        SetDirty();
        if (Graphic != null) Graphic.Material = UIEffectMaterials.Default;
    }

    static float PackToFloat(float x, float y, float z) =>
        MathF.Floor(63f * x) + 64f * MathF.Floor(63f * y) + 4096f * MathF.Floor(63f * z);

    static float PackToFloat(float x, float y) => MathF.Floor(4095f * x) + 4096f * MathF.Floor(4095f * y);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || Graphic?.RectTransform is not { } rt) return;
        var rect = rt.Rect;
        // A rectangle without area has no place across it: the vertices keep what they had.
        if (!(rect.Width > 0f) || !(rect.Height > 0f)) return;
        float a = rotation * DegToRad, s = MathF.Sin(a), c = MathF.Cos(a);
        var d = new Vector2(c * rect.Height / rect.Width, s);
        float length = d.Magnitude;
        d = length > 0.00001f ? d / length : Vector2.Zero;
        var m = new Matrix2x3(rect, d.X, d.Y);
        float band = PackToFloat(location, highlight);
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            float p = Bound(m.m10 * vertex.Position.X + m.m11 * vertex.Position.Y + m.m12, 0f);
            vertex.Uv1 = new Vector4(PackToFloat(p, softness, width), band, 0, 0);
            vh.SetUIVertex(vertex, i);
        }
    }
}
