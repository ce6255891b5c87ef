using System.Diagnostics;

namespace TQ;

/// <summary>
/// Developer capture tool: a click records <see cref="recordTime"/> physics steps of the main camera, then
/// writes the centre of each frame as a PNG into the desktop's "ScreenShot" folder and opens it (or tiles the
/// centres into one image). Inert unless the deployment setting "dev.camera_shot" is on.
/// </summary>
public class CameraShot : Behaviour
{
    public const string EnableSetting = "dev.camera_shot";
    const string DefaultName = "screenshot";

    public Vector2 outputSize = new(2048, 2048);
    public Vector2 screenSize;
    public Vector2 customSize = new(220, 90);
    public List<Texture2D> textureList = new();
    public bool isCapturing;
    public int recordTime = 60;
    public int recordRemainTime;
    public string screenshotName = DefaultName;

    /// <summary>Where the "ScreenShot" folder goes: the desktop folder of the user.</summary>
    internal static Func<string> DesktopFolder = DefaultDesktopFolder;

    /// <summary>Opens a folder in the desktop's file browser; tests replace it.</summary>
    internal static Action<string> FolderOpener = OpenWithFileBrowser;

    public static bool IsEnabled => AppConfig.GetBool(EnableSetting, false);

    bool warned;

    bool Allowed()
    {
        if (IsEnabled) return true;
        if (!warned) Log.Warning($"CameraShot is off; the setting {EnableSetting} turns it on.");
        warned = true;
        return false;
    }

    public override void Start() => screenSize = new Vector2(Screen.Width, Screen.Height);

    public override void Update()
    {
        if (isCapturing || !InputSystem.GetMouseButtonDown(0) || !IsEnabled) return;
        ClearTextures();
        isCapturing = true;
        recordRemainTime = recordTime;
    }

    public override void FixedUpdate()
    {
        if (!isCapturing) return;
        var cam = Camera.Main;
        if (cam is not null) CaptureCamera(cam, new Rect(0, 0, screenSize.X, screenSize.Y));
        recordRemainTime -= 1;
        if (recordRemainTime > 0) return;
        isCapturing = false;
        OutPutScreen();
    }

    /// <summary>Draws the camera into a new texture of the rectangle's size and adds it to <see cref="textureList"/>.</summary>
    public void CaptureCamera(Camera camera, Rect rect)
    {
        if (camera is null) throw new ArgumentNullException(nameof(camera));
        if (!Allowed()) return;
        int w = Math.Max(1, (int)rect.Width), h = Math.Max(1, (int)rect.Height);
        if (!SizeAllowed(w, h)) return;
        var rt = new RenderTexture(new RenderTextureDescriptor(w, h, 0, RenderTextureFormat.ARGB32, SRGB: true, AntiAliasing: 8)) { Name = "CameraShot" };
        var previous = camera.TargetTexture;
        camera.TargetTexture = rt;
        try { camera.Render(); }
        finally { camera.TargetTexture = previous is not null && previous.Alive ? previous : null; }
        RenderTexture.Active = rt;
        var tex = new Texture2D(w, h, TextureFormat.ARGB32, false) { Name = "CameraShot" };
        tex.ReadPixels(RenderManager.ClampToCapture(rect, w, h), 0, 0);
        tex.Apply();
        RenderTexture.Active = null;
        DestroyImmediate(rt);
        textureList.Add(tex);
    }

    /// <summary>
    /// A copy of <paramref name="width"/> by <paramref name="height"/> pixels (rounded up) of the texture from
    /// (offsetX, offsetY); pixels past an edge take the edge's.
    /// </summary>
    public static Texture2D ScaleTextureCutOut(Texture2D texture, int offsetX, int offsetY, float width, float height)
    {
        if (texture is null) throw new ArgumentNullException(nameof(texture));
        int w = Math.Max(1, (int)MathF.Ceiling(width)), h = Math.Max(1, (int)MathF.Ceiling(height));
        if (!SizeAllowed(w, h)) return null;
        var result = new Texture2D(w, h, TextureFormat.ARGB32, false) { Name = texture.Name + " cut", AnisoLevel = 2 };
        var pixels = result.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = texture.GetPixel32(x + offsetX, y + offsetY);
        result.Apply();
        return result;
    }

