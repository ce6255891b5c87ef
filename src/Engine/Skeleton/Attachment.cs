namespace Engine.Skeleton;

/// <summary>Something a slot can show: a textured quad or a textured mesh, with its own colour.</summary>
public abstract class Attachment
{
    protected Attachment(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }
    public Color Color { get; set; } = Color.White;
    public AtlasRegion Region { get; protected set; }

    /// <summary>Moves whenever the texture coordinates are computed again, so kept copies of them know.</summary>
    internal int UvVersion { get; private protected set; }

    // Read for every slot of every build, so fields rather than overrides.
    int vertexCount;
    int[] triangles = Array.Empty<int>();

    /// <summary>Vertices this attachment adds to a mesh.</summary>
    public int VertexCount => vertexCount;

    /// <summary>Triangle indices, counted from the attachment's first vertex.</summary>
    public ReadOnlySpan<int> Triangles => triangles;

    private protected void SetShape(int vertices, int[] triangleIndices)
    {
        vertexCount = vertices;
        triangles = triangleIndices;
    }

    /// <summary>Page texture coordinates, two floats per vertex.</summary>
    public abstract ReadOnlySpan<float> Uvs { get; }

    /// <summary>Writes the vertices in skeleton space, two floats each, from the slot's current pose.</summary>
    public abstract void ComputeWorldVertices(Slot slot, Span<float> world);

    /// <summary>
    /// The same vertices as <see cref="ComputeWorldVertices"/>, straight into mesh positions (z = 0), each also
    /// taken into <paramref name="extent"/> in order.
    /// </summary>
    internal abstract void ComputeWorldPositions(Slot slot, Span<Vector3> positions, ref VertexExtent extent);

    public override string ToString() => Name;
}
