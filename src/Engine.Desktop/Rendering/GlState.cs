using Silk.NET.OpenGL;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The fixed-function state of a pass, set on GL only where it differs from what was set last. Anything else
/// that touches GL (Raylib's own drawing) makes the cache forget, and the next pass sets everything again.
/// </summary>
internal sealed class GlState
{
    readonly GL gl;
    bool known;
    bool blend, depthTest, depthWrite, cull, stencil;
    int src, dst, srcA, dstA, op, depthFunc, cullFace, colorMask;
    int sRef, sRead, sWrite, sComp, sPass, sFail, sZFail;

    public GlState(GL gl) => this.gl = gl;

    /// <summary>
    /// True while the depth of the bound target's viewport holds only the clear value, the far plane: there a
    /// "less or equal" test passes every fragment, so a pass that does not write depth skips it and its reads.
    /// </summary>
    public bool DepthCleared;

    public void Forget()
    {
        known = false;
        DepthCleared = false;
    }

    public void Apply(RenderState s, Material m, MaterialPropertyBlock b)
    {
        bool force = !known;
        if (force)
        {
            // Settings applied only while their switch is on (factors, depth function, face, stencil values)
            // may have been changed behind the cache too: none of them is known any more.
            src = dst = srcA = dstA = op = depthFunc = cullFace = colorMask = -1;
            sRef = sRead = sWrite = sComp = sPass = sFail = sZFail = -1;
        }
        known = true;

        bool wantBlend = s.BlendEnabled;
        if (force || wantBlend != blend) { Toggle(EnableCap.Blend, wantBlend); blend = wantBlend; }
        if (wantBlend)
        {
            int ns = s.SrcColor.Resolve(m, b), nd = s.DstColor.Resolve(m, b), nsa = s.SrcAlpha.Resolve(m, b), nda = s.DstAlpha.Resolve(m, b);
            if (force || ns != src || nd != dst || nsa != srcA || nda != dstA)
            {
                gl.BlendFuncSeparate(Factor(ns), Factor(nd), Factor(nsa), Factor(nda));
                src = ns; dst = nd; srcA = nsa; dstA = nda;
            }
            int nop = (int)s.BlendOp;
            if (force || nop != op) { gl.BlendEquation(Op(s.BlendOp)); op = nop; }
        }

        int zt = s.DepthTest.Resolve(m, b);
        bool zw = s.DepthWrite.Resolve(m, b) != 0;
        // Depth writes need the test on, so "always" with writes is a test that always passes.
        bool passesAll = DepthCleared && !zw && zt == (int)CompareFunction.LessEqual;
        bool wantTest = !passesAll && zt != (int)CompareFunction.Disabled && (zt != (int)CompareFunction.Always || zw);
        if (wantTest && zw) DepthCleared = false;
        if (force || wantTest != depthTest) { Toggle(EnableCap.DepthTest, wantTest); depthTest = wantTest; }
        if (wantTest && (force || zt != depthFunc)) { gl.DepthFunc(Compare(zt)); depthFunc = zt; }
        if (force || zw != depthWrite) { gl.DepthMask(zw); depthWrite = zw; }

        int c = s.Cull.Resolve(m, b);
        bool wantCull = c != (int)CullMode.Off;
        if (force || wantCull != cull) { Toggle(EnableCap.CullFace, wantCull); cull = wantCull; }
        if (wantCull && (force || c != cullFace))
        {
            gl.CullFace(c == (int)CullMode.Front ? TriangleFace.Front : TriangleFace.Back);
            cullFace = c;
        }

        int cm = s.ColorMask.Resolve(m, b);
        if (force || cm != colorMask)
        {
            gl.ColorMask((cm & (int)ColorWriteMask.Red) != 0, (cm & (int)ColorWriteMask.Green) != 0, (cm & (int)ColorWriteMask.Blue) != 0, (cm & (int)ColorWriteMask.Alpha) != 0);
            colorMask = cm;
        }

        var st = s.Stencil;
        bool wantStencil = st != null;
        if (force || wantStencil != stencil) { Toggle(EnableCap.StencilTest, wantStencil); stencil = wantStencil; }
        if (wantStencil)
        {
            int r = st.Reference.Resolve(m, b), rm = st.ReadMask.Resolve(m, b), wm = st.WriteMask.Resolve(m, b), cp = st.Compare.Resolve(m, b);
            int p = st.Pass.Resolve(m, b), f = st.Fail.Resolve(m, b), zf = st.DepthFail.Resolve(m, b);
            if (force || r != sRef || rm != sRead || cp != sComp)
            {
                gl.StencilFunc((StencilFunction)(int)Compare(cp == 0 ? (int)CompareFunction.Always : cp), r, (uint)rm);
                sRef = r; sRead = rm; sComp = cp;
            }
            if (force || wm != sWrite) { gl.StencilMask((uint)wm); sWrite = wm; }
            if (force || p != sPass || f != sFail || zf != sZFail)
            {
                gl.StencilOp(StencilOpOf(f), StencilOpOf(zf), StencilOpOf(p));
                sPass = p; sFail = f; sZFail = zf;
            }
        }
    }

