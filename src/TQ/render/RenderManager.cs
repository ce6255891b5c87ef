using System.Collections;

namespace TQ;

/// <summary>
/// The rendering resources shared across the game: the materials of the system's shaders, blurred and bloomed
/// captures of cameras (dialog backdrops), screenshots, the grey code of UI graphics and post-effect switches.
/// </summary>
public class RenderManager : ManagerBase
{
    public RenderTexture rt0;
    public RenderTexture rt1;
    public RenderTexture rt2;

    public int BlurSizeID { get; set; }
    public int BloomID { get; set; }

    Material uiDefaultMat;
    Material uiTutorialMat;
    Material blurMat;
    Material bloomMat;
    Material vividBloomMat;
    Material blitCopyMat;
    Material fxaaMat;
    Material radialBlurMat;
    Material meshOutlineMaskMat;
    Material meshOutlineFillMat;

    public static RenderManager instance;

    public const string UIDefaultShader = "TQ/UI/Default";
    public const string UITutorialShader = "TQ/UI/UITutorial";
    public const string BlurShader = "TQ/PostEffect/Blur";
    public const string BloomShader = "TQ/PostEffect/Bloom";
    public const string VividBloomShader = "TQ/PostEffect/VividBloom";
    public const string BlitCopyShader = "TQ/PostEffect/BlitCopy";
    public const string FxaaShader = "TQ/PostEffect/Fxaa";
    public const string RadialBlurShader = "TQ/PostEffect/RadialBlur";
    public const string MeshOutlineMaskShader = "TQ/Mesh/OutlineMask";
    public const string MeshOutlineFillShader = "TQ/Mesh/OutlineFill";

