/*
 * Tests the text format of shader files and the lookup of shaders by name. One sample, Good, uses
 * most of the format; it is parsed directly in the first test and then reused under other names as
 * a file on disk and as a bundle asset. Faulty texts are tried through both ShaderFile.Parse,
 * which throws, and ShaderLibrary.LoadText, which returns null. Lookup relies on static library
 * state, so the order of its steps matters.
 */
using Xunit;
using Engine.Rendering;

namespace Engine.Tests;

public class ShaderFileTests
{
    public ShaderFileTests() => TestEngine.Start();

    /// <summary>
    /// The first pass sets nearly every state and the second sets none, so a state leaking from one
    /// pass to the next would show. Changing the name line is enough to make another valid shader
    /// from it.
    /// </summary>
    const string Good = @"// a comment
name Test/File
queue Transparent+5
batching on
property _MainTex texture black
property _Tint color 1 0.5 0 1
property _ZTest float 4
[shared]
vec4 tint(vec4 c) { return c; }
[pass First]
blend SrcAlpha OneMinusSrcAlpha One Zero
ztest [_ZTest]
zwrite off
cull front
colormask RGB
stencil ref 2 comp Equal pass IncrSat readmask 3 writemask 7
[vertex]
void main() { gl_Position = ObjectToClipPos(POSITION); }
[fragment]
void main() { FragColor = tint(vec4(1.0)); }
[pass Second]
[vertex]
void main() { gl_Position = vec4(0.0); }
[fragment]
void main() { FragColor = vec4(0.0); }
";