    /// <summary>Masks open for a clear; the next pass sets its own again.</summary>
    public void OpenForClear()
    {
        gl.ColorMask(true, true, true, true);
        gl.DepthMask(true);
        gl.StencilMask(0xFF);
        known = false;
    }

    void Toggle(EnableCap cap, bool on)
    {
        if (on) gl.Enable(cap); else gl.Disable(cap);
    }

    static BlendingFactor Factor(int f) => (BlendFactor)f switch
    {
        BlendFactor.Zero => BlendingFactor.Zero,
        BlendFactor.One => BlendingFactor.One,
        BlendFactor.DstColor => BlendingFactor.DstColor,
        BlendFactor.SrcColor => BlendingFactor.SrcColor,
        BlendFactor.OneMinusDstColor => BlendingFactor.OneMinusDstColor,
        BlendFactor.SrcAlpha => BlendingFactor.SrcAlpha,
        BlendFactor.OneMinusSrcColor => BlendingFactor.OneMinusSrcColor,
        BlendFactor.DstAlpha => BlendingFactor.DstAlpha,
        BlendFactor.OneMinusDstAlpha => BlendingFactor.OneMinusDstAlpha,
        BlendFactor.SrcAlphaSaturate => BlendingFactor.SrcAlphaSaturate,
        BlendFactor.OneMinusSrcAlpha => BlendingFactor.OneMinusSrcAlpha,
        _ => BlendingFactor.One,
    };

    static BlendEquationModeEXT Op(BlendOp op) => op switch
    {
        BlendOp.Subtract => BlendEquationModeEXT.FuncSubtract,
        BlendOp.ReverseSubtract => BlendEquationModeEXT.FuncReverseSubtract,
        BlendOp.Min => BlendEquationModeEXT.Min,
        BlendOp.Max => BlendEquationModeEXT.Max,
        _ => BlendEquationModeEXT.FuncAdd,
    };

    static DepthFunction Compare(int f) => (CompareFunction)f switch
    {
        CompareFunction.Never => DepthFunction.Never,
        CompareFunction.Less => DepthFunction.Less,
        CompareFunction.Equal => DepthFunction.Equal,
        CompareFunction.LessEqual => DepthFunction.Lequal,
        CompareFunction.Greater => DepthFunction.Greater,
        CompareFunction.NotEqual => DepthFunction.Notequal,
        CompareFunction.GreaterEqual => DepthFunction.Gequal,
        _ => DepthFunction.Always,
    };

    static Silk.NET.OpenGL.StencilOp StencilOpOf(int op) => (Engine.Rendering.StencilOp)op switch
    {
        Engine.Rendering.StencilOp.Zero => Silk.NET.OpenGL.StencilOp.Zero,
        Engine.Rendering.StencilOp.Replace => Silk.NET.OpenGL.StencilOp.Replace,
        Engine.Rendering.StencilOp.IncrementSaturate => Silk.NET.OpenGL.StencilOp.Incr,
        Engine.Rendering.StencilOp.DecrementSaturate => Silk.NET.OpenGL.StencilOp.Decr,
        Engine.Rendering.StencilOp.Invert => Silk.NET.OpenGL.StencilOp.Invert,
        Engine.Rendering.StencilOp.IncrementWrap => Silk.NET.OpenGL.StencilOp.IncrWrap,
        Engine.Rendering.StencilOp.DecrementWrap => Silk.NET.OpenGL.StencilOp.DecrWrap,
        _ => Silk.NET.OpenGL.StencilOp.Keep,
    };
}
