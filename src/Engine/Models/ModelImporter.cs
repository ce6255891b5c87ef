/*
 * Turns the bytes of one glTF file into a ModelAsset, through static methods that keep no state
 * between calls. Load picks a parser from the first bytes: binary data is parsed in memory, text
 * goes through a temporary file in TryText. Convert then works in a fixed order, because each
 * stage feeds the next: meshes give the indexes that nodes store, and nodes give the paths that
 * clips are keyed on. Position and Rotation hold the z mirroring for vertices, node poses and
 * rotation keys alike, while AddVector applies the same sign itself, so a change of handedness
 * must touch all three and the winding in ConvertMesh.
 */
using SharpGLTF.Schema2;
using N = System.Numerics;

namespace Engine.Models;

/// <summary>
/// Reads glTF 2.0 models (binary .glb, or .gltf text with embedded buffers) into our own meshes, node tree and
/// clips. glTF is right-handed; the engine looks down +z, so z is mirrored (positions, normals, rotations and
/// the triangle winding) on the way in. A file that is not a valid model is refused with a FormatException.
/// </summary>
public static class ModelImporter
{
    /// <summary>Files larger than this are refused before parsing.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    public static ModelAsset LoadFile(string path) => Load(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    public static ModelAsset Load(byte[] data, string name = "")
    {
        if (data == null || data.Length == 0) throw new FormatException("An empty model file.");
        if (data.Length > MaxBytes) throw new FormatException($"A model of {data.Length} bytes is larger than {MaxBytes}.");
        // The length test comes first so that the four index reads stay in range; shorter data
        // falls through to the text branch.
        bool binary = data.Length >= 4 && data[0] == (byte)'g' && data[1] == (byte)'l' && data[2] == (byte)'T' && data[3] == (byte)'F';
        ModelRoot model;
        if (binary)
        {
            try { model = ModelRoot.ParseGLB(new ArraySegment<byte>(data), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix }); }
            catch (Exception e) when (e is not OutOfMemoryException) { throw new FormatException($"Not a glTF model ({name}): {e.Message}", e); }
        }
        else if (!TryText(data, out model, out var error)) throw new FormatException($"Not a glTF model ({name}): {error}");
        return Convert(model, name);
    }

    // A .gltf text with its buffers embedded as data URIs.
    static bool TryText(byte[] data, out ModelRoot model, out string error)
    {
        model = null;
        error = null;
        // Reading data[0] relies on Load having refused empty input. The brace must be the very
        // first byte, so text with leading white space is refused too.
        if (data[0] != (byte)'{') { error = "neither a .glb nor a .gltf text"; return false; }
        // The random part gives each call its own directory, so imports running at the same time
        // do not overwrite each other's model.gltf.
        string dir = Path.Combine(Path.GetTempPath(), "tq-gltf-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, "model.gltf");
            File.WriteAllBytes(file, data);
            model = ModelRoot.Load(file, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e.Message;
            return false;
        }
        finally
        {
            // Runs after success and failure alike. A failed delete, or a directory that was never
            // created, raises an IOException, which is swallowed so that it does not replace the
            // result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static ModelAsset Convert(ModelRoot model, string name)
    {
        var asset = new ModelAsset { Name = name ?? "" };
        var meshIndex = new Dictionary<SharpGLTF.Schema2.Mesh, int>();
        foreach (var m in model.LogicalMeshes)
        {
            // The count is read before the add, so it equals the position the mesh is about to
            // take: 0 for the first, 1 for the second.
            meshIndex[m] = asset.Meshes.Count;
            asset.Meshes.Add(ConvertMesh(m));
        }
        var paths = new Dictionary<SharpGLTF.Schema2.Node, string>();
        // Without a default scene the first one is used; a file with no scenes at all falls back
        // to its parentless nodes.
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        var roots = scene != null ? scene.VisualChildren : model.LogicalNodes.Where(n => n.VisualParent == null);
        foreach (var n in roots) asset.Roots.Add(ConvertNode(n, meshIndex, paths, new List<string>()));
        // Has to follow the node loop, which fills the paths that the channels are looked up in.
        foreach (var a in model.LogicalAnimations) asset.Clips.Add(ConvertAnimation(a, paths));
        return asset;
    }

    static string NodeName(SharpGLTF.Schema2.Node n) => string.IsNullOrEmpty(n.Name) ? "node" + n.LogicalIndex : n.Name;

    static ModelAsset.Node ConvertNode(SharpGLTF.Schema2.Node n, Dictionary<SharpGLTF.Schema2.Mesh, int> meshIndex, Dictionary<SharpGLTF.Schema2.Node, string> paths, List<string> path)
    {
        // One list is shared by the whole recursion: each call pushes its name and pops it before
        // returning, so siblings start from the parent's path. A root "a" with children "b" and
        // "c" yields "a", "a/b" and "a/c".
        path.Add(NodeName(n));
        paths[n] = ModelAsset.PathOf(path);
        var t = n.LocalTransform.GetDecomposed();
        var node = new ModelAsset.Node
        {
            Name = NodeName(n),
            LocalPosition = Position(t.Translation),
            LocalRotation = Rotation(t.Rotation),
            LocalScale = new Vector3(t.Scale.X, t.Scale.Y, t.Scale.Z),
            Mesh = n.Mesh != null && meshIndex.TryGetValue(n.Mesh, out var mi) ? mi : -1,
        };
        foreach (var c in n.VisualChildren) node.Children.Add(ConvertNode(c, meshIndex, paths, path));
        path.RemoveAt(path.Count - 1);
        return node;
    }

    static Vector3 Position(N.Vector3 v) => new(v.X, v.Y, -v.Z);
    /// <summary>
    /// Mirroring z keeps turns about z and reverses those about x and y, hence the two negated
    /// components: (0.6, 0, 0, 0.8) becomes (-0.6, 0, 0, 0.8).
    /// </summary>
    static Quaternion Rotation(N.Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    static ModelAsset.ModelMesh ConvertMesh(SharpGLTF.Schema2.Mesh m)
    {
        var result = new ModelAsset.ModelMesh { Mesh = new Rendering.Mesh { Name = m.Name ?? "" } };
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var perSubmesh = new List<List<int>>();
        foreach (var p in m.Primitives)
        {
            // Points and lines are skipped before anything is added, which keeps submeshes and
            // colours matched one to one.
            if (p.DrawPrimitiveType != PrimitiveType.TRIANGLES && p.DrawPrimitiveType != PrimitiveType.TRIANGLE_STRIP && p.DrawPrimitiveType != PrimitiveType.TRIANGLE_FAN) continue;
            var pos = p.GetVertexAccessor("POSITION")?.AsVector3Array();
            if (pos == null) continue;
            // Primitives share one vertex list, so their indices are shifted by what is already
            // there: after a primitive of 100 vertices, index 5 of the next becomes 105.
            int first = positions.Count;
            foreach (var v in pos) positions.Add(Position(v));
            var nrm = p.GetVertexAccessor("NORMAL")?.AsVector3Array();
            // Missing normals are filled with zero to keep this list as long as the positions.
            for (int i = 0; i < pos.Count; i++) normals.Add(nrm != null && i < nrm.Count ? Position(nrm[i]) : Vector3.Zero);
            var uv = p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            // glTF's v runs down the image; ours runs up from the bottom row.
            for (int i = 0; i < pos.Count; i++) uvs.Add(uv != null && i < uv.Count ? new Vector2(uv[i].X, 1f - uv[i].Y) : Vector2.Zero);
            var tris = new List<int>();
            // The mirror turns triangles inside out, so the last two corners are swapped: with
            // first = 10, (0, 1, 2) is stored as 10, 12, 11.
            foreach (var (a, b, c) in p.GetTriangleIndices()) { tris.Add(first + a); tris.Add(first + c); tris.Add(first + b); }
            perSubmesh.Add(tris);
            var factor = p.Material?.FindChannel("BaseColor")?.Color ?? N.Vector4.One;
            result.Colors.Add(new Color(factor.X, factor.Y, factor.Z, factor.W));
        }
        var mesh = result.Mesh;
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetUVs(0, uvs);
        mesh.SubMeshCount = Math.Max(1, perSubmesh.Count);
        for (int i = 0; i < perSubmesh.Count; i++) mesh.SetTriangles(perSubmesh[i], i);
        mesh.RecalculateBounds();
        // Pairs with the minimum of one submesh above, so that Instantiate still makes one
        // material for a mesh without triangles.
        if (result.Colors.Count == 0) result.Colors.Add(Color.White);
        return result;
    }

    static AnimationClip ConvertAnimation(SharpGLTF.Schema2.Animation a, Dictionary<SharpGLTF.Schema2.Node, string> paths)
    {
        var clip = new AnimationClip { Name = a.Name ?? "", WrapMode = WrapMode.Loop };
        foreach (var ch in a.Channels)
        {
            // Channels aimed at nodes outside the converted tree have no path and are dropped.
            if (ch.TargetNode == null || !paths.TryGetValue(ch.TargetNode, out var path)) continue;
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                    AddVector(clip, path, ch.GetTranslationSampler(), AnimatedProperty.LocalPositionX, true);
                    break;
                case PropertyPath.scale:
                    AddVector(clip, path, ch.GetScaleSampler(), AnimatedProperty.LocalScaleX, false);
                    break;
                case PropertyPath.rotation:
                    AddRotation(clip, path, ch.GetRotationSampler());
                    break;
            }
        }
        clip.Length = a.Duration;
        return clip;
    }

    static void AddVector(AnimationClip clip, string path, IAnimationSampler<N.Vector3> s, AnimatedProperty first, bool mirror)
    {
        if (s == null) return;
        var curves = new[] { new AnimationCurve(), new AnimationCurve(), new AnimationCurve() };
        // For translations the sign applies to z tangents as well as values, since a mirrored
        // curve also has mirrored slopes. Scale has no direction and keeps its sign.
        float sz = mirror ? -1f : 1f;
        if (s.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            foreach (var (t, (inT, v, outT)) in s.GetCubicKeys())
            {
                curves[0].AddKey(new Keyframe(t, v.X, inT.X, outT.X));
                curves[1].AddKey(new Keyframe(t, v.Y, inT.Y, outT.Y));
                curves[2].AddKey(new Keyframe(t, v.Z * sz, inT.Z * sz, outT.Z * sz));
            }
        }
        else
        {
            bool step = s.InterpolationMode == AnimationInterpolationMode.STEP;
            var keys = s.GetLinearKeys().ToList();
            // The lambda captures the loop variable c, so ToList must run inside the iteration,
            // while c still names the right component.
            for (int c = 0; c < 3; c++)
                Linear(curves[c], keys.Select(k => (k.Item1, c == 0 ? k.Item2.X : c == 1 ? k.Item2.Y : k.Item2.Z * sz)).ToList(), step);
        }
        // Counts on the enum listing X, Y and Z consecutively from first.
        for (int c = 0; c < 3; c++) clip.SetCurve(path, first + c, curves[c]);
    }

    static void AddRotation(AnimationClip clip, string path, IAnimationSampler<N.Quaternion> s)
    {
        if (s == null) return;
        // Cubic keys are (in, value, out) triples; only the value is kept, so these rotations are
        // rebuilt with straight segments.
        var keys = s.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? s.GetCubicKeys().Select(k => (k.Item1, k.Item2.Item2)).ToList()
            : s.GetLinearKeys().ToList();
        // Keep neighbouring keys in the same hemisphere so component-wise blending takes the short way.
        for (int i = 1; i < keys.Count; i++)
            if (N.Quaternion.Dot(keys[i - 1].Item2, keys[i].Item2) < 0) keys[i] = (keys[i].Item1, N.Quaternion.Negate(keys[i].Item2));
        bool step = s.InterpolationMode == AnimationInterpolationMode.STEP;
        for (int c = 0; c < 4; c++)
        {
            var curve = new AnimationCurve();
            // Converting after the hemisphere pass is sound because Rotation negates the same two
            // components of every key, leaving the dot products unchanged.
            Linear(curve, keys.Select(k => { var q = Rotation(k.Item2); return (k.Item1, c == 0 ? q.X : c == 1 ? q.Y : c == 2 ? q.Z : q.W); }).ToList(), step);
            clip.SetCurve(path, AnimatedProperty.LocalRotationX + c, curve);
        }
    }

    // Straight segments: each key leaves and arrives with the slope of its segment; steps hold the first value.
    static void Linear(AnimationCurve curve, List<(float Time, float Value)> keys, bool step)
    {
        // Keys (0, 0), (1, 2), (3, 2) give the middle key an in slope of 2 and an out slope of 0.
        // The outer sides of the first and last key stay 0.
        for (int i = 0; i < keys.Count; i++)
        {
            float inSlope = 0, outSlope = 0;
            if (i > 0) inSlope = Slope(keys[i - 1], keys[i]);
            if (i + 1 < keys.Count) outSlope = Slope(keys[i], keys[i + 1]);
            if (step) outSlope = float.PositiveInfinity;
            curve.AddKey(new Keyframe(keys[i].Time, keys[i].Value, inSlope, outSlope));
        }
    }

    /// <summary>
    /// Keys that share a time, or run backwards, get a flat slope instead of a division by zero or
    /// a negative span.
    /// </summary>
    static float Slope((float Time, float Value) a, (float Time, float Value) b) =>
        b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;
}
