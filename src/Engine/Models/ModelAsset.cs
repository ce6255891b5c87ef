namespace Engine.Models;

/// <summary>
/// An imported model: a tree of named nodes with their local pose, meshes with a base colour per submesh,
/// and clips (one per animation of the file, keyed on node paths below the model's root).
/// </summary>
public sealed class ModelAsset : EngineObject
{
    public sealed class Node
    {
        public string Name;
        public Vector3 LocalPosition;
        public Quaternion LocalRotation = Quaternion.Identity;
        public Vector3 LocalScale = Vector3.One;
        /// <summary>Index into <see cref="Meshes"/>, or -1.</summary>
        public int Mesh = -1;
        public List<Node> Children { get; } = new();
    }

    public sealed class ModelMesh
    {
        public Mesh Mesh;
        /// <summary>The base colour of each submesh.</summary>
        public List<Color> Colors { get; } = new();
    }

    public List<Node> Roots { get; } = new();
    public List<ModelMesh> Meshes { get; } = new();
    public List<AnimationClip> Clips { get; } = new();

    /// <summary>The shader model parts draw with; a material is made even when no shader of that name is loaded.</summary>
    public const string ShaderName = "TQ/Mesh/Model";

    /// <summary>
    /// Builds the model in the scene: an object named after the model with the node tree below it, a renderer on
    /// each node that has a mesh, and an animator on the root with a state per clip (the first is where it starts).
    /// </summary>
    public SceneObject Instantiate(Transform parent = null)
    {
        var root = new SceneObject(Name.Length > 0 ? Name : "model");
        if (parent != null) root.Transform.SetParent(parent, false);
        var shader = Shader.Find(ShaderName);
        foreach (var n in Roots) Build(n, root.Transform, shader);
        if (Clips.Count > 0)
        {
            var controller = new AnimatorController { Name = Name };
            foreach (var c in Clips) controller.AddState(c.Name, c);
            root.AddComponent<Animator>().Controller = controller;
        }
        return root;
    }

    void Build(Node n, Transform parent, Shader shader)
    {
        var o = new SceneObject(n.Name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = n.LocalPosition;
        o.Transform.LocalRotation = n.LocalRotation;
        o.Transform.LocalScale = n.LocalScale;
        if (n.Mesh >= 0 && n.Mesh < Meshes.Count)
        {
            var m = Meshes[n.Mesh];
            var r = o.AddComponent<ModelRenderer>();
            r.Mesh = m.Mesh;
            var materials = new Material[m.Colors.Count];
            for (int i = 0; i < materials.Length; i++) materials[i] = new Material(shader) { Name = n.Name, Color = m.Colors[i] };
            r.SharedMaterials = materials;
        }
        foreach (var c in n.Children) Build(c, o.Transform, shader);
    }

    /// <summary>The path of names from the model's root object down to a node, "/"-joined, as clips address it.</summary>
    public static string PathOf(IReadOnlyList<string> names) => string.Join("/", names);
}
