/*
 * Draws meshes with materials into the screen or a render texture, and reads pixels back. A frame
 * runs SetTarget, then Clear and SetView as needed, then Draw, and ends with EndFrame, which hands
 * GL back to Raylib. Draw gets the mesh's GPU copy and sends each chosen pass through DrawPass,
 * which combines program, fixed state, uniforms and buffers. The target, viewport and matrices
 * stay in fields between calls, so each draw uses the latest ones set. The constructor needs a
 * current GL context.
 */
using Silk.NET.OpenGL;
using R = Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The render backend of the window: GL 3.3 through Silk.NET on the context Raylib made. Raylib's batch is
/// flushed before this backend touches GL state, and GL is left as Raylib expects before Raylib draws again.
/// </summary>
public sealed class GlRenderBackend : IRenderBackend, IDisposable
{
    readonly GL gl;
    readonly GlTextures textures;
    readonly GlMeshes meshes;
    readonly GlPrograms programs;
    readonly GlState state;
    readonly GlUniforms uniforms;
    readonly uint instanceBuffer;
    /// <summary>
    /// Size in bytes of the instance buffer's store; it grows but never shrinks.
    /// </summary>
    int instanceCapacity;
    float[] instanceScratch = Array.Empty<float>();
    int frames;

    /// <summary>
    /// Null stands for the screen; SetTarget also stores null when given a destroyed render
    /// texture.
    /// </summary>
    RenderTexture target;
    int vx, vy, vw, vh;
    Matrix4x4 view = Matrix4x4.Identity, projection = Matrix4x4.Identity, viewProjection = Matrix4x4.Identity;
    byte[] readBuffer = Array.Empty<byte>();

    public GlRenderBackend()
    {
        gl = GlLoader.Load();
        textures = new GlTextures(gl);
        meshes = new GlMeshes(gl);
        programs = new GlPrograms(gl);
        state = new GlState(gl);
        uniforms = new GlUniforms(gl, textures);
        instanceBuffer = gl.GenBuffer();
        var version = gl.GetStringS(StringName.Version);
        var rendererName = gl.GetStringS(StringName.Renderer);
        Log.Info($"Render backend: GL {version} on {rendererName}");
    }

    public bool HasDevice => true;
    public bool SupportsInstancing => true;
    public int ScreenWidth => R.Raylib.GetScreenWidth();
    public int ScreenHeight => R.Raylib.GetScreenHeight();

    /// <summary>Raylib drew in between: nothing this backend set is known any more.</summary>
    public void Forget() => state.Forget();

    public void SetTarget(RenderTexture renderTarget, int x, int y, int width, int height)
    {
        // Flushed before the framebuffer changes, or Raylib's queued drawing would land in the new
        // target.
        R.Rlgl.DrawRenderBatchActive();
        target = renderTarget is not null && renderTarget.Alive ? renderTarget : null;
        vx = x; vy = y; vw = Math.Max(0, width); vh = Math.Max(0, height);
        // Another target or viewport: what its depth holds is not known.
        state.DepthCleared = false;
        Bind();
    }

