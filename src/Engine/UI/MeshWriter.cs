namespace Engine.UI;

/// <summary>
/// Copies UI vertices into an engine mesh, optionally through a matrix and with the alpha scaled, writing only
/// the channels asked for. Scratch storage is shared and kept, so a warm rewrite allocates nothing.
/// </summary>
internal static class MeshWriter
{
    static Vector3[] normals = Array.Empty<Vector3>();
    static Vector4[] tangents = Array.Empty<Vector4>();
    static Color32[] colors = Array.Empty<Color32>();
    static readonly Vector4[][] uvs = { Array.Empty<Vector4>(), Array.Empty<Vector4>(), Array.Empty<Vector4>(), Array.Empty<Vector4>() };

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }

    /// <summary>Writes the vertices; returns the bounds of the written positions.</summary>
    public static Bounds Write(Mesh mesh, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 matrix, bool transform,
                               float alpha, AdditionalCanvasShaderChannels channels)
    {
        int n = vertices.Length;
        Grow(ref colors, n);
        Grow(ref uvs[0], n);
        bool wantNormal = (channels & AdditionalCanvasShaderChannels.Normal) != 0;
        bool wantTangent = (channels & AdditionalCanvasShaderChannels.Tangent) != 0;
        if (wantNormal) Grow(ref normals, n);
        if (wantTangent) Grow(ref tangents, n);
        for (int c = 1; c < 4; c++) if (Wants(channels, c)) Grow(ref uvs[c], n);

        mesh.Clear();
        var b = Place(vertices, mesh.FillVertices(n), matrix, transform);
        Turn(vertices, matrix, transform, wantNormal, wantTangent);
        for (int i = 0; i < n; i++)
        {
            ref readonly var v = ref vertices[i];
            var col = v.Color;
            if (alpha < 1f) col.A = (byte)MathF.Round(col.A * Math.Max(0f, alpha), MidpointRounding.ToEven);
            colors[i] = col;
            uvs[0][i] = v.Uv0;
            if (Wants(channels, 1)) uvs[1][i] = v.Uv1;
            if (Wants(channels, 2)) uvs[2][i] = v.Uv2;
            if (Wants(channels, 3)) uvs[3][i] = v.Uv3;
        }

        mesh.SetColors(colors.AsSpan(0, n));
        mesh.SetUVs(0, uvs[0].AsSpan(0, n), 4);
        for (int c = 1; c < 4; c++) if (Wants(channels, c)) mesh.SetUVs(c, uvs[c].AsSpan(0, n), 4);
        if (wantNormal) mesh.SetNormals(normals.AsSpan(0, n));
        if (wantTangent) mesh.SetTangents(tangents.AsSpan(0, n));
        // Bounds are set once below rather than recomputed by the index setter.
        mesh.SetTriangles(indices, 0, false);
        mesh.Bounds = b;
        return b;
    }

    /// <summary>
    /// Moves what <see cref="Write"/> wrote from these same vertices, with the same alpha and channels, to a new
    /// matrix: only the places (and normals and tangents when asked for) are written again; returns their bounds.
    /// The places come from <paramref name="places"/>, the vertices' positions kept apart: a moving graphic reads
    /// twelve bytes a vertex instead of the whole vertex.
    /// </summary>
    public static Bounds Move(Mesh mesh, ReadOnlySpan<Vector3> places, ReadOnlySpan<UIVertex> vertices, in Matrix4x4 matrix,
                              AdditionalCanvasShaderChannels channels)
    {
        int n = places.Length;
        bool wantNormal = (channels & AdditionalCanvasShaderChannels.Normal) != 0;
        bool wantTangent = (channels & AdditionalCanvasShaderChannels.Tangent) != 0;
        if (wantNormal) Grow(ref normals, n);
        if (wantTangent) Grow(ref tangents, n);
        var into = mesh.FillVertices(n);
        Vector3 min = default, max = default;
        for (int i = 0; i < n; i++)
        {
            var p = matrix.MultiplyPoint3x4(places[i]);
            into[i] = p;
            Extend(i, p, ref min, ref max);
        }
        Turn(vertices, matrix, true, wantNormal, wantTangent);
        if (wantNormal) mesh.SetNormals(normals.AsSpan(0, n));
        if (wantTangent) mesh.SetTangents(tangents.AsSpan(0, n));
        var b = new Bounds();
        b.SetMinMax(min, max);
        mesh.Bounds = b;
        return b;
    }

    // The places into the mesh's own positions, and their bounds.
    static Bounds Place(ReadOnlySpan<UIVertex> vertices, Span<Vector3> into, in Matrix4x4 matrix, bool transform)
    {
        Vector3 min = default, max = default;
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = transform ? matrix.MultiplyPoint3x4(vertices[i].Position) : vertices[i].Position;
            into[i] = p;
            Extend(i, p, ref min, ref max);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static void Extend(int i, Vector3 p, ref Vector3 min, ref Vector3 max)
    {
        if (i == 0) { min = p; max = p; }
        else { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
    }

    // The normals and tangents into the scratch arrays, when the canvas passes them.
    static void Turn(ReadOnlySpan<UIVertex> vertices, in Matrix4x4 matrix, bool transform, bool wantNormal, bool wantTangent)
    {
        if (!wantNormal && !wantTangent) return;
        for (int i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            if (wantNormal) normals[i] = transform ? matrix.MultiplyVector(v.Normal) : v.Normal;
            if (wantTangent)
            {
                var t = transform ? matrix.MultiplyVector(new Vector3(v.Tangent.X, v.Tangent.Y, v.Tangent.Z)) : new Vector3(v.Tangent.X, v.Tangent.Y, v.Tangent.Z);
                tangents[i] = new Vector4(t.X, t.Y, t.Z, v.Tangent.W);
            }
        }
    }

    static bool Wants(AdditionalCanvasShaderChannels channels, int uv) => uv switch
    {
        1 => (channels & AdditionalCanvasShaderChannels.TexCoord1) != 0,
        2 => (channels & AdditionalCanvasShaderChannels.TexCoord2) != 0,
        3 => (channels & AdditionalCanvasShaderChannels.TexCoord3) != 0,
        _ => true,
    };
}
