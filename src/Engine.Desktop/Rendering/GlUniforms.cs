using Silk.NET.OpenGL;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Sets a program's uniforms for one draw: the engine's matrices, and every other uniform from the draw's
/// property block, then its material, then the globals, then the shader's declared default (zero when none
/// declares it, never what the last draw left). A sampler binds its texture (the declared default texture
/// when none is set); "name_ST" and "name_TexelSize" come with it.
/// </summary>
internal sealed class GlUniforms
{
    readonly GL gl;
    readonly GlTextures textures;

    public GlUniforms(GL gl, GlTextures textures)
    {
        this.gl = gl;
        this.textures = textures;
    }

    public unsafe void Set(GlPrograms.Program program, in DrawItem item, in Matrix4x4 view, in Matrix4x4 projection, in Matrix4x4 viewProjection)
    {
        var material = item.Material;
        var block = item.Block;
        var shader = material.Shader;
        Span<float> m = stackalloc float[16];
        var uniforms = program.Uniforms;
        for (int i = 0; i < uniforms.Length; i++)
        {
            ref readonly var u = ref uniforms[i];
            switch (u.Kind)
            {
                case GlPrograms.Kind.ObjectToWorld: Matrix(u.Location, item.Matrix, m); break;
                case GlPrograms.Kind.WorldToObject: Matrix(u.Location, item.Matrix.Inverse, m); break;
                case GlPrograms.Kind.View: Matrix(u.Location, view, m); break;
                case GlPrograms.Kind.Projection: Matrix(u.Location, projection, m); break;
                case GlPrograms.Kind.ViewProjection: Matrix(u.Location, viewProjection, m); break;
                case GlPrograms.Kind.Instancing: gl.Uniform1(u.Location, item.IsInstanced ? 1 : 0); break;
                case GlPrograms.Kind.Texture:
                {
                    var tex = ResolveTexture(u.PropertyId, material, block, shader);
                    gl.ActiveTexture(TextureUnit.Texture0 + u.Unit);
                    gl.BindTexture(TextureTarget.Texture2D, textures.Bind(tex));
                    break;
                }
                case GlPrograms.Kind.ScaleOffset:
                {
                    var st = ResolveScaleOffset(u.PropertyId, material, block);
                    gl.Uniform4(u.Location, st.X, st.Y, st.Z, st.W);
                    break;
                }
                case GlPrograms.Kind.TexelSize:
                {
                    var tex = ResolveTexture(u.PropertyId, material, block, shader);
                    var ts = tex?.TexelSize ?? new Vector4(1, 1, 1, 1);
                    gl.Uniform4(u.Location, ts.X, ts.Y, ts.Z, ts.W);
                    break;
                }
                default: Value(u, material, block, shader, m); break;
            }
        }
        gl.ActiveTexture(TextureUnit.Texture0);
    }

    unsafe void Matrix(int location, in Matrix4x4 value, Span<float> scratch)
    {
        value.CopyColumnMajor(scratch);
        fixed (float* p = scratch) gl.UniformMatrix4(location, 1, false, p);
    }

    static bool Lookup(int id, Material material, MaterialPropertyBlock block, out ShaderValues.Entry e)
    {
        if (block is not null && block.Values.TryGet(id, out e)) return true;
        if (material.Values.TryGet(id, out e)) return true;
        return Shader.Globals.TryGet(id, out e);
    }

    unsafe void Value(in GlPrograms.Uniform u, Material material, MaterialPropertyBlock block, Shader shader, Span<float> scratch)
    {
        Vector4 v;
        if (Lookup(u.PropertyId, material, block, out var e))
        {
            if (e.Kind == ShaderValueKind.Matrix)
            {
                if (u.Type == UniformType.FloatMat4) Matrix(u.Location, e.Matrix, scratch);
                return;
            }
            v = e.Vector;
        }
        else
        {
            // Nothing sets it: the declared default, else zero (never what the last draw left in the program).
            v = shader.FindProperty(u.PropertyId)?.DefaultVector ?? Vector4.Zero;
        }
        switch (u.Type)
        {
            case UniformType.Float: gl.Uniform1(u.Location, v.X); break;
            case UniformType.FloatVec2: gl.Uniform2(u.Location, v.X, v.Y); break;
            case UniformType.FloatVec3: gl.Uniform3(u.Location, v.X, v.Y, v.Z); break;
            case UniformType.FloatVec4: gl.Uniform4(u.Location, v.X, v.Y, v.Z, v.W); break;
            case UniformType.Int: gl.Uniform1(u.Location, (int)v.X); break;
            case UniformType.Bool: gl.Uniform1(u.Location, v.X != 0 ? 1 : 0); break;
        }
    }

    static Texture ResolveTexture(int id, Material material, MaterialPropertyBlock block, Shader shader)
    {
        if (Lookup(id, material, block, out var e) && e.Texture is not null && e.Texture.Alive) return e.Texture;
        return shader.FindProperty(id)?.DefaultTexture switch
        {
            "black" => Texture2D.BlackTexture,
            "grey" or "gray" or "bump" => Texture2D.GrayTexture,
            _ => Texture2D.WhiteTexture,
        };
    }

    // "name_ST" set as a vector wins over the scale and offset stored with the texture, at each level in turn. A
    // texture set without a scale or offset (a UI graphic's sprite in its block) leaves the levels below to say.
    static Vector4 ResolveScaleOffset(int textureId, Material material, MaterialPropertyBlock block)
    {
        int stId = ScaleOffsetId(textureId);
        if (block is not null)
        {
            if (block.Values.TryGet(stId, out var b)) return b.Vector;
            if (block.Values.TryGet(textureId, out b) && b.HasScaleOffset) return b.ScaleOffset;
        }
        if (material.Values.TryGet(stId, out var m)) return m.Vector;
        if (material.Values.TryGet(textureId, out m) && m.HasScaleOffset) return m.ScaleOffset;
        if (Shader.Globals.TryGet(stId, out var g)) return g.Vector;
        if (Shader.Globals.TryGet(textureId, out g) && g.HasScaleOffset) return g.ScaleOffset;
        return new Vector4(1, 1, 0, 0);
    }

    static readonly Dictionary<int, int> stIds = new();

    static int ScaleOffsetId(int textureId)
    {
        if (!stIds.TryGetValue(textureId, out int id)) stIds[textureId] = id = ShaderProperty.ToId(ShaderProperty.NameOf(textureId) + "_ST");
        return id;
    }

}