    /// <summary>Writes the centre of every captured texture as "name" + k + ".png" into the desktop's ScreenShot folder, then opens it.</summary>
    public void OutPutScreen()
    {
        if (!Allowed()) return;
        var folder = ShotFolder();
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"CameraShot: the folder {folder} cannot be made: {e.Message}");
            return;
        }
        var (ox, oy) = CutOutOffset();
        for (int k = 0; k < textureList.Count; k++)
        {
            var cut = ScaleTextureCutOut(textureList[k], ox, oy, (int)customSize.X, (int)customSize.Y);
            if (cut is null) return;
            var path = FilePath(folder, k);
            Log.Info(path);
            try { File.WriteAllBytes(path, cut.EncodeToPNG()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"CameraShot: {path} cannot be written: {e.Message}");
            }
            finally { DestroyImmediate(cut); }
        }
        try { FolderOpener?.Invoke(folder); }
        catch (Exception e) { Log.Warning($"CameraShot: the folder could not be opened: {e.Message}"); }
        Log.Info("已完成录制" + folder);
    }

    /// <summary>Lays the centres out as tiles of <see cref="customSize"/> from the top-left of one image and writes it to the data folder.</summary>
    public void MergeAllRt()
    {
        if (!Allowed()) return;
        int ow = (int)outputSize.X, oh = (int)outputSize.Y;
        int tw = (int)customSize.X, th = (int)customSize.Y;
        if (ow <= 0 || oh <= 0 || tw <= 0 || th <= 0 || !SizeAllowed(ow, oh)) return;
        var merged = new Texture2D(ow, oh, TextureFormat.ARGB32, false) { Name = "Screenshot" };
        var pixels = merged.Pixels;
        pixels.Clear();
        var (ox, oy) = CutOutOffset();
        int x = 0, top = oh;
        foreach (var shot in textureList)
        {
            if (x + tw >= ow) { x = 0; top -= th; }
            if (top - th < 0) break;
            var cut = ScaleTextureCutOut(shot, ox, oy, tw, th);
            if (cut is null) break;
            // Tile row r takes cut-out row r, bottom row first on both sides: the tile shows the cut-out upright.
            var from = cut.Pixels;
            int bottom = top - th;
            for (int r = 0; r < th; r++)
                from.Slice(r * tw, tw).CopyTo(pixels.Slice((bottom + r) * ow + x, tw));
            DestroyImmediate(cut);
            x += tw;
        }
        merged.Apply();
        var path = Path.Combine(Engine.Platform.Application.DataPath, "Screenshot.png");
        try
        {
            File.WriteAllBytes(path, merged.EncodeToPNG());
            Log.Info("截图了一张照片" + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"CameraShot: {path} cannot be written: {e.Message}");
        }
        finally { DestroyImmediate(merged); }
    }

    /// <summary>Where the centre cut-out starts: half the screen less half the cut-out, on each axis, in whole pixels.</summary>
    internal (int X, int Y) CutOutOffset() =>
        ((int)screenSize.X / 2 - (int)customSize.X / 2, (int)(screenSize.Y * 0.5f) - (int)customSize.Y / 2);

    internal string FilePath(string folder, int k) => Path.Combine(folder, BareFileName(screenshotName) + k + ".png");

    internal static string ShotFolder() => Path.Combine(DesktopFolder(), "ScreenShot");

    /// <summary>
    /// A name from a script as a bare file name: its last path segment, without control characters; a name
    /// that leaves nothing, or only dots, becomes "screenshot". So a name can never reach outside the folder.
    /// </summary>
    internal static string BareFileName(string name)
    {
        if (string.IsNullOrEmpty(name)) return DefaultName;
        var clean = new System.Text.StringBuilder(name.Length);
        foreach (char c in name) if (!char.IsControl(c)) clean.Append(c);
        var s = clean.ToString();
        int cut = s.LastIndexOfAny(new[] { '/', '\\', ':' });
        if (cut >= 0) s = s[(cut + 1)..];
        s = s.Trim();
        return s.Trim('.').Length == 0 ? DefaultName : s;
    }

    // A size a script declares must not ask for unbounded memory.
    static bool SizeAllowed(int w, int h)
    {
        if ((long)w * h <= Texture2D.MaxDecodedPixels) return true;
        Log.Error($"CameraShot: {w}x{h} is larger than a capture may be.");
        return false;
    }

    void ClearTextures()
    {
        foreach (var t in textureList) DestroyImmediate(t);
        textureList.Clear();
    }

    public override void OnDestroy() => ClearTextures();

    static string DefaultDesktopFolder()
    {
        // On Linux the runtime reads the XDG desktop folder, falling back to ~/Desktop.
        var desktop = Environment.GetFolderPath(Environment.SpecialFolder.DesktopDirectory);
        return !string.IsNullOrEmpty(desktop) ? desktop : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Desktop");
    }

    // A fixed program with the folder as its one argument, never a shell command line.
    static void OpenWithFileBrowser(string folder)
    {
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(folder);
        Process.Start(psi)?.Dispose();
    }
}
