/*
 * Runs tweens on UI objects through the normal frame step, to check that the canvas keeps what a
 * tween writes and that a sequence obeys its controls. The first test follows a position tween to
 * its end. The second takes one sequence through delay, pause, zero time scale, restart and kill
 * by id, reading the button's scale after each step.
 */
using Engine.Tweening;
using Xunit;

namespace Engine.UI.Tests;

/// <summary>The tweens UI widgets lean on, run against UI objects through the frame pump.</summary>
public class TweenTests : UIFixture
{
    [Fact]
    public void A_tweened_local_position_of_a_ui_object_is_kept_by_the_canvas()
    {
        var canvas = OverlayCanvas();
        var card = Box(canvas.Transform, "card", 0, 0, 100, 100);
        Add<Image>(card);
        Frames(1);
        card.TweenLocalPosition(new Vector3(200, 100, 0), 0.5f).SetEase(Ease.Linear);
        // Fifteen frames are 0.25 s, half of the tween, so linear easing gives half of (200, 100).
        Frames(15);
        AssertNear(new Vector2(100, 50), card.AnchoredPosition, 0.5f);
        Frames(30);
        // Running past the end must land exactly on the target, so no tolerance is used.
        Assert.Equal(new Vector3(200, 100, 0), card.LocalPosition);
        Assert.Equal(new Vector2(200, 100), card.AnchoredPosition);
        AssertNear(new Vector3(600, 400, 0), card.Position);
    }

    [Fact]
    public void A_press_animation_pauses_holds_at_time_scale_zero_restarts_with_its_delay_and_dies_by_id()
    {
        var canvas = OverlayCanvas();
        var button = Box(canvas.Transform, "button", 0, 0, 100, 100);
        var seq = Tweens.Sequence()
            .Append(button.TweenLocalScale(1.05f, 0.08f).SetEase(Ease.InOutSine))
            .Append(button.TweenLocalScale(0.96f, 0.08f).SetEase(Ease.InOutSine))
            .Append(button.TweenLocalScale(1f, 0.08f).SetEase(Ease.InOutSine))
            .SetAutoKill(false);
        seq.IntId = 7;
        seq.Delay = 0.1f;
        // Set after the sequence is built but before it first runs; this is the scale the restart
        // returns to.
        button.LocalScale = new Vector3(0.95f, 0.95f, 1);
        Frames(1, 0.1);
        Frames(1, 0.08);
        AssertNear(1.05f, button.LocalScale.X);
        seq.Pause();
        Frames(3, 0.08);
        AssertNear(1.05f, button.LocalScale.X);
        seq.Play();
        seq.TimeScale = 0;
        Frames(3, 0.08);
        AssertNear(1.05f, button.LocalScale.X);
        Tweens.SetTimeScale(7, 1f);
        // The pause and the zero time scale used up no sequence time, so two steps of 0.08 finish
        // the two remaining parts.
        Frames(2, 0.08);
        AssertNear(1f, button.LocalScale.X);
        Assert.True(seq.IsComplete && seq.IsActive);

        seq.Restart();
        Frames(1, 0.05);
        AssertNear(0.95f, button.LocalScale.X);   // still in its delay
        // The first 0.05 completes the 0.1 delay, and the other 0.08 plays the first part in full.
        Frames(1, 0.05 + 0.08);
        AssertNear(1.05f, button.LocalScale.X);
        // Killing reports how many tweens it hit and leaves the button at its current scale.
        Assert.Equal(1, Tweens.Kill(7));
        Frames(2, 0.08);
        AssertNear(1.05f, button.LocalScale.X);
        Assert.False(seq.IsActive);
    }
}
