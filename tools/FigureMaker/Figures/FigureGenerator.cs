namespace FigureMaker.Figures;

/// <summary>A generated figure: its skeleton data, the atlas it draws from and that atlas's page texture.</summary>
public sealed class GeneratedFigure
{
    internal GeneratedFigure(SkeletonData data, SkeletonAtlas atlas, Texture2D page)
    {
        Data = data;
        Atlas = atlas;
        Page = page;
    }

    public SkeletonData Data { get; }
    public SkeletonAtlas Atlas { get; }
    public Texture2D Page { get; }
}

/// <summary>
/// Makes a small standing figure in code, facing +x: a weighted body mesh over the hip and torso, a head
/// with a face that can change, two jointed arms (the front hand holding a weapon with an additive glow) and
/// two jointed legs, on bones "root", "hip", "torso", "head", "shuzi" (above the head), "arm_upper",
/// "arm_lower", "hand", "weapon", their "_back" twins and the legs. Its animations are the ones the battle
/// asks for: "born", "idle", "walk", "attack01", "skill01", "suffer", "death" and "win", between them using
/// every kind of timeline and curve; "attack01" fires "sound" at 0.1 s and "hit" at 0.35 s.
/// The same style always gives the same figure.
/// </summary>
public static class FigureGenerator
{
    static readonly float[] Ease = { 0.25f, 0f, 0.75f, 1f };
    static readonly float[] EaseOut = { 0.1f, 0.6f, 0.4f, 1f };

    public static GeneratedFigure Make(FigureStyle style)
    {
        style ??= new FigureStyle();
        var painter = new FigurePainter(style.Name, 256, 128);
        var regions = Paint(painter, style);
        var data = new SkeletonData(style.Name) { Atlas = painter.Atlas };
        float h = style.Height, hip = h * 0.5f, leg = hip * 0.5f, torso = h * 0.28f, arm = h * 0.17f;

        var root = data.AddBone("root", null);
        var hipBone = Bone(data, "hip", root, 0, hip, 0, 0);
        var torsoBone = Bone(data, "torso", hipBone, 0, 0, 90, torso);
        var head = Bone(data, "head", torsoBone, torso * 1.08f, 0, 0, style.HeadSize);
        Bone(data, "shuzi", head, style.HeadSize * 1.25f, 0, -90, 0);
        var armBackUpper = Bone(data, "arm_back_upper", torsoBone, torso * 0.9f, 0, 188, arm);
        var armBackLower = Bone(data, "arm_back_lower", armBackUpper, arm, 0, 12, arm);
        Bone(data, "hand_back", armBackLower, arm, 0, 0, 0.08f);
        var legBackUpper = Bone(data, "leg_back_upper", hipBone, 0, -0.05f, -92, leg);
        Bone(data, "leg_back_lower", legBackUpper, leg, 0, 0, leg);
        var legUpper = Bone(data, "leg_upper", hipBone, 0, 0.05f, -88, leg);
        Bone(data, "leg_lower", legUpper, leg, 0, 0, leg);
        var armUpper = Bone(data, "arm_upper", torsoBone, torso * 0.9f, 0, 172, arm);
        var armLower = Bone(data, "arm_lower", armUpper, arm, 0, 20, arm);
        var hand = Bone(data, "hand", armLower, arm, 0, 0, 0.08f);
        Bone(data, "weapon", hand, 0.02f, 0, 70, style.Club ? 0.55f : 0.75f);

        var skin = data.AddSkin(new Skin(Skin.DefaultName));
        var back = new Color(0.72f, 0.72f, 0.78f);
        Limb(data, skin, "leg_back_upper", regions.Upper, leg, 0.16f, back);
        Limb(data, skin, "leg_back_lower", regions.Lower, leg, 0.14f, back);
        Limb(data, skin, "arm_back_upper", regions.Upper, arm, 0.13f, back);
        Limb(data, skin, "arm_back_lower", regions.Lower, arm, 0.11f, back);
        Hand(data, skin, "hand_back", regions.Hand, back);
        BodyMesh(data, skin, regions.Body, style);
        Head(data, skin, regions, style);
        Limb(data, skin, "leg_upper", regions.Upper, leg, 0.16f, Color.White);
        Limb(data, skin, "leg_lower", regions.Lower, leg, 0.14f, Color.White);
        var weaponLength = data.FindBone("weapon").Length;
        Piece(data, skin, "weapon", "weapon", regions.Weapon, weaponLength / 2, 0, 0, weaponLength, style.Club ? 0.16f : 0.09f, Color.White, attach: true);
        var glowSlot = Piece(data, skin, "weapon_glow", "weapon", regions.Glow, weaponLength * 0.6f, 0, 0, weaponLength * 1.3f, 0.45f, Color.White, attach: false);
        glowSlot.BlendMode = SlotBlendMode.Additive;
        Limb(data, skin, "arm_upper", regions.Upper, arm, 0.13f, Color.White);
        Limb(data, skin, "arm_lower", regions.Lower, arm, 0.11f, Color.White);
        Hand(data, skin, "hand", regions.Hand, Color.White);

        data.AddEvent(new SkeletonEventData("hit") { Int = 1 });
        data.AddEvent(new SkeletonEventData("sound"));
        data.AddEvent(new SkeletonEventData("cast"));
        FigureAnimations.AddAll(data, style);
        return new GeneratedFigure(data, painter.Atlas, painter.Page);
    }

