/*
 * Turns the sources of a shader pass into a linked GL program and a table of its uniforms. Get
 * returns the result cached in the pass's GpuData or calls Build, which compiles both stages,
 * links them and lets ReadUniforms sort the active uniforms by where their values come from.
 * Failures are cached too, so callers get null each time without another compile. Sweep and Clear
 * delete programs and empty GpuData, after which Get would build again.
 */
using System.Text;
using Silk.NET.OpenGL;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Linked GL programs of shader passes, made on first use. Each body gets the engine's prelude: the version
/// line, the vertex inputs at their fixed locations, the engine's uniforms and a few helpers. A pass that does
/// not compile is reported once and draws nothing.
/// </summary>
internal sealed class GlPrograms
{
    /// <summary>
    /// Goes in front of both stages because GLSL wants the version line before any other code.
    /// ReadUniforms recognises the matrices and the instancing switch by these exact names.
    /// </summary>
    public const string CommonPrelude = @"#version 330 core
uniform mat4 _ObjectToWorld;
uniform mat4 _WorldToObject;
uniform mat4 _MatrixV;
uniform mat4 _MatrixP;
uniform mat4 _MatrixVP;
uniform int _InstancingOn;
uniform vec4 _Time;
uniform vec4 _ScreenParams;
vec2 TransformTex(vec2 uv, vec4 st) { return uv * st.xy + st.zw; }
";

    /// <summary>
    /// The locations match the constants in GlMeshes. Bodies that go through ObjectToWorldMatrix
    /// work both instanced and not, since _InstancingOn picks the per-instance attribute or the
    /// uniform.
    /// </summary>
    public const string VertexPrelude = @"#define VERTEX 1
layout(location = 0) in vec3 POSITION;
layout(location = 1) in vec3 NORMAL;
layout(location = 2) in vec4 TANGENT;
layout(location = 3) in vec4 COLOR;
layout(location = 4) in vec4 TEXCOORD0;
layout(location = 5) in vec4 TEXCOORD1;
layout(location = 6) in vec4 TEXCOORD2;
layout(location = 7) in vec4 TEXCOORD3;
layout(location = 8) in vec4 TEXCOORD4;
layout(location = 9) in vec4 TEXCOORD5;
layout(location = 10) in vec4 TEXCOORD6;
layout(location = 11) in vec4 TEXCOORD7;
layout(location = 12) in mat4 INSTANCE_MATRIX;
mat4 ObjectToWorldMatrix() { return _InstancingOn != 0 ? INSTANCE_MATRIX : _ObjectToWorld; }
vec4 ObjectToClipPos(vec3 p) { return _MatrixVP * (ObjectToWorldMatrix() * vec4(p, 1.0)); }
vec3 ObjectToWorldNormal(vec3 n) { return normalize(mat3(ObjectToWorldMatrix()) * n); }
";

    public const string FragmentPrelude = @"#define FRAGMENT 1
layout(location = 0) out vec4 FragColor;
";

    /// <summary>
    /// Tells where a uniform's value comes from. Value is the zero member, so a uniform that
    /// ReadUniforms does not recognise keeps it.
    /// </summary>
    internal enum Kind : byte { Value, Texture, ScaleOffset, TexelSize, ObjectToWorld, WorldToObject, View, Projection, ViewProjection, Instancing }

    internal struct Uniform
    {
        public int Location;
        public UniformType Type;
        public Kind Kind;
        /// <summary>The property read: the uniform's own name, or the texture's for "_ST" and "_TexelSize".</summary>
        public int PropertyId;
        /// <summary>
        /// Texture unit of the sampler; it has a meaning only for Kind.Texture.
        /// </summary>
        public int Unit;
    }

    internal sealed class Program
    {
        /// <summary>
        /// Stays 0 when the build failed, which is how Sweep and Clear know there is nothing to
        /// delete.
        /// </summary>
        public uint Id;
        public bool Failed;
        public Uniform[] Uniforms = Array.Empty<Uniform>();
    }

    readonly GL gl;
    /// <summary>
    /// Holds failed programs as well, so their pass's GpuData is also reset. The references are
    /// strong: a shader stays reachable until it is destroyed and swept, or until Clear.
    /// </summary>
    readonly List<(Shader Shader, ShaderPass Pass, Program Program)> live = new();

    public GlPrograms(GL gl) => this.gl = gl;

    public Program Get(Shader shader, ShaderPass pass)
    {
        // A cached failure returns null here without compiling again, so its error is logged once.
        if (pass.GpuData is Program p) return p.Failed ? null : p;
        p = Build(shader, pass);
        pass.GpuData = p;
        live.Add((shader, pass, p));
        return p.Failed ? null : p;
    }

