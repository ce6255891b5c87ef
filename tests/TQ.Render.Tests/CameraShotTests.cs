/*
 * Drives the capture tool through simulated clicks and direct calls, then checks its texture list,
 * log lines and PNG files. Each test has its own temporary folder, which stands in for the
 * desktop, while a list collects the folders the tool asks to open. Tests that record or merge
 * call Restart first, since the tool's switch is read from the engine's settings, and create their
 * scene afterwards. The static hooks changed for this are put back in Dispose.
 */
using TQ;
using Xunit;

namespace TQ.Render.Tests;

/// <summary>The developer capture tool: its names and cut-outs, its files, and that it stays off unless turned on.</summary>
[Collection("gpu")]
public sealed class CameraShotTests : RenderRun, IDisposable
{
    /// <summary>
    /// A new name for each test instance, so files left by one run cannot satisfy another's checks.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tq-camerashot-" + Guid.NewGuid().ToString("N"));
    readonly List<string> opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the hooks as they were
    /// before being replaced there.
    /// </summary>
    readonly Func<string> desktop = CameraShot.DesktopFolder;
    readonly Action<string> opener = CameraShot.FolderOpener;

    public CameraShotTests(Gpu gpu) : base(gpu)
    {
        Directory.CreateDirectory(folder);
        CameraShot.DesktopFolder = () => Path.Combine(folder, "Desktop");
        CameraShot.FolderOpener = opened.Add;
    }

    public override void Dispose()
    {
        CameraShot.DesktopFolder = desktop;
        CameraShot.FolderOpener = opener;
        InputSystem.Source = null;
        // A folder still in use is left behind rather than failing a test that has passed.
        try { Directory.Delete(folder, true); } catch (IOException) { }
        // Comes last, once the hooks and the input source no longer point at this test.
        base.Dispose();
    }