    sealed record Regions(AtlasRegion Head, AtlasRegion Face, AtlasRegion FaceHurt, AtlasRegion Body, AtlasRegion Upper,
                          AtlasRegion Lower, AtlasRegion Hand, AtlasRegion Weapon, AtlasRegion Glow);

    static Regions Paint(FigurePainter p, FigureStyle s)
    {
        var headShape = FigurePainter.Ellipse(s.Skin, 44, 44);
        var horn = new Color(0.92f, 0.88f, 0.75f);
        var head = p.Region("head", 48, 48, (x, y) =>
        {
            // Horns poke out of the top corners of the head.
            if (s.Horns && y > 0.62f)
            {
                float hx = Math.Min(Math.Abs(x - 0.18f), Math.Abs(x - 0.82f));
                if (hx < (1 - y) * 0.35f) return horn;
            }
            float sx = (x - 0.5f) * 48 / 44 + 0.5f, sy = (y - 0.5f) * 48 / 44 + 0.5f;
            return sx < 0 || sx > 1 || sy < 0 || sy > 1 ? new Color(0, 0, 0, 0) : headShape(sx, sy);
        });
        var eye = new Color(0.1f, 0.1f, 0.15f);
        var face = p.Region("face", 32, 24, (x, y) =>
        {
            bool isEye = Dist(x, y, 0.3f, 0.6f) < 0.13f || Dist(x, y, 0.72f, 0.6f) < 0.13f;
            bool mouth = y > 0.18f && y < 0.3f && x > 0.38f && x < 0.66f;
            return isEye || mouth ? eye : new Color(0, 0, 0, 0);
        });
        var faceHurt = p.Region("face_hurt", 32, 24, (x, y) =>
        {
            bool cross = Cross(x, y, 0.3f, 0.6f) || Cross(x, y, 0.72f, 0.6f);
            bool mouth = Dist(x, y, 0.52f, 0.24f) < 0.12f;
            return cross || mouth ? eye : new Color(0, 0, 0, 0);
        });
        var body = p.Region("body", 40, 64, FigurePainter.Box(s.Body, 40, 64, 10));
        var upper = p.Region("limb_upper", 48, 16, FigurePainter.Capsule(s.Limb, 48, 16));
        var lower = p.Region("limb_lower", 48, 14, FigurePainter.Capsule(s.Skin, 48, 14));
        var hand = p.Region("hand", 16, 16, FigurePainter.Ellipse(s.Skin, 16, 16));
        var weapon = s.Club
            ? p.Region("club", 56, 18, FigurePainter.Capsule(s.Weapon, 56, 18))
            : p.Region("sword", 72, 10, FigurePainter.Box(s.Weapon, 72, 10, 3));
        var glow = p.Region("glow", 40, 40, FigurePainter.Glow(s.Glow));
        return new Regions(head, face, faceHurt, body, upper, lower, hand, weapon, glow);
    }