    Program Build(Shader shader, ShaderPass pass)
    {
        var program = new Program();
        // Both stages are compiled before either result is checked, so one attempt logs the errors
        // of both.
        uint vs = Compile(ShaderType.VertexShader, CommonPrelude + VertexPrelude + pass.VertexSource, shader, pass, "vertex");
        uint fs = Compile(ShaderType.FragmentShader, CommonPrelude + FragmentPrelude + pass.FragmentSource, shader, pass, "fragment");
        if (vs == 0 || fs == 0)
        {
            if (vs != 0) gl.DeleteShader(vs);
            if (fs != 0) gl.DeleteShader(fs);
            program.Failed = true;
            return program;
        }
        uint id = gl.CreateProgram();
        gl.AttachShader(id, vs);
        gl.AttachShader(id, fs);
        gl.LinkProgram(id);
        // GL only marks an attached shader for deletion, so the two go away together with the
        // program.
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        gl.GetProgram(id, ProgramPropertyARB.LinkStatus, out int linked);
        if (linked == 0)
        {
            Log.Error($"Shader '{shader.Name}' pass '{pass.Name}' does not link: {gl.GetProgramInfoLog(id)}");
            gl.DeleteProgram(id);
            program.Failed = true;
            return program;
        }
        program.Id = id;
        program.Uniforms = ReadUniforms(id, shader);
        return program;
    }

    /// <summary>
    /// Returns the shader object, or 0 after logging the error and deleting it; GL never gives 0 to
    /// a real shader.
    /// </summary>
    uint Compile(ShaderType type, string source, Shader shader, ShaderPass pass, string stage)
    {
        uint s = gl.CreateShader(type);
        gl.ShaderSource(s, source);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out int ok);
        if (ok != 0) return s;
        Log.Error($"Shader '{shader.Name}' pass '{pass.Name}' ({stage}) does not compile: {gl.GetShaderInfoLog(s)}");
        gl.DeleteShader(s);
        return 0;
    }

    Uniform[] ReadUniforms(uint id, Shader shader)
    {
        gl.GetProgram(id, ProgramPropertyARB.ActiveUniforms, out int count);
        var list = new List<Uniform>();
        int unit = 0;
        // Uniform1 below writes to the program in use, so this one must be current while the
        // sampler units are set.
        gl.UseProgram(id);
        for (uint i = 0; i < count; i++)
        {
            string name = gl.GetActiveUniform(id, i, out int size, out UniformType type);
            // GL reports an array under its first element, so "_Weights[0]" becomes "_Weights" and
            // matches the property name.
            if (name.EndsWith("[0]", StringComparison.Ordinal)) name = name[..^3];
            int location = gl.GetUniformLocation(id, name);
            // An active uniform without a location, such as a member of a uniform block, cannot be
            // set one by one.
            if (location < 0) continue;
            var u = new Uniform { Location = location, Type = type, PropertyId = ShaderProperty.ToId(name) };
            switch (name)
            {
                case "_ObjectToWorld": u.Kind = Kind.ObjectToWorld; break;
                case "_WorldToObject": u.Kind = Kind.WorldToObject; break;
                case "_MatrixV": u.Kind = Kind.View; break;
                case "_MatrixP": u.Kind = Kind.Projection; break;
                case "_MatrixVP": u.Kind = Kind.ViewProjection; break;
                case "_InstancingOn": u.Kind = Kind.Instancing; break;
                default:
                    if (type == UniformType.Sampler2D)
                    {
                        u.Kind = Kind.Texture;
                        // Samplers get units 0, 1, 2 and so on in the order GL lists them. The
                        // program remembers the unit, so it is set only once, here.
                        u.Unit = unit++;
                        gl.Uniform1(location, u.Unit);
                    }
                    else if (name.EndsWith("_ST", StringComparison.Ordinal) && type == UniformType.FloatVec4)
                    {
                        u.Kind = Kind.ScaleOffset;
                        // The value belongs to the texture's property: "_MainTex_ST" loses three
                        // characters and is looked up as "_MainTex".
                        u.PropertyId = ShaderProperty.ToId(name[..^3]);
                    }
                    else if (name.EndsWith("_TexelSize", StringComparison.Ordinal) && type == UniformType.FloatVec4)
                    {
                        u.Kind = Kind.TexelSize;
                        u.PropertyId = ShaderProperty.ToId(name[..^"_TexelSize".Length]);
                    }
                    break;
            }
            list.Add(u);
        }
        gl.UseProgram(0);
        return list.ToArray();
    }

    /// <summary>Frees programs of shaders that were destroyed.</summary>
    public void Sweep()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var (shader, pass, p) = live[i];
            if (shader.Alive) continue;
            if (p.Id != 0) gl.DeleteProgram(p.Id);
            pass.GpuData = null;
            live.RemoveAt(i);
        }
    }

    /// <summary>
    /// Deletes the programs whether or not their shaders are alive, and resets each pass so that no
    /// deleted id stays reachable through it.
    /// </summary>
    public void Clear()
    {
        foreach (var (_, pass, p) in live)
        {
            if (p.Id != 0) gl.DeleteProgram(p.Id);
            pass.GpuData = null;
        }
        live.Clear();
    }
}