    [Fact]
    public void A_shader_file_gives_its_name_queue_properties_passes_and_states()
    {
        var s = ShaderFile.Parse(Good, "test");
        Assert.Equal("Test/File", s.Name);
        // The named queue Transparent stands for 3000, and the offset of 5 is added to it.
        Assert.Equal(3005, s.RenderQueue);
        Assert.True(s.EnableBatching);
        Assert.Equal("black", s.FindProperty(ShaderProperty.MainTex).DefaultTexture);
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), s.FindProperty(Shader.PropertyToId("_Tint")).DefaultVector);
        Assert.Equal(2, s.PassCount);
        var st = s.Passes[0].State;
        Assert.True(st.BlendEnabled);
        // Of the four blend words the first two are for colour and the last two for alpha, so the
        // alpha destination is the final Zero.
        Assert.Equal((int)BlendFactor.Zero, st.DstAlpha.Constant);
        Assert.True(st.DepthTest.IsFromProperty);
        var m = new Material(s);
        // The brackets in ztest [_ZTest] make the state a reference to a property. Until the
        // material sets a value, the declared default of 4 applies, which is LessEqual; setting
        // the float then changes the state without parsing again.
        Assert.Equal((int)CompareFunction.LessEqual, st.DepthTest.Resolve(m, null));
        m.SetFloat("_ZTest", (float)CompareFunction.Greater);
        Assert.Equal((int)CompareFunction.Greater, st.DepthTest.Resolve(m, null));
        Assert.Equal(0, st.DepthWrite.Constant);
        Assert.Equal((int)CullMode.Front, st.Cull.Constant);
        Assert.Equal((int)(ColorWriteMask.Red | ColorWriteMask.Green | ColorWriteMask.Blue), st.ColorMask.Constant);
        Assert.Equal(2, st.Stencil.Reference.Constant);
        Assert.Equal((int)CompareFunction.Equal, st.Stencil.Compare.Constant);
        Assert.Equal((int)StencilOp.IncrementSaturate, st.Stencil.Pass.Constant);
        Assert.Equal(7, st.Stencil.WriteMask.Constant);
        // The second pass never mentions tint, so finding it there shows that the [shared] text is
        // put into every pass.
        Assert.Contains("vec4 tint", s.Passes[1].FragmentSource);
        Assert.Null(s.Passes[1].State.Stencil);
        Assert.False(s.Passes[1].State.BlendEnabled);
    }

    [Theory]
    [InlineData("queue 3000\n[pass P]\n[vertex]\nx\n[fragment]\ny\n", "no name")]
    [InlineData("name A\n", "no pass")]
    [InlineData("name A\n[pass P]\n[vertex]\nx\n", "needs a [vertex] and a [fragment]")]
    [InlineData("name A\n[pass P]\nblend Sometimes Never\n[vertex]\nx\n[fragment]\ny\n", ":3: 'Sometimes' is not a BlendFactor")]
    [InlineData("name A\nproperty _X colour 1\n", ":2: unknown property kind")]
    [InlineData("name A\nfrobnicate on\n", ":2: unknown setting")]
    [InlineData("name A\n[pass P]\nstencil ref\n[vertex]\nx\n[fragment]\ny\n", "pairs")]
    public void A_fault_in_a_shader_file_names_its_line(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => ShaderFile.Parse(text, "f.shader"));
        Assert.Contains(message, e.Message);
        Assert.Null(ShaderLibrary.LoadText(text, "f.shader"));
    }

    [Fact]
    public void Shaders_are_found_by_name_in_bundles_folders_and_built_ins_and_none_otherwise()
    {
        Assert.NotNull(Shader.Find("Engine/Sprite"));
        Assert.Null(Shader.Find("No/Such"));
        // A name that climbs out of its folder is not resolved, even though the rest of it is the
        // name of a real shader.
        Assert.Null(Shader.Find("../Engine/Sprite"));

        // Another assembly's shaders are built in once it adds them, and stay so across a fresh start.
        Assert.Null(Shader.Find("Test/Embedded"));
        // The second argument is the prefix of the embedded resource names. The addition outlasts
        // a fresh start, so the null check above holds only if nothing earlier in the process has
        // added this assembly.
        ShaderLibrary.AddBuiltins(typeof(ShaderFileTests).Assembly, "Engine.Tests.Shaders.");
        Assert.Equal(1, Shader.Find("Test/Embedded").PassCount);
        Assert.Contains("Engine/Sprite", ShaderLibrary.BuiltinNames);
        TestEngine.Start();
        Assert.NotNull(Shader.Find("Test/Embedded"));

        var folder = Path.Combine(Path.GetTempPath(), "tq-shaders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Test", "Disk"));
        File.WriteAllText(Path.Combine(folder, "Test", "Disk", "One.shader"), Good.Replace("Test/File", "Test/Disk/One"));
        // The path matches the name Test/Disk/Wrong, but the text declares Test/Disk/Other. Such a
        // file must not be returned for either reason alone; path and declared name have to agree.
        File.WriteAllText(Path.Combine(folder, "Test", "Disk", "Wrong.shader"), Good.Replace("Test/File", "Test/Disk/Other"));
        ShaderLibrary.AddFolder(folder);
        Assert.Equal(2, Shader.Find("Test/Disk/One").PassCount);
        Assert.Null(Shader.Find("Test/Disk/Wrong"));

        var bundlePath = Path.Combine(folder, "shaders.ab");
        var writer = new BundleWriter("shaders");
        writer.AddAsset("assets/shaders/bundled.shader", "shader", System.Text.Encoding.UTF8.GetBytes(Good.Replace("Test/File", "Test/Bundled")));
        File.WriteAllBytes(bundlePath, writer.ToBytes());
        var bundle = AssetBundle.LoadFromFile(bundlePath);
        // Opening a bundle does not yet make its shaders findable. Only loading the asset does,
        // which is why the same lookup is made before and after LoadAsset.
        Assert.Null(Shader.Find("Test/Bundled"));
        Assert.NotNull(bundle.LoadAsset<Shader>("assets/shaders/bundled.shader"));
        Assert.NotNull(Shader.Find("Test/Bundled"));
        Directory.Delete(folder, true);
    }
}
