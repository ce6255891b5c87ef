namespace TQ.Render.Tests;

/// <summary>Meshes for the tests: a cube whose faces have their own vertices, and a UV sphere.</summary>
internal static class Shapes
{
    /// <summary>A cube of side <paramref name="size"/> about the origin: 24 vertices, four per face, with face normals.</summary>
    public static Mesh Cube(float size = 1f)
    {
        float h = size / 2;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Corners counter-clockwise seen from outside: centre ± u ± v with u × v = n.
            int b = verts.Count;
            var c = n * h;
            verts.Add(c - u * h - v * h); verts.Add(c + u * h - v * h); verts.Add(c + u * h + v * h); verts.Add(c - u * h + v * h);
            for (int i = 0; i < 4; i++) normals.Add(n);
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1));
        Face(new Vector3(-1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0));
        Face(new Vector3(0, 1, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0));
        Face(new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        Face(new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 1, 0));
        Face(new Vector3(0, 0, -1), new Vector3(0, 1, 0), new Vector3(1, 0, 0));
        var mesh = new Mesh { Name = "Cube" };
        mesh.SetVertices(verts);
        mesh.SetNormals(normals);
        mesh.SetTriangles(tris, 0);
        return mesh;
    }

    /// <summary>A sphere of <paramref name="radius"/> in rings and segments, with a seam of repeated vertices.</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 12, int segments = 16)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius);
                normals.Add(n);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row;
                tris.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        var mesh = new Mesh { Name = "Sphere" };
        mesh.SetVertices(verts);
        mesh.SetNormals(normals);
        mesh.SetTriangles(tris, 0);
        return mesh;
    }

    public static MeshRenderer Place(Mesh mesh, Material material, Vector3 at, string name = "Mesh")
    {
        var go = new SceneObject(name);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}
