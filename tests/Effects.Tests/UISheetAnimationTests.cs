/*
 * Checks UIImageSheetAnimation, which shows one cell of a sprite sheet by setting the tiling and
 * offset of a material copy on an Image. Sheet builds the image with its own material, lets the
 * test configure the animation and runs one frame to start it. The tests then set totalTime, call
 * Step and read the result from the copy.
 */
using TQ;
using Xunit;

namespace Effects.Tests;

public class UISheetAnimationTests
{
    public UISheetAnimationTests() => EffectsFixture.Start();

    static (UIImageSheetAnimation anim, Image image, Material own) Sheet(Action<UIImageSheetAnimation> setUp)
    {
        var o = new SceneObject("image", true);
        var image = o.AddComponent<Image>();
        var own = new Material(Shader.Find("TQ/UI/Default"));
        image.Material = own;
        var anim = o.AddComponent<UIImageSheetAnimation>();
        setUp(anim);
        // A frame of zero length starts the component without moving its time. The settings must
        // be made before this, because the size is checked here.
        EffectsFixture.Frames(1, 0);     // start
        return (anim, image, own);
    }

    /// <summary>
    /// The first two numbers are the size of a cell, the last two its offset in the texture.
    /// </summary>
    static Vector4 ST(UIImageSheetAnimation a) => a.matInstance.GetVector("_MainTex_ST");

    [Fact]
    public void At_30_frames_a_second_a_quarter_second_shows_cell_7()
    {
        var (anim, _, _) = Sheet(a => { a.sizeX = 4; a.sizeY = 2; a.timeMode = TimeType.FPS; a.FPS = 30; });
        anim.totalTime = 0.25f;
        anim.Step(0);
        // 30 × 0.25 = 7.5, so cell 7 shows. In a 4 × 2 sheet that is column 3 of the lower row:
        // offset 0.75 across and 0 up.
        Assert.Equal(7.5f, anim.totalDis, 4);
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.75f, 0f), ST(anim));
    }

    [Fact]
    public void Not_looping_a_curve_past_the_end_holds_the_last_cell_then_hides()
    {
        var (anim, image, _) = Sheet(a =>
        {
            a.sizeX = 4; a.sizeY = 2; a.loop = false; a.lifeTime = 1f;
            a.frameOverTime = new MinMaxCurve(1f, AnimationCurve.Linear(0, 0, 1, 1.2f));
        });
        // The curve gives about 1.14 here, beyond the whole sheet.
        anim.totalTime = 0.95f;
        anim.Step(0.01f);
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.75f, 0f), ST(anim));   // k held at 7
        anim.totalTime = 1f;
        anim.Step(0.01f);
        Assert.False(image.Enabled);
    }

    [Fact]
    public void A_single_row_beyond_the_sheet_is_clamped_and_a_bad_size_logs_and_never_animates()
    {
        var (anim, _, _) = Sheet(a => { a.sizeX = 2; a.sizeY = 3; a.animationMode = AnimationType.SingleRow; a.randomRow = false; a.row = 5; });
        anim.Step(0);
        // Rows count from 0, so 5 becomes 2, the last of three.
        Assert.Equal(2, anim.row);
        // Capturing starts before the second Sheet call because the error is logged while that
        // call runs.
        using var log = Log.Capture();
        var (bad, badImage, own) = Sheet(a => a.sizeX = 0);
        Assert.True(log.Contains("SizeX和SizeY需要不小于0", LogType.Error));
        Assert.Same(own, badImage.Material);
        Assert.Null(bad.matInstance);
    }

    [Fact]
    public void Destroying_the_animation_gives_the_image_its_own_material_back()
    {
        var (anim, image, own) = Sheet(a => { a.sizeX = 2; a.sizeY = 2; });
        var copy = anim.matInstance;
        Assert.Same(copy, image.Material);
        EngineObject.DestroyImmediate(anim);
        Assert.Same(own, image.Material);
        Assert.False(copy.Alive);
    }

    [Fact]
    public void No_life_time_no_step()
    {
        var (anim, _, _) = Sheet(a => { a.sizeX = 4; a.sizeY = 2; a.lifeTime = 0; });
        anim.Step(0.5f);
        Assert.Equal(0f, anim.totalTime);
    }
}