    static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy) * 0.56f);

    static bool Cross(float x, float y, float cx, float cy)
    {
        float dx = MathF.Abs(x - cx), dy = MathF.Abs(y - cy) * 0.75f;
        return dx < 0.12f && dy < 0.12f && MathF.Abs(dx - dy) < 0.035f;
    }

    static BoneData Bone(SkeletonData d, string name, BoneData parent, float x, float y, float rotation, float length)
    {
        var b = d.AddBone(name, parent);
        b.X = x;
        b.Y = y;
        b.Rotation = rotation;
        b.Length = length;
        return b;
    }

    static SlotData Piece(SkeletonData d, Skin skin, string slotName, string boneName, AtlasRegion region, float x, float y,
                          float rotation, float width, float height, Color color, bool attach, string attachmentName = null)
    {
        var slot = d.FindSlot(slotName) ?? d.AddSlot(slotName, d.FindBone(boneName));
        slot.Color = color;
        var name = attachmentName ?? region.Name;
        if (attach) slot.AttachmentName = name;
        var a = new RegionAttachment(name, region) { X = x, Y = y, Rotation = rotation, Width = width, Height = height };
        a.UpdateRegion();
        skin.SetAttachment(slot.Index, name, a);
        return slot;
    }

    // A limb piece along its bone, reaching a little past both joints so the joints stay covered.
    static void Limb(SkeletonData d, Skin skin, string bone, AtlasRegion region, float length, float thickness, Color color) =>
        Piece(d, skin, bone, bone, region, length / 2, 0, 0, length + thickness * 0.8f, thickness, color, attach: true);

    static void Hand(SkeletonData d, Skin skin, string bone, AtlasRegion region, Color color) =>
        Piece(d, skin, bone, bone, region, 0.03f, 0, 0, 0.13f, 0.13f, color, attach: true);

    static void Head(SkeletonData d, Skin skin, Regions r, FigureStyle s)
    {
        float size = s.HeadSize;
        // The head bone points up; turning the pictures a quarter turn clockwise stands them upright.
        Piece(d, skin, "head", "head", r.Head, size * 0.5f, 0, -90, size, size, Color.White, attach: true);
        Piece(d, skin, "face", "head", r.Face, size * 0.45f, -size * 0.12f, -90, size * 0.6f, size * 0.45f, Color.White, attach: true, attachmentName: "face");
        Piece(d, skin, "face", "head", r.FaceHurt, size * 0.45f, -size * 0.12f, -90, size * 0.6f, size * 0.45f, Color.White, attach: false, attachmentName: "face_hurt");
    }

    /// <summary>
    /// The body: a 2 x 3 grid of vertices from the hip to the shoulders, the bottom row on the hip, the top
    /// row on the torso and the middle row shared half and half, so the body bends with the torso.
    /// </summary>
    static void BodyMesh(SkeletonData d, Skin skin, AtlasRegion region, FigureStyle s)
    {
        var slot = d.AddSlot("body", d.FindBone("torso"));
        slot.AttachmentName = "body";
        // World positions of the grid in the setup pose, and the bones' setup transforms to express them in.
        var pose = new Skeleton(d);
        var hip = pose.FindBone("hip");
        var torso = pose.FindBone("torso");
        float w = s.BodyWidth, bottom = hip.WorldY - 0.06f, top = torso.WorldY + torso.Data.Length * 1.05f;
        float[] ys = { bottom, (bottom + top) / 2, top };
        var uvs = new List<float>();
        var values = new List<float>();
        var bones = new List<int>();
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 2; col++)
            {
                float x = (col == 0 ? -0.5f : 0.5f) * w, y = ys[row];
                uvs.Add(col);
                uvs.Add(row / 2f);
                var influences = row switch { 0 => new[] { (hip, 1f) }, 2 => new[] { (torso, 1f) }, _ => new[] { (hip, 0.5f), (torso, 0.5f) } };
                bones.Add(influences.Length);
                foreach (var (bone, weight) in influences)
                {
                    var local = bone.WorldToLocal(x, y);
                    bones.Add(bone.Data.Index);
                    values.Add(local.X);
                    values.Add(local.Y);
                    values.Add(weight);
                }
            }
        }
        int[] triangles = { 0, 1, 3, 3, 2, 0, 2, 3, 5, 5, 4, 2 };
        skin.SetAttachment(slot.Index, "body", new MeshAttachment("body", region, uvs.ToArray(), triangles, values.ToArray(), bones.ToArray()));
    }

    internal static float[] Curve(bool easeOut = false) => easeOut ? EaseOut : Ease;
}
