/*
 * Plays keyed clips on a small body-and-arm hierarchy and checks the pose, state hash and log that
 * result. A static helper builds one-second clips that slide the body and turn the arm, so an
 * expected value is the end value times the elapsed seconds. Each test adds its states to a
 * controller, gives that to an animator and steps the frame pump before reading transforms. The
 * order matters: every step adds to the playing time, so later expectations count the earlier
 * frames too.
 */
using Xunit;

namespace Effects.Tests;

public class AnimatorTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one begins on a freshly started
    /// engine.
    /// </summary>
    public AnimatorTests() => EffectsFixture.Start();

    /// <summary>
    /// The empty path drives the animator's own object and "arm" its child of that name. With `to`
    /// = 4, half a second gives x = 2 and an arm angle of 45.
    /// </summary>
    static AnimationClip Slide(string name, float to, WrapMode wrap = WrapMode.Once)
    {
        var clip = new AnimationClip { Name = name, WrapMode = wrap };
        clip.SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0, 0, 1, to));
        clip.SetCurve("arm", AnimatedProperty.LocalEulerZ, AnimationCurve.Linear(0, 0, 1, 90));
        return clip;
    }

    [Fact]
    public void An_animator_plays_states_by_name_or_hash_and_reports_the_current_hash()
    {
        var body = new SceneObject("body");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(body.Transform, false);
        var controller = new AnimatorController();
        controller.AddState("idle", Slide("idle", 0f, WrapMode.Loop));
        controller.AddState("attack01", Slide("attack", 4f));
        // This state carries an explicit hash, so it is found by that number and not by the hash
        // of its name.
        controller.AddState("charged", Slide("charged", -1f), -1433731267);
        var animator = body.AddComponent<Animator>();
        animator.Controller = controller;
        // Nothing has been played yet: the first state added is already current.
        Assert.Equal(Animator.StringToHash("idle"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);

        animator.Play("attack01");
        EffectsFixture.Frames(30);   // half a second
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("attack01"), info.ShortNameHash);
        Assert.True(info.IsName("attack01"));
        Assert.Equal(1f, info.Length);
        Assert.Equal(0.5f, info.NormalizedTime, 3);
        Assert.Equal(2f, body.Transform.LocalPosition.X, 3);
        Assert.Equal(45f, arm.Transform.LocalEulerAngles.Z, 2);

        EffectsFixture.Frames(60);   // a clip that does not loop holds its end
        Assert.Equal(4f, body.Transform.LocalPosition.X, 3);

        // Starting at normalized time 0.5 gives -1 * 0.5 = -0.5. No frame is stepped before the
        // check, so Play itself must pose the object.
        animator.Play(-1433731267, 0, 0.5f);
        Assert.Equal(-1433731267, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(-0.5f, body.Transform.LocalPosition.X, 3);

        animator.Speed = 0;
        EffectsFixture.Frames(10);
        Assert.Equal(-0.5f, body.Transform.LocalPosition.X, 3);

        using var log = Log.Capture();
        // An unknown name only warns; the state that was current stays current.
        animator.Play("missing");
        Assert.True(log.Contains("could not be found", LogType.Warning));
        Assert.Equal(-1433731267, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
    }

    [Fact]
    public void The_hash_is_the_name_hash_content_stores()
    {
        // The running value wraps at 32 bits and takes the low byte of each character; the result
        // is then reinterpreted as signed, which is how a hash can be negative.
        uint h = 0;
        foreach (char c in "attack01") h = h * 31 + (uint)(c & 0xFF);
        Assert.Equal(unchecked((int)h), Animator.StringToHash("attack01"));
        Assert.Equal(0, Animator.StringToHash(""));
    }

    // A clip holding its end writes the same values: the transforms it drives must not count as moved, or
    // every held pose costs its world matrices and canvases each frame. A value that differs is still written.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_pose_leaves_its_transforms_unmoved(bool rect)
    {
        var body = new SceneObject("body", rect);
        var arm = new SceneObject("arm", rect);
        arm.Transform.SetParent(body.Transform, false);
        var clip = Slide("reach", 4f);
        clip.SetCurve("", AnimatedProperty.LocalScaleY, AnimationCurve.Linear(0, 1, 1, 2));
        var controller = new AnimatorController();
        controller.AddState("reach", clip);
        body.AddComponent<Animator>().Controller = controller;
        // 90 frames are 1.5 s, past the clip's one second, so the end pose is already written
        // before the flags are cleared.
        EffectsFixture.Frames(90);
        Assert.Equal(4f, body.Transform.LocalPosition.X);
        body.Transform.HasChanged = false;
        arm.Transform.HasChanged = false;
        EffectsFixture.Frames(5);
        Assert.False(body.Transform.HasChanged);
        Assert.False(arm.Transform.HasChanged);

        body.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        arm.Transform.LocalEulerAngles = new Vector3(0f, 0f, 10f);
        EffectsFixture.Frames(1);
        // Only x has a position curve, so it returns to 4 while y and z keep the 2 and 3 just set.
        Assert.Equal(new Vector3(4f, 2f, 3f), body.Transform.LocalPosition);
        Assert.Equal(90f, arm.Transform.LocalEulerAngles.Z, 3);
        if (rect) Assert.Equal(new Vector2(4f, 2f), ((RectTransform)body.Transform).AnchoredPosition);
    }

    // The poser keeps its bindings between frames: a clip changed while it plays is bound again, and a curve
    // taken out of it drives nothing from then on, on whichever object it sat.
    [Fact]
    public void A_curve_taken_out_of_a_playing_clip_stops_driving_its_object()
    {
        var body = new SceneObject("body");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(body.Transform, false);
        var clip = Slide("wave", 4f, WrapMode.Loop);
        clip.SetCurve("arm", AnimatedProperty.LocalScaleY, AnimationCurve.Linear(0, 1, 1, 3));
        var controller = new AnimatorController();
        controller.AddState("wave", clip);
        body.AddComponent<Animator>().Controller = controller;
        EffectsFixture.Frames(30);
        Assert.Equal(2f, arm.Transform.LocalScale.Y, 3);

        clip.SetCurve("arm", AnimatedProperty.LocalScaleY, null);
        clip.SetCurve("arm", AnimatedProperty.LocalEulerZ, null);
        clip.SetCurve("", AnimatedProperty.LocalEulerZ, AnimationCurve.Linear(0, 0, 1, 90));
        // The removed curves would write 2.5 and 67.5 at the time checked below, so 5 and 7
        // survive only if nothing drives the arm.
        arm.Transform.LocalScale = new Vector3(1f, 5f, 1f);
        arm.Transform.LocalEulerAngles = new Vector3(0f, 0f, 7f);
        EffectsFixture.Frames(15);
        Assert.Equal(5f, arm.Transform.LocalScale.Y);
        Assert.Equal(7f, arm.Transform.LocalEulerAngles.Z, 3);
        // 30 + 15 frames are 0.75 s: 90 * 0.75 = 67.5 here and 4 * 0.75 = 3 for x, which shows
        // that rebinding did not restart the clip.
        Assert.Equal(67.5f, body.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(3f, body.Transform.LocalPosition.X, 3);
    }
}
