/*
 * Builds two glTF binaries in memory, a figure and a sword, and returns them as GLB bytes. Figure
 * and Sword each create their own model, hang nodes under the scene "main" and give them meshes
 * from Box, which packs its vertices through Vec3. The meshes are the same unit cube in different
 * colours, so a part's size and place come only from its node's transform. No state is kept
 * between calls.
 */
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using N = System.Numerics;

namespace Effects.Tests;

/// <summary>
/// A small glTF figure made with the glTF library's own writer: a "body" box, an "arm" box from the shoulder to a
/// "hand" node with a fist (the hand holding a
/// "weapon" box unless left empty), and two animations ("idle" scales the body, "attack" swings the hand out to
/// (0.9, 0.6, -0.2) at 0.5 s and turns it a quarter); and a separate sword to put in an empty hand.
/// </summary>
internal static class SampleModel
{
    public static byte[] Sword()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("main");
        var sword = scene.CreateNode("sword");
        var blade = sword.CreateNode("blade");
        blade.Mesh = Box(model, "blade", new N.Vector4(0.85f, 0.85f, 0.95f, 1));
        // The cube is centred on its node, so raising it by half its 0.9 height stands the blade
        // on the sword's origin, from y = 0 to 0.9. The weapon in Figure is raised by 0.4 for the
        // same reason.
        blade.LocalTransform = new AffineTransform(new N.Vector3(0.08f, 0.9f, 0.08f), N.Quaternion.Identity, new N.Vector3(0, 0.45f, 0));
        var guard = sword.CreateNode("guard");
        guard.Mesh = Box(model, "guard", new N.Vector4(0.9f, 0.7f, 0.2f, 1));
        guard.LocalTransform = new AffineTransform(new N.Vector3(0.3f, 0.06f, 0.1f), N.Quaternion.Identity, N.Vector3.Zero);
        return model.WriteGLB().ToArray();
    }

    public static byte[] Figure(bool withWeapon = true)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("main");
        // The colour belongs to the mesh through its material, so each colour needs its own box.
        var box = Box(model, "box", new N.Vector4(0.9f, 0.3f, 0.2f, 1));
        var sleeve = Box(model, "sleeve", new N.Vector4(0.7f, 0.2f, 0.15f, 1));
        var skin = Box(model, "skin", new N.Vector4(0.96f, 0.78f, 0.6f, 1));
        var blade = withWeapon ? Box(model, "blade", new N.Vector4(0.8f, 0.8f, 0.9f, 1)) : null;

        var figure = scene.CreateNode("figure");
        var body = figure.CreateNode("body");
        body.Mesh = box;
        body.LocalTransform = new AffineTransform(new N.Vector3(0.6f, 1f, 0.4f), N.Quaternion.Identity, N.Vector3.Zero);
        var hand = figure.CreateNode("hand");
        // The hand has scale 1 and no mesh of its own. The fist's small scale sits on a child
        // node, so it does not shrink the weapon, which is the fist's sibling.
        hand.LocalTransform = new AffineTransform(N.Vector3.One, N.Quaternion.Identity, new N.Vector3(0.6f, 0.2f, 0.2f));
        var fist = hand.CreateNode("fist");
        fist.Mesh = skin;
        fist.LocalTransform = new AffineTransform(new N.Vector3(0.17f), N.Quaternion.Identity, N.Vector3.Zero);
        // The arm spans the shoulder to the hand at every key of the swing.
        var arm = figure.CreateNode("arm");
        arm.Mesh = sleeve;
        var shoulder = new N.Vector3(0.25f, 0.38f, 0.2f);
        // Places the unit cube as a bar between shoulder and hand: scaled along x to the distance,
        // turned about z, centred on the midpoint. A turn about z is enough because both ends have
        // z = 0.2. At rest d is (0.35, −0.18, 0), giving length 0.394 and an angle of −27.2
        // degrees; swung out it is (0.65, 0.22, 0), giving 0.686 and 18.7 degrees.
        AffineTransform Arm(N.Vector3 handAt)
        {
            var d = handAt - shoulder;
            var turn = N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
            return new AffineTransform(new N.Vector3(d.Length(), 0.13f, 0.13f), turn, (shoulder + handAt) * 0.5f);
        }
        // These two points must match the hand's own transform and its translation keys below, or
        // the arm would no longer end at the hand.
        N.Vector3 rest = new(0.6f, 0.2f, 0.2f), out_ = new(0.9f, 0.6f, 0.2f);
        arm.LocalTransform = Arm(rest);
        if (withWeapon)
        {
            var weapon = hand.CreateNode("weapon");
            weapon.Mesh = blade;
            weapon.LocalTransform = new AffineTransform(new N.Vector3(0.1f, 0.8f, 0.1f), N.Quaternion.Identity, new N.Vector3(0, 0.4f, 0));
        }

        var idle = model.CreateAnimation("idle");
        // In glTF an animated scale replaces the node's own value instead of multiplying it, so
        // the keys repeat the body's full size. The last key equals the first, which lets the clip
        // loop without a jump.
        idle.CreateScaleChannel(body, new Dictionary<float, N.Vector3>
        {
            [0f] = new(0.6f, 1f, 0.4f), [1f] = new(0.6f, 1.1f, 0.4f), [2f] = new(0.6f, 1f, 0.4f),
        }, true);
        var attack = model.CreateAnimation("attack");
        attack.CreateTranslationChannel(hand, new Dictionary<float, N.Vector3>
        {
            [0f] = new(0.6f, 0.2f, 0.2f), [0.5f] = new(0.9f, 0.6f, 0.2f), [1f] = new(0.6f, 0.2f, 0.2f),
        }, true);
        // A turn of −90 degrees about z lays the weapon, which stands along +y, out along +x. The
        // weapon needs no channel of its own because it is a child of the hand.
        attack.CreateRotationChannel(hand, new Dictionary<float, N.Quaternion>
        {
            [0f] = N.Quaternion.Identity, [0.5f] = N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitZ, -MathF.PI / 2), [1f] = N.Quaternion.Identity,
        }, true);
        var armRest = Arm(rest);
        var armOut = Arm(out_);
        // The arm is a sibling of the hand and does not inherit its motion, so position, turn and
        // length are keyed separately at the same times. Between keys each is interpolated on its
        // own, so the arm meets the hand exactly only at the keys.
        attack.CreateTranslationChannel(arm, new Dictionary<float, N.Vector3> { [0f] = armRest.Translation, [0.5f] = armOut.Translation, [1f] = armRest.Translation }, true);
        attack.CreateRotationChannel(arm, new Dictionary<float, N.Quaternion> { [0f] = armRest.Rotation, [0.5f] = armOut.Rotation, [1f] = armRest.Rotation }, true);
        attack.CreateScaleChannel(arm, new Dictionary<float, N.Vector3> { [0f] = armRest.Scale, [0.5f] = armOut.Scale, [1f] = armRest.Scale }, true);
        return model.WriteGLB().ToArray();
    }

    // A unit cube around the origin, 12 triangles, counter-clockwise seen from outside (glTF's winding).
    static SharpGLTF.Schema2.Mesh Box(ModelRoot model, string name, N.Vector4 color)
    {
        var p = new List<N.Vector3>();
        var n = new List<N.Vector3>();
        var idx = new List<uint>();
        N.Vector3[] axes = { N.Vector3.UnitX, N.Vector3.UnitY, N.Vector3.UnitZ };
        foreach (var axis in axes)
        foreach (float sign in new[] { 1f, -1f })
        {
            var normal = axis * sign;
            var u = axes[(Array.IndexOf(axes, axis) + 1) % 3];
            // Crossing the signed normal with u makes u × v point along the normal on both sides
            // of an axis. That keeps the corner order counter-clockwise from outside for the
            // negative faces too.
            var v = N.Vector3.Cross(normal, u);
            uint first = (uint)p.Count;
            // Each face adds four vertices of its own, 24 in all, because corners shared between
            // faces could not carry a flat normal for each.
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                p.Add((normal + u * a + v * b) * 0.5f);
                n.Add(normal);
            }
            idx.AddRange(new[] { first, first + 1, first + 2, first + 2, first + 3, first });
        }
        var mesh = model.CreateMesh(name);
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vec3(model, p));
        prim.SetVertexAccessor("NORMAL", Vec3(model, n));
        // Indices are written as 4-byte integers, 144 bytes for the 36 of a cube, and must agree
        // with the UNSIGNED_INT type given to the accessor.
        var ib = idx.SelectMany(BitConverter.GetBytes).ToArray();
        var iview = model.UseBufferView(ib, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var iacc = model.CreateAccessor();
        iacc.SetIndexData(iview, 0, idx.Count, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(iacc);
        var mat = model.CreateMaterial(name);
        mat.InitializeUnlit();
        var channel = mat.FindChannel("BaseColor").Value;
        channel.Color = color;
        prim.Material = mat;
        return mesh;
    }

    /// <summary>
    /// Packs the vectors as three consecutive floats, 12 bytes each with no gaps, which is the
    /// layout the VEC3 FLOAT accessor below declares. Box uses it for both positions and normals.
    /// </summary>
    static Accessor Vec3(ModelRoot model, List<N.Vector3> values)
    {
        var bytes = values.SelectMany(v => BitConverter.GetBytes(v.X).Concat(BitConverter.GetBytes(v.Y)).Concat(BitConverter.GetBytes(v.Z))).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(view, 0, values.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        return acc;
    }
}