    /// <summary>A fresh engine whose data folder is this test's, with the tool turned on or off.</summary>
    void Restart(bool on, int w = 64, int h = 64)
    {
        // The module is registered before the engine starts. Both data paths lead to the test's
        // folder, so what the tool writes there can be found and deleted.
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions
        {
            Clock = new ManualClock(),
            DataPath = folder,
            PersistentDataPath = folder,
            ScreenWidth = w,
            ScreenHeight = h,
            Config = new Dictionary<string, string> { [CameraShot.EnableSetting] = on ? "true" : "false" },
        });
    }

    /// <summary>
    /// Reports the first button as held for as long as Down is true, so a test sets it before a
    /// step and the click lasts until it is cleared.
    /// </summary>
    sealed class Clicks : IInputSource
    {
        public bool Down;
        public void Sample(InputState s) => s.ButtonsHeld[0] = Down;
    }

    [Fact]
    public void Names_and_the_centre_cut_out_on_a_full_hd_screen()
    {
        var shot = new SceneObject("shot").AddComponent<CameraShot>();
        shot.screenSize = new Vector2(1920, 1080);
        // The offset centres the cut-out: (1920 - 220) / 2 = 850 and (1080 - 90) / 2 = 495.
        Assert.Equal((850, 495), shot.CutOutOffset());
        Assert.Equal((220f, 90f, 60), (shot.customSize.X, shot.customSize.Y, shot.recordTime));
        var names = Enumerable.Range(0, 60).Select(k => Path.GetFileName(shot.FilePath("/f/ScreenShot", k))).ToList();
        Assert.Equal("screenshot0.png", names[0]);
        Assert.Equal("screenshot59.png", names[59]);
        Assert.Equal(60, names.Distinct().Count());
        Assert.Equal(Path.Combine("/f/ScreenShot", "screenshot7.png"), shot.FilePath("/f/ScreenShot", 7));
        shot.screenSize = new Vector2(1081, 721);
        shot.customSize = new Vector2(221.7f, 90.2f);
        // Each half is cut to a whole number before subtracting: 540.5 to 540 and 110.85 to 110
        // give 430. Halving the difference, 429.65, would give 429.
        Assert.Equal((540 - 110, 360 - 45), shot.CutOutOffset());
    }

    /// <summary>
    /// What follows the last slash, backslash or colon is kept, and control characters are dropped.
    /// If that leaves nothing, or only "..", the name becomes "screenshot"; dots inside a name
    /// stay.
    /// </summary>
    [Theory]
    [InlineData("shot", "shot")]
    [InlineData("../../etc/passwd", "passwd")]
    [InlineData("/tmp/evil", "evil")]
    [InlineData("a\\b\\c", "c")]
    [InlineData("C:name", "name")]
    [InlineData("..", "screenshot")]
    [InlineData("dir/..", "screenshot")]
    [InlineData("", "screenshot")]
    [InlineData(null, "screenshot")]
    [InlineData("bell\u0007\nname", "bellname")]
    [InlineData("frame..one", "frame..one")]
    public void A_name_from_a_script_becomes_a_bare_file_name(string given, string bare)
    {
        Assert.Equal(bare, CameraShot.BareFileName(given));
        var shot = new SceneObject("shot").AddComponent<CameraShot>();
        shot.screenshotName = given;
        var path = shot.FilePath(folder, 3);
        // The file must land directly in the given folder, whatever path the name carried.
        Assert.Equal(folder, Path.GetDirectoryName(path));
        Assert.Equal(bare + "3.png", Path.GetFileName(path));
    }

    [Fact]
    public void A_cut_out_copies_pixels_and_repeats_the_edges()
    {
        var t = new Texture2D(4, 3);
        // Red holds ten times x and green ten times y, so a copied pixel tells where it came from.
        for (int y = 0; y < 3; y++) for (int x = 0; x < 4; x++) t.SetPixel(x, y, new Color32((byte)(x * 10), (byte)(y * 10), 0, 255));
        // The width 3.2 is rounded up to 4, so the cut reaches past the source's last column.
        var cut = CameraShot.ScaleTextureCutOut(t, 2, 1, 3.2f, 2f);
        Assert.Equal((4, 2, TextureFormat.ARGB32, 2), (cut.Width, cut.Height, cut.Format, cut.AnisoLevel));
        Assert.Equal(new Color32(20, 10, 0, 255), cut.GetPixel32(0, 0));
        Assert.Equal(new Color32(30, 20, 0, 255), cut.GetPixel32(1, 1));
        // This pixel would come from x = 2 + 3 = 5; it is held at the last column, 3, and so
        // repeats (30, 20).
        Assert.Equal(new Color32(30, 20, 0, 255), cut.GetPixel32(3, 1));
        // A size of a million each way yields null instead of a texture.
        Assert.Null(CameraShot.ScaleTextureCutOut(t, 0, 0, 1e6f, 1e6f));
    }

    [Fact]
    public void Off_by_default_a_click_records_nothing_and_no_file_is_written()
    {
        Restart(on: false);
        var clicks = new Clicks();
        InputSystem.Source = clicks;
        Cam(Color.Black).SceneObject.Tag = "MainCamera";
        var shot = new SceneObject("shot").AddComponent<CameraShot>();
        // One step with the button up, so that the next one sees it go down.
        Runtime.Step(0.02);
        clicks.Down = true;
        Runtime.Step(0.02);
        Runtime.Step(0.02);
        Assert.False(shot.isCapturing);
        Assert.Empty(shot.textureList);
        // The click is not the only way in: with the tool off, direct calls must leave no texture,
        // file or folder either.
        shot.OutPutScreen();
        shot.MergeAllRt();
        shot.CaptureCamera(Camera.Main, new Rect(0, 0, 8, 8));
        Assert.Empty(shot.textureList);
        Assert.False(Directory.Exists(Path.Combine(folder, "Desktop")));
        Assert.False(File.Exists(Path.Combine(folder, "Screenshot.png")));
        Assert.Empty(opened);
    }

    [Fact]
    public void Turned_on_a_click_records_steps_writes_the_centres_and_opens_the_folder()
    {
        Restart(on: true);
        var clicks = new Clicks();
        InputSystem.Source = clicks;
        var cam = Cam(Color.Black);
        cam.SceneObject.Tag = "MainCamera";
        Pix.Quad(Unlit(new Color(1, 0, 0, 1)), 0, 0, 0.25f, 0.25f);
        var shot = new SceneObject("shot").AddComponent<CameraShot>();
        shot.customSize = new Vector2(20, 10);
        shot.recordTime = 3;
        // Tries the name rule on real files too: they must be called run0 to run2 inside the
        // folder, not above it.
        shot.screenshotName = "../run";
        Runtime.Step(0.02);
        // The tool takes its screen size from the engine in its first step, before any recording.
        Assert.Equal(new Vector2(64, 64), shot.screenSize);
        clicks.Down = true;
        Runtime.Step(0.02);
        Assert.True(shot.isCapturing);
        // Opened before the remaining steps, because the messages checked below are written while
        // they run.
        using var log = Log.Capture();
        // Three frames are recorded and the list must stay at three, although there is a fourth
        // step and the button is still held.
        for (int i = 0; i < 4; i++) Runtime.Step(0.02);
        Assert.False(shot.isCapturing);
        Assert.Equal(3, shot.textureList.Count);

        var dir = Path.Combine(folder, "Desktop", "ScreenShot");
        Assert.Equal(new[] { "run0.png", "run1.png", "run2.png" }, Directory.GetFiles(dir).Select(Path.GetFileName).OrderBy(n => n));
        var png = Texture2D.FromPng(File.ReadAllBytes(Path.Combine(dir, "run1.png")));
        Assert.Equal((20, 10), (png.Width, png.Height));
        // The centre 20 × 10 of the 64-pixel frame: the red square (16 px) fills its middle, black at the sides.
        Pix.Near(Pix.C(255, 0, 0), png.GetPixel32(10, 5));
        Pix.Near(Pix.C(0, 0, 0), png.GetPixel32(0, 5));
        Assert.Equal(new[] { dir }, opened);
        Assert.True(log.Contains("已完成录制" + dir));
        Assert.True(log.Contains(Path.Combine(dir, "run0.png")));
        // Recording must hand back every temporary render texture it took.
        Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);

        // A file browser that cannot start is a warning, not a failure.
        CameraShot.FolderOpener = _ => throw new System.ComponentModel.Win32Exception("no file browser");
        // Called directly to write the recorded frames again; the exception from the opener must
        // not reach the test.
        shot.OutPutScreen();
        Assert.True(log.Contains("could not be opened", LogType.Warning));
    }

    [Fact]
    public void Merging_tiles_the_centres_upright_from_the_top_left_of_one_image()
    {
        Restart(on: true);
        var shot = new SceneObject("shot").AddComponent<CameraShot>();
        Runtime.Step(0.02);
        // Set after the step, since the first step overwrites the screen size with the engine's.
        shot.screenSize = new Vector2(8, 8);
        shot.customSize = new Vector2(4, 2);
        shot.outputSize = new Vector2(9, 5);
        // Each captured frame is one colour with a darker bottom row, so a tile shows which way up it lies.
        for (int k = 0; k < 5; k++)
        {
            var t = new Texture2D(8, 8, TextureFormat.ARGB32);
            t.Pixels.Fill(new Color32((byte)(50 * (k + 1)), 0, 0, 255));
            // The cut starts at row (8 - 2) / 2 = 3, so this row of the frame becomes the bottom
            // row of its two-row tile.
            for (int x = 0; x < 8; x++) t.SetPixel(x, 3, new Color32(0, 0, 255, 255));
            shot.textureList.Add(t);
        }
        using var log = Log.Capture();
        shot.MergeAllRt();
        var path = Path.Combine(folder, "Screenshot.png");
        Assert.True(log.Contains("截图了一张照片" + path));
        var merged = Texture2D.FromPng(File.ReadAllBytes(path));
        Assert.Equal((9, 5), (merged.Width, merged.Height));
        // Tiles of 4 × 2: two to a row (a third would reach the edge), two rows fit in 5; the fifth is left out.
        Assert.Equal(new Color32(50, 0, 0, 255), merged.GetPixel32(0, 4));
        Assert.Equal(new Color32(0, 0, 255, 255), merged.GetPixel32(0, 3));
        Assert.Equal(new Color32(100, 0, 0, 255), merged.GetPixel32(4, 4));
        // The third tile starts the second row, rows 1 and 2 of the image. The blue pixel at (7,
        // 1) below is the fourth tile's bottom right corner.
        Assert.Equal(new Color32(150, 0, 0, 255), merged.GetPixel32(0, 2));
        Assert.Equal(new Color32(0, 0, 255, 255), merged.GetPixel32(7, 1));
        // Column 8 and row 0 are left over beside and below the tiles and stay fully transparent.
        Assert.Equal(new Color32(0, 0, 0, 0), merged.GetPixel32(8, 4));
        Assert.Equal(new Color32(0, 0, 0, 0), merged.GetPixel32(0, 0));
    }
}