    public static RenderManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new RenderManager();
        instance.Init();
        return instance;
    }

    public override void Init()
    {
        BlurSizeID = Shader.PropertyToId("_BlurSize");
        BloomID = Shader.PropertyToId("_Bloom");
    }

    public override void Destroy() => instance = null;

    // ---- shared materials, each made on first read and again after the engine destroyed it ----

    static Material Get(ref Material field, string shaderName)
    {
        if (field is null || !field.Alive) field = new Material(Shader.Find(shaderName));
        return field;
    }

    public Material UIDefaultMat => Get(ref uiDefaultMat, UIDefaultShader);
    public Material UITutorialMat => Get(ref uiTutorialMat, UITutorialShader);
    public Material BlurMat => Get(ref blurMat, BlurShader);
    public Material BloomMat => Get(ref bloomMat, BloomShader);
    public Material VividBloomMat => Get(ref vividBloomMat, VividBloomShader);
    public Material BlitCopyMat => Get(ref blitCopyMat, BlitCopyShader);
    public Material FxaaMat => Get(ref fxaaMat, FxaaShader);
    public Material RadialBlurMat => Get(ref radialBlurMat, RadialBlurShader);
    public Material MeshOutlineMaskMat => Get(ref meshOutlineMaskMat, MeshOutlineMaskShader);
    public Material MeshOutlineFillMat => Get(ref meshOutlineFillMat, MeshOutlineFillShader);

    public void SetUIDefaultMat(Material mat) => uiDefaultMat = mat;
    public void SetUITutorialMat(Material mat) => uiTutorialMat = mat;
    public void SetBlurMat(Material mat) => blurMat = mat;
    public void SetBloomMat(Material mat) => bloomMat = mat;
    public void SetBlitCopyMat(Material mat) => blitCopyMat = mat;
    public void SetVividBloomMat(Material mat) => vividBloomMat = mat;
    public void SetFxaaMat(Material mat) => fxaaMat = mat;
    public void SetRadialBlur(Material mat) => radialBlurMat = mat;
    public void SetMeshOutlineMaskMat(Material mat) => meshOutlineMaskMat = mat;
    public void SetMeshOutlineFillMat(Material mat) => meshOutlineFillMat = mat;

    // ---- grey code ----

    /// <summary>
    /// White when not grey; otherwise (r, 0, 1, 1) with r = ((11 - greyLv) mod 256) / 255, the code the default UI
    /// shader reads back as a grey level.
    /// </summary>
    public void SetGrey(MaskableGraphic graphic, bool isGrey, byte greyLv)
    {
        if (graphic is null) throw new ArgumentNullException(nameof(graphic));
        graphic.Color = GreyColor(isGrey, greyLv);
    }

    public static Color GreyColor(bool isGrey, byte greyLv) =>
        isGrey ? new Color((byte)(11 - greyLv) / 255f, 0f, 1f, 1f) : Color.White;

    // ---- captures ----

    /// <summary>A capture of the cameras, blurred <paramref name="iteration"/> times; the caller releases the temporary it gets.</summary>
    public RenderTexture GetBlurBg(Camera[] cameras, int width, int height, int iteration)
    {
        RenderCameras(cameras, width, height);
        Blur(ref rt0, BlurMat, 0, width, height, iteration);
        return rt0;
    }

    /// <summary>A blurred capture with the bright part bloomed over it at a quarter of the size; the caller releases it.</summary>
    public RenderTexture GetBlurBgWithBloom(Camera[] cameras, int width, int height, int iteration)
    {
        var mat = BloomMat;
        RenderCameras(cameras, width, height);
        Blur(ref rt0, mat, 1, width, height, iteration);

        rt2 = RenderTexture.GetTemporary(width, height, 0);
        Graphics.Blit(rt0, rt2, mat, 0);
        // A quarter of a size under 4 pixels is still one pixel: a temporary needs one.
        Blur(ref rt2, mat, 1, Math.Max(1, width / 4), Math.Max(1, height / 4), iteration);

        mat.SetTexture(BloomID, rt2);
        rt1 = RenderTexture.GetTemporary(width, height, 0);
        Graphics.Blit(rt0, rt1, mat, 3);
        // The material must not keep pointing at a texture that goes back to the pool.
        mat.SetTexture(BloomID, null);
        RenderTexture.ReleaseTemporary(rt2);
        RenderTexture.ReleaseTemporary(rt0);
        return rt1;
    }

    /// <summary>
    /// Blurs <paramref name="work"/> <paramref name="iteration"/> times at the given size: for k = 1, 2, … the
    /// blur size is k and the picture goes through <paramref name="firstPass"/> into <see cref="rt1"/> and back
    /// through the next pass into a new <paramref name="work"/>, each texture given back once it has been read.
    /// </summary>
    void Blur(ref RenderTexture work, Material mat, int firstPass, int width, int height, int iteration)
    {
        for (int k = 1; k <= iteration; k++)
        {
            mat.SetFloat(BlurSizeID, k);
            rt1 = RenderTexture.GetTemporary(width, height, 0);
            Graphics.Blit(work, rt1, mat, firstPass);
            RenderTexture.ReleaseTemporary(work);
            work = RenderTexture.GetTemporary(width, height, 0);
            Graphics.Blit(rt1, work, mat, firstPass + 1);
            RenderTexture.ReleaseTemporary(rt1);
        }
    }

    /// <summary>The cameras, cut to <paramref name="rect"/>, in a new RGB texture the caller owns.</summary>
    public Texture2D GetScreenShot(Camera[] cameras, Rect rect)
    {
        int w = Math.Max(1, (int)rect.Width), h = Math.Max(1, (int)rect.Height);
        RenderCameras(cameras, w, h);
        RenderTexture.Active = rt0;
        var tex = new Texture2D(w, h, TextureFormat.RGB24, false) { Name = "ScreenShot" };
        // The read stays inside the capture: a rectangle that starts away from the origin reads the part of
        // the capture it covers, and the rest of the picture stays black.
        var read = ClampToCapture(rect, w, h);
        if (read.Width > 0 && read.Height > 0) tex.ReadPixels(read, 0, 0);
        tex.Apply();
        RenderTexture.Active = null;
        RenderTexture.ReleaseTemporary(rt0);
        return tex;
    }

    public Texture2D GetScreenShot(Camera[] cameras) => GetScreenShot(cameras, new Rect(0, 0, Screen.Width, Screen.Height));

    /// <summary>The screen's pixels at the end of this frame, handed to <paramref name="onTexture"/>; nothing without a <see cref="ManagerBase.mono"/>.</summary>
    public void GetScreenShot(Action<Texture2D> onTexture)
    {
        if (mono is null || !mono.Alive) return;
        mono.StartCoroutine(ScreenShotAtEndOfFrame(onTexture));
    }

    static IEnumerator ScreenShotAtEndOfFrame(Action<Texture2D> onTexture)
    {
        yield return new WaitForEndOfFrame();
        RenderTexture.Active = null;
        var tex = new Texture2D(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), TextureFormat.RGB24, false) { Name = "ScreenShot" };
        tex.ReadPixels(new Rect(0, 0, tex.Width, tex.Height), 0, 0, false);
        tex.Apply();
        onTexture?.Invoke(tex);
    }

    /// <summary>The part of <paramref name="rect"/> that lies inside a capture of <paramref name="w"/> by <paramref name="h"/>.</summary>
    internal static Rect ClampToCapture(Rect rect, int w, int h)
    {
        float x0 = Math.Clamp((int)rect.X, 0, w), y0 = Math.Clamp((int)rect.Y, 0, h);
        float x1 = Math.Clamp((int)rect.X + (int)rect.Width, 0, w), y1 = Math.Clamp((int)rect.Y + (int)rect.Height, 0, h);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Sorts the cameras by depth (in place) and draws each into a new <see cref="rt0"/>, later ones over earlier ones.</summary>
    void RenderCameras(Camera[] cameras, int width, int height)
    {
        if (cameras is null) throw new ArgumentNullException(nameof(cameras));
        SortByDepth(cameras);
        // With a depth buffer, so meshes in the capture hide each other as they do on the screen.
        rt0 = RenderTexture.GetTemporary(width, height, 24);
        // The capture starts black: a camera that keeps what lies under it must not show an old temporary.
        Graphics.Blit(Texture2D.BlackTexture, rt0);
        foreach (var cam in cameras)
        {
            if (cam is null || !cam.Alive) continue;
            cam.TargetTexture = rt0;
            try { cam.Render(); }
            finally { cam.TargetTexture = null; }
        }
    }

    static void SortByDepth(Camera[] cameras)
    {
        for (int i = 1; i < cameras.Length; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && Depth(cameras[j]) > Depth(c)) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
    }

    static float Depth(Camera c) => c is null || !c.Alive ? float.MinValue : c.Depth;

    // ---- post-effect switches ----

    public PostEffectBehaviour OpenPostEffect(int effectType, Camera camera) => OpenPostEffect((PostEffectType)effectType, camera);

    public PostEffectBehaviour OpenPostEffect(PostEffectType effectType, Camera camera)
    {
        if (camera is null) throw new ArgumentNullException(nameof(camera));
        var behaviour = camera.SceneObject.GetMissingComponent<PostEffectBehaviour>();
        behaviour.OpenPostEffect(effectType);
        return behaviour;
    }

    public void ClosePostEffect(int effectType, Camera camera) => ClosePostEffect((PostEffectType)effectType, camera);

    public void ClosePostEffect(PostEffectType effectType, Camera camera)
    {
        if (camera is null) throw new ArgumentNullException(nameof(camera));
        var behaviour = camera.SceneObject.GetComponent<PostEffectBehaviour>();
        if (behaviour is not null && behaviour.Enabled) behaviour.ClosePostEffect(effectType);
    }
}