    void Bind()
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, textures.Framebuffer(target));
        gl.Viewport(vx, vy, (uint)vw, (uint)vh);
        // A GL clear ignores the viewport but obeys the scissor, so this is what keeps Clear
        // inside the target rectangle.
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(vx, vy, (uint)vw, (uint)vh);
    }

    public void Clear(bool color, bool depth, bool stencil, Color background)
    {
        if (!color && !depth && !stencil) return;
        // Write masks limit clears too: a mask left closed by the last pass would keep old values
        // in the buffer.
        state.OpenForClear();
        ClearBufferMask mask = 0;
        if (color) { gl.ClearColor(background.R, background.G, background.B, background.A); mask |= ClearBufferMask.ColorBufferBit; }
        if (depth) { gl.ClearDepth(1.0); mask |= ClearBufferMask.DepthBufferBit; }
        if (stencil) { gl.ClearStencil(0); mask |= ClearBufferMask.StencilBufferBit; }
        gl.Clear(mask);
        // The clear covers the viewport, and every draw until the next target is scissored to it.
        if (depth) state.DepthCleared = true;
    }

    public void SetView(in Matrix4x4 v, in Matrix4x4 p)
    {
        view = v;
        projection = p;
        // The view applies first, then the projection, as in the prelude's _MatrixVP * (world *
        // position). Multiplied once here instead of at each draw.
        viewProjection = p * v;
    }

    public void Draw(in DrawItem item)
    {
        var material = item.Material;
        var shader = material?.Shader;
        if (shader is null || !shader.Alive || item.Mesh is null) return;
        var mesh = meshes.Get(item.Mesh);
        // A submesh past the end, or one without indices, draws nothing.
        if (mesh is null || item.SubMesh >= mesh.SubCount.Length || mesh.SubCount[item.SubMesh] == 0) return;
        // A pass of 0 or more draws that pass alone, or nothing when the shader has no such pass;
        // a negative one draws all passes in order.
        if (item.Pass >= 0)
        {
            if (item.Pass < shader.PassCount) DrawPass(item, shader, shader.Passes[item.Pass], mesh);
            return;
        }
        for (int p = 0; p < shader.PassCount; p++) DrawPass(item, shader, shader.Passes[p], mesh);
    }

    unsafe void DrawPass(in DrawItem item, Shader shader, ShaderPass pass, GlMeshes.Handle mesh)
    {
        var program = programs.Get(shader, pass);
        if (program is null) return;
        // Made current before the uniforms are set, because GL writes uniforms to the program in
        // use.
        gl.UseProgram(program.Id);
        state.Apply(pass.State, item.Material, item.Block);
        uniforms.Set(program, item, view, projection, viewProjection);
        gl.BindVertexArray(mesh.Vao);
        SetDefaults(mesh);
        var mode = item.Mesh.GetTopology(item.SubMesh) switch
        {
            MeshTopology.Lines => PrimitiveType.Lines,
            MeshTopology.LineStrip => PrimitiveType.LineStrip,
            MeshTopology.Points => PrimitiveType.Points,
            _ => PrimitiveType.Triangles,
        };
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, mesh.Indices);
        // With an index buffer bound, GL takes this pointer as a byte offset: a submesh that
        // starts at index 6 begins at byte 24.
        var offset = (void*)(mesh.SubOffset[item.SubMesh] * sizeof(int));
        uint count = (uint)mesh.SubCount[item.SubMesh];
        if (item.IsInstanced)
        {
            BindInstances(item.Instances, item.InstanceCount);
            gl.DrawElementsInstanced(mode, count, DrawElementsType.UnsignedInt, offset, (uint)item.InstanceCount);
            // These settings are stored in the mesh's own vertex array. Left on, they would make a
            // later plain draw of the same mesh fetch from the instance buffer.
            for (uint c = 0; c < 4; c++)
            {
                gl.VertexAttribDivisor(GlMeshes.InstanceMatrix + c, 0);
                gl.DisableVertexAttribArray(GlMeshes.InstanceMatrix + c);
            }
        }
        else
        {
            gl.DrawElements(mode, count, DrawElementsType.UnsignedInt, offset);
        }
        gl.BindVertexArray(0);
    }

    // A channel the mesh lacks reads the attribute's current value: white colour, a normal facing the camera.
    void SetDefaults(GlMeshes.Handle mesh)
    {
        // Current attribute values belong to the context, not to the vertex array, so they are set
        // again for each draw.
        if (!mesh.Has[GlMeshes.Normal]) gl.VertexAttrib4(GlMeshes.Normal, 0f, 0f, -1f, 0f);
        if (!mesh.Has[GlMeshes.Tangent]) gl.VertexAttrib4(GlMeshes.Tangent, 1f, 0f, 0f, 1f);
        if (!mesh.Has[GlMeshes.Color]) gl.VertexAttrib4(GlMeshes.Color, 1f, 1f, 1f, 1f);
        for (uint c = 0; c < Mesh.UvChannelCount; c++)
            if (!mesh.Has[GlMeshes.TexCoord0 + c]) gl.VertexAttrib4(GlMeshes.TexCoord0 + c, 0f, 0f, 0f, 0f);
    }

    /// <summary>
    /// Copies the first n matrices to the GPU and points the four matrix columns at them. The
    /// mesh's vertex array must be bound, since it records the pointers.
    /// </summary>
    unsafe void BindInstances(Matrix4x4[] instances, int n)
    {
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, instanceBuffer);
        // A matrix is 16 floats of 4 bytes, so 10 instances take 160 floats and 640 bytes.
        int bytes = n * 64;
        if (instanceScratch.Length < n * 16) instanceScratch = new float[n * 16];
        for (int i = 0; i < n; i++) instances[i].CopyColumnMajor(instanceScratch.AsSpan(i * 16, 16));
        // At least doubles when it must grow: from 640 bytes, 11 instances need 704 and the
        // capacity becomes 1280.
        if (instanceCapacity < bytes) instanceCapacity = Math.Max(bytes, instanceCapacity * 2);
        // A fresh store each draw: the driver need not wait for the last instanced draw to finish with it.
        gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)instanceCapacity, null, BufferUsageARB.StreamDraw);
        fixed (float* p = instanceScratch) gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)bytes, p);
        for (uint c = 0; c < 4; c++)
        {
            // Column c is read at location 12 + c, starting at byte 0, 16, 32 or 48 of each
            // 64-byte matrix.
            uint loc = GlMeshes.InstanceMatrix + c;
            gl.EnableVertexAttribArray(loc);
            gl.VertexAttribPointer(loc, 4, VertexAttribPointerType.Float, false, 64, (void*)(c * 16));
            // Steps once per instance instead of once per vertex.
            gl.VertexAttribDivisor(loc, 1);
        }
    }

    /// <summary>
    /// Copies a rectangle of the source, or of the screen when the source is null or destroyed,
    /// into the texture's pixels at destX, destY. Rows keep GL's order, lowest first, and pixels
    /// that fall outside the texture are dropped.
    /// </summary>
    public unsafe void ReadPixels(RenderTexture source, int x, int y, int width, int height, Texture2D into, int destX, int destY)
    {
        if (into is null || width <= 0 || height <= 0) return;
        // Raylib's queued drawing must reach the framebuffer before it is read.
        R.Rlgl.DrawRenderBatchActive();
        uint fb = source is not null && source.Alive ? textures.Framebuffer(source) : 0;
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, fb);
        if (fb == 0) gl.ReadBuffer(ReadBufferMode.Back);
        // Rows arrive without padding, as the row * width * 4 step below expects.
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        int bytes = width * height * 4;
        if (readBuffer.Length < bytes) readBuffer = new byte[bytes];
        fixed (byte* p = readBuffer) gl.ReadPixels(x, y, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        // Puts the read binding back on the current target, so that reading does not disturb the
        // drawing around it.
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, textures.Framebuffer(target));
        var pixels = into.Pixels;
        int tw = into.Width, th = into.Height;
        // The screen's alpha is not the picture's: a screenshot is opaque.
        bool opaque = fb == 0;
        for (int row = 0; row < height; row++)
        {
            int ty = destY + row;
            // The unsigned cast makes a negative row huge (-1 becomes 4294967295), so one
            // comparison checks both ends.
            if ((uint)ty >= (uint)th) continue;
            int src = row * width * 4;
            for (int col = 0; col < width; col++, src += 4)
            {
                int tx = destX + col;
                if ((uint)tx >= (uint)tw) continue;
                pixels[ty * tw + tx] = new Color32(readBuffer[src], readBuffer[src + 1], readBuffer[src + 2], opaque ? (byte)255 : readBuffer[src + 3]);
            }
        }
    }

    public void EndFrame()
    {
        // Put back what Raylib's own drawing assumes.
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.StencilTest);
        gl.DepthMask(true);
        gl.ColorMask(true, true, true, true);
        gl.Enable(EnableCap.Blend);
        gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        gl.Enable(EnableCap.CullFace);
        gl.CullFace(TriangleFace.Back);
        gl.UseProgram(0);
        gl.BindVertexArray(0);
        gl.Viewport(0, 0, (uint)ScreenWidth, (uint)ScreenHeight);
        // The calls above went past the state cache, so what it remembers no longer matches GL.
        state.Forget();
        target = null;
        // Sweeps on frames 30, 60, 90 and so on, which spreads the cost of walking the lists.
        if (++frames % 30 == 0) Sweep();
    }

    /// <summary>Waits until the GPU has done everything asked of it (benchmarks time whole frames with it).</summary>
    public void Finish()
    {
        // GL can only wait for commands it has been given, so Raylib's batch is submitted first.
        R.Rlgl.DrawRenderBatchActive();
        gl.Finish();
    }

    /// <summary>GPU copies held now: meshes, textures and render targets.</summary>
    public int LiveMeshCount => meshes.LiveCount;
    public int LiveTextureCount => textures.LiveTextureCount;
    public int LiveRenderTargetCount => textures.LiveTargetCount;

    /// <summary>Frees GPU copies of destroyed or collected textures and meshes, and of destroyed shaders.</summary>
    public void Sweep()
    {
        textures.Sweep();
        meshes.Sweep();
        programs.Sweep();
    }

    /// <summary>
    /// Must run while the GL context still exists; HiddenWindow calls it before closing the window.
    /// </summary>
    public void Dispose()
    {
        textures.Clear();
        meshes.Clear();
        programs.Clear();
        gl.DeleteBuffer(instanceBuffer);
    }
}
