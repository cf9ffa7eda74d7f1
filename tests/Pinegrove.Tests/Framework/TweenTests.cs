/*
 * Tests the tween service from single cases up to whole update lists, and the UI animations built
 * on it. A case is created through a static or extension call, joins the list of its update method
 * and advances on each pass of that list until it completes or is killed. TweenFixture supplies a
 * running service and a host with 0.1 s frames unless told otherwise, so five frames are half of a
 * one second tween. Time scale and registered easing functions are shared static state, which has
 * to be reset after use.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Framework;

public sealed class TweenTests
{
    [Fact]
    public void Move_reaches_the_target_over_its_duration_and_completes_once()
    {
        using var f = new TweenFixture();
        var obj = new SceneObject("Box");
        var completed = 0;
        var tween = obj.Transform.DOMove(new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);

        // Five frames of 0.1 s are half the duration, so X is 5. The tolerance covers the rounding
        // from adding 0.1 repeatedly.
        f.Host.RunFrames(5);
        Assert.Equal(5f, obj.Transform.Position.X, 3);
        Assert.True(tween.IsActive);

        f.Host.RunFrames(5);
        Assert.Equal(10f, obj.Transform.Position.X, 5);
        Assert.True(tween.IsCompleted);
        Assert.False(tween.IsActive);
        Assert.Equal(1, completed);

        // Extra frames prove that a finished case is not run again. An ActiveID of −1 means it
        // holds no place in a list.
        f.Host.RunFrames(2);
        Assert.Equal(1, completed);
        Assert.Equal(-1, tween.ActiveID);
    }

    [Fact]
    public void Overshooting_curve_is_not_clamped_but_ends_exactly()
    {
        using var f = new TweenFixture();
        var obj = new SceneObject("Box");
        obj.Transform.DOLocalMoveY(1f, 1f).SetEasing(Ease.Type.BackOut);
        // At 0.7 this curve is above 1 and the position follows it. The last pass then has to land
        // on the target itself.
        f.Host.RunFrames(7);
        Assert.True(obj.Transform.LocalPosition.Y > 1f);
        f.Host.RunFrames(3);
        Assert.Equal(1f, obj.Transform.LocalPosition.Y, 6);
    }

    [Fact]
    public void Case_started_from_a_callback_of_its_list_advances_in_the_same_pass()
    {
        using var f = new TweenFixture();
        var outer = 0;
        var innerFrame = -1;
        var frameAtOuter = -1;
        // The inner case joins the list while that list is being processed, and the same pass
        // still reaches it. If the pass fixed its count beforehand, the inner callback would come
        // one frame later.
        Tween.NextFrame(() =>
        {
            outer++;
            frameAtOuter = Time.FrameCount;
            Tween.NextFrame(() => innerFrame = Time.FrameCount);
        });

        f.Host.RunFrame();
        Assert.Equal(1, outer);
        Assert.Equal(frameAtOuter, innerFrame);
    }

    [Fact]
    public void OnComplete_twice_keeps_only_the_second()
    {
        using var f = new TweenFixture();
        var calls = new List<string>();
        // The callback given to DelayedCall is stored as the completion handler, so OnComplete
        // replaces it and "first" never runs.
        Tween.DelayedCall(0.2f, () => calls.Add("first"))!.OnComplete(() => calls.Add("second"));
        f.Host.RunFrames(3);
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void Scaled_case_waits_while_time_is_stopped_and_unscaled_one_runs()
    {
        using var f = new TweenFixture();
        var scaled = new SceneObject("Scaled");
        var unscaled = new SceneObject("Unscaled");
        var scaledDone = false;
        var tween = scaled.Transform.DOMove(Vector3.One, 0.5f).OnComplete(() => scaledDone = true);
        unscaled.Transform.DOMove(Vector3.One, 0.5f, unscaledTime: true);

        // At scale 0 game time stands still, so 2 s of frames leave the scaled case at progress 0
        // while the unscaled one finishes.
        Time.TimeScale = 0f;
        f.Host.RunFrames(20);
        Assert.Equal(Vector3.Zero, scaled.Transform.Position);
        Assert.False(scaledDone);
        Assert.Equal(0f, tween.State);
        Assert.Equal(Vector3.One, unscaled.Transform.Position);

        Time.TimeScale = 1f;
        // Five frames at normal speed make up the full 0.5 s, so the stopped period counted for
        // nothing.
        f.Host.RunFrames(5);
        Assert.True(scaledDone);
    }

    [Fact]
    public void Destroyed_target_is_killed_without_completion()
    {
        using var f = new TweenFixture();
        var obj = new SceneObject("Doomed");
        var completed = false;
        var terminated = false;
        var tween = obj.Transform.DOScale(2f, 1f).OnComplete(() => completed = true).OnTerminated(() => terminated = true);
        f.Host.RunFrame();
        // The target disappears between two passes. The next pass notices and kills the case,
        // which raises OnTerminated but not OnComplete.
        SceneObject.DestroyImmediate(obj);
        f.Host.RunFrame();
        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.True(terminated);
        // Runs past the time when the tween would have ended, to show that no late completion
        // follows.
        f.Host.RunFrames(12);
        Assert.False(completed);
    }

    [Fact]
    public void The_301st_case_doubles_the_frame_list_with_the_warning()
    {
        using var f = new TweenFixture();
        using var log = new LogCapture();
        var obj = new SceneObject("Box");
        // Fills the frame list exactly to its starting capacity of 300; a full list must not grow
        // or warn yet.
        for (var i = 0; i < 300; i++)
        {
            Tween.DoFloat(0, 1, 1f, static _ => { });
        }

        Assert.Equal(300, Tween.GetCapacity(UpdateMethod.Frame));
        Assert.DoesNotContain(log.Warnings, w => w.Contains("[Tween]"));

        // The 301st case finds no room, so the capacity doubles to 600 and the warning reports the
        // new size.
        obj.Transform.DOMove(Vector3.One, 1f);
        Assert.Equal(600, Tween.GetCapacity(UpdateMethod.Frame));
        Assert.Equal(301, Tween.GetCount(UpdateMethod.Frame));
        Assert.Contains(log.Warnings, w => w.Contains(
            "[Tween]: The amount of the tweens (Frame) was adjusted. Current size - 600. Change the default amount to prevent performance leak!"));
    }

    [Fact]
    public void Removed_cases_leave_room_before_the_list_grows()
    {
        using var f = new TweenFixture();
        var cases = new List<TweenCase>();
        for (var i = 0; i < 300; i++)
        {
            cases.Add(Tween.DoFloat(0, 1, 10f, static _ => { }));
        }

        cases[10].Kill();
        cases[200].Kill();
        // Killed cases give up their places during a pass, so this frame is needed. 300 − 2 + 2 =
        // 300 then fits without growth.
        f.Host.RunFrame();
        Tween.DoFloat(0, 1, 1f, static _ => { });
        Tween.DoFloat(0, 1, 1f, static _ => { });
        Assert.Equal(300, Tween.GetCapacity(UpdateMethod.Frame));
        // Removal closes the gaps and keeps the order: only case 10 lay before case 12, so its
        // index drops by one to 11.
        Assert.Equal(11, cases[12].ActiveID);
    }

    [Fact]
    public void DelayedCall_of_zero_calls_at_once_and_returns_none()
    {
        using var f = new TweenFixture();
        var called = 0;
        // With a zero or negative delay the callback runs inside the call itself and there is no
        // case to return, so callers must be ready for null.
        var result = Tween.DelayedCall(0f, () => called++);
        Assert.Null(result);
        Assert.Equal(1, called);
        Assert.Null(Tween.DelayedCall(-1f, () => called++));
        Assert.Equal(2, called);
    }

    [Fact]
    public void DelayedCall_waits_its_delay_in_game_or_real_time()
    {
        using var f = new TweenFixture();
        var scaled = false;
        var unscaled = false;
        Tween.DelayedCall(0.5f, () => scaled = true);
        Tween.DelayedCall(0.5f, () => unscaled = true, unscaledTime: true);
        // At scale 0.5 each frame adds 0.1 s of real time but 0.05 s of game time. The unscaled
        // call fires on frame 5 and the scaled one on frame 10.
        Time.TimeScale = 0.5f;
        f.Host.RunFrames(4);
        Assert.False(unscaled);
        f.Host.RunFrame();
        Assert.True(unscaled);
        Assert.False(scaled);
        f.Host.RunFrames(5);
        Assert.True(scaled);
    }

    [Fact]
    public void NextFrame_counts_passes_of_its_list()
    {
        using var f = new TweenFixture();
        var start = Time.FrameCount;
        var at = -1;
        // An offset of 2 lets two passes go by and fires on the third, hence start + 3.
        Tween.NextFrame(() => at = Time.FrameCount, framesOffset: 2);
        f.Host.RunFrames(5);
        Assert.Equal(start + 3, at);
    }

    [Fact]
    public void KillActive_on_none_or_a_finished_case_does_nothing()
    {
        using var f = new TweenFixture();
        TweenCase? none = null;
        // These are extension methods, so calling them on null is legal and they can treat it as
        // "nothing to do".
        none.KillActive();
        none.CompleteActive();
        Assert.False(none.ExistsAndActive());

        var terminated = 0;
        var tween = Tween.DelayedCall(0.1f, () => { })!.OnTerminated(() => terminated++);
        // Normal completion raises OnTerminated as well, so the count is already 1. Killing the
        // finished case afterwards must not raise it again.
        f.Host.RunFrames(2);
        Assert.Equal(1, terminated);
        tween.KillActive();
        tween.Kill();
        Assert.Equal(1, terminated);
        Assert.False(tween.ExistsAndActive());
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_kill_never_completes()
    {
        using var f = new TweenFixture();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var aDone = false;
        var bDone = false;
        var ta = a.Transform.DOMove(new Vector3(4, 0, 0), 5f).OnComplete(() => aDone = true);
        var tb = b.Transform.DOMove(new Vector3(4, 0, 0), 5f).OnComplete(() => bDone = true);
        // A paused case can still be completed, and it jumps to its end value.
        ta.Pause();
        ta.Complete();
        // After Kill the case is over, so the Complete that follows neither moves the object nor
        // calls its handler.
        tb.Kill();
        tb.Complete();
        f.Host.RunFrames(3);
        Assert.True(aDone);
        Assert.Equal(4f, a.Transform.Position.X);
        Assert.False(bDone);
        Assert.Equal(0f, b.Transform.Position.X);
    }

    [Fact]
    public void Delay_holds_the_start_value_and_progress_marks_fire_in_order()
    {
        using var f = new TweenFixture();
        var marks = new List<float>();
        // −1 lies outside the tweened range, so it shows whether the setter has been called at
        // all. During the 0.3 s delay it has not.
        var value = -1f;
        var tween = Tween.DoFloat(0f, 10f, 1f, v => value = v, delay: 0.3f);
        // The marks are registered in reverse, so the expected order proves that they fire by
        // progress and not by registration.
        tween.OnTimeReached(0.5f, () => marks.Add(0.5f)).OnTimeReached(0.2f, () => marks.Add(0.2f));
        f.Host.RunFrames(3);
        Assert.Equal(-1f, value);
        // Five frames after the delay the progress is 0.5, which gives 5 and has passed both
        // marks.
        f.Host.RunFrames(5);
        Assert.Equal([0.2f, 0.5f], marks);
        Assert.Equal(5f, value, 3);
        f.Host.RunFrames(5);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void Wait_for_condition_runs_until_its_callback_completes_it()
    {
        using var f = new TweenFixture();
        var passes = 0;
        var done = false;
        // The callback runs once per pass and receives its own case, so it can end it. It does so
        // on pass 4, and the remaining six frames add no calls.
        Tween.DoWaitForCondition(c =>
        {
            if (++passes == 4)
            {
                c.Complete();
            }
        }).OnComplete(() => done = true);
        f.Host.RunFrames(10);
        Assert.Equal(4, passes);
        Assert.True(done);
    }

    [Fact]
    public void Collection_completes_when_its_last_case_ends()
    {
        using var f = new TweenFixture();
        var obj = new SceneObject("Box");
        var completed = 0;
        // Cases created between Begin and End are collected automatically; the rotation started
        // after End stays outside.
        Tween.BeginTweenCaseCollection();
        obj.Transform.DOMove(Vector3.One, 0.2f);
        obj.Transform.DOScale(2f, 0.5f);
        var collection = Tween.EndTweenCaseCollection().OnComplete(() => completed++);
        var outside = obj.Transform.DORotate(new Vector3(0, 90, 0), 0.1f);

        Assert.Equal(2, collection.TweenCases.Count);
        Assert.DoesNotContain(outside, collection.TweenCases);
        // At 0.3 s the 0.2 s move is done but the 0.5 s scale is not, so the collection waits. At
        // 0.6 s both have ended.
        f.Host.RunFrames(3);
        Assert.False(collection.IsComplete);
        Assert.Equal(0, completed);
        f.Host.RunFrames(3);
        Assert.True(collection.IsComplete);
        Assert.Equal(1, completed);

        var killed = 0;
        Tween.BeginTweenCaseCollection();
        Tween.DelayedCall(1f, () => { });
        Tween.DelayedCall(2f, () => { });
        var second = Tween.EndTweenCaseCollection().OnComplete(() => killed++);
        // Unlike a single case, a killed collection does call its OnComplete handler, once, after
        // its cases have ended.
        second.Kill();
        Assert.Equal(1, killed);
    }

    [Fact]
    public void Physics_step_list_runs_per_step_and_pause_holds_a_list()
    {
        // Frames of 0.04 s make the lists differ: five frames are 0.2 s, which gives ten physics
        // steps, two in each frame, but only five late passes.
        using var f = new TweenFixture(0.04f);
        var steps = 0;
        Tween.DoWaitForCondition(_ => steps++, updateMethod: UpdateMethod.PhysicsStep);
        var late = new SceneObject("Late");
        late.Transform.DOMove(Vector3.One, 0.4f, updateMethod: UpdateMethod.LateFrame);
        f.Host.RunFrames(5);
        Assert.Equal(10, steps);
        Assert.Equal(0.5f, late.Transform.Position.X, 3);

        // Pausing holds only the named list. The late move stays at 0.5 for three frames, and
        // after resuming it needs five more to finish.
        Tween.Pause(UpdateMethod.LateFrame);
        f.Host.RunFrames(3);
        Assert.Equal(0.5f, late.Transform.Position.X, 3);
        Tween.ResumeAll();
        f.Host.RunFrames(5);
        Assert.Equal(1f, late.Transform.Position.X);
    }

    [Fact]
    public void Kill_all_ends_every_case_and_remove_drops_a_list_silently()
    {
        using var f = new TweenFixture();
        var terminated = 0;
        // The two cases sit in different lists, so a count of 2 shows that KillAll reaches beyond
        // the frame list.
        Tween.DelayedCall(1f, () => { })!.OnTerminated(() => terminated++);
        Tween.DelayedCall(1f, () => { }, updateMethod: UpdateMethod.PhysicsStep)!.OnTerminated(() => terminated++);
        Tween.KillAll();
        Assert.Equal(2, terminated);

        var fired = false;
        var dropped = Tween.DelayedCall(0.1f, () => fired = true)!.OnTerminated(() => terminated++);
        // Remove empties the list without callbacks: the case becomes inactive, its action never
        // fires and the terminated count stays at 2.
        Tween.Remove(UpdateMethod.Frame);
        f.Host.RunFrames(3);
        Assert.False(fired);
        Assert.False(dropped.IsActive);
        Assert.Equal(2, terminated);
        Assert.Equal(0, Tween.GetCount(UpdateMethod.Frame));
    }

    [Fact]
    public void Target_tweens_drive_their_properties()
    {
        using var f = new TweenFixture();
        var obj = new SceneObject("Box");
        // The anchored position tween needs a RectTransform, which the object only has because it
        // is requested here.
        var ui = new SceneObject("Panel", null, rectTransform: true);
        var image = ui.AddComponent<Image>();
        var group = ui.AddComponent<CanvasGroup>();
        obj.Transform.DOBezierMove(new Vector3(2, 0, 0), 1f, 0f, 0f, 1f);
        obj.Transform.DOLocalRotate(new Vector3(0, 90, 0), 1f);
        obj.Transform.DOScaleZ(3f, 1f);
        image.DOColor(new Color(1, 0, 0, 1), 1f);
        group.DOFade(0f, 1f);
        ui.RectTransform!.DOAnchoredPosition(new Vector2(100, 50), 1f);

        f.Host.RunFrames(5);
        // Halfway along, X is at the middle of the path and Y has risen to 0.5. A quadratic curve
        // whose control point is 1 above the path gives the same: 2 × 0.5 × 0.5 × 1.
        Assert.Equal(0.5f, obj.Transform.Position.Y, 3);
        Assert.Equal(1f, obj.Transform.Position.X, 3);
        Assert.Equal(0.5f, group.Alpha, 3);

        f.Host.RunFrames(5);
        // The end values are mostly compared exactly, because the last pass must set the target
        // itself and not a rounded approach to it.
        Assert.Equal(new Vector3(2, 0, 0), obj.Transform.Position);
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(3f, obj.Transform.LocalScale.Z);
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Vector2(100, 50), ui.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void Custom_and_curve_easing_are_used()
    {
        using var f = new TweenFixture();
        // Custom functions are kept in a static table by name, so the entry is cleared at the end
        // of the test.
        Ease.RegisterCustomFunction("half", new DelegateEasingFunction(p => p * 0.5f));
        var a = -1f;
        var b = -1f;
        Tween.DoFloat(0, 1, 1f, v => a = v).SetCustomEasing("half");
        Tween.DoFloat(0, 1, 1f, v => b = v).SetCurveEasing(AnimationCurve.Linear(0, 0, 1, 2));
        f.Host.RunFrames(5);
        // At progress 0.5 the custom function gives 0.5 × 0.5 = 0.25, while the curve from 0 to 2
        // gives 1.
        Assert.Equal(0.25f, a, 3);
        Assert.Equal(1f, b, 3);
        Ease.ClearCustomFunctions();
    }

    [Fact]
    public void Scale_animation_pops_past_one_and_settles()
    {
        using var f = new TweenFixture(0.02f);
        var obj = new SceneObject("Popup");
        var done = false;
        var animation = new UIScaleAnimation(obj.Transform);
        // Show sets the scale to zero at once, before any frame runs, so the popup is not seen at
        // full size first.
        animation.Show(1.2f, 1f, onCompleted: () => done = true);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalScale);
        // 32 frames of 0.02 s are 0.64 s, where the scale is at its 1.2 peak. The other 18
        // complete the 1 s and bring it back to 1.
        f.Host.RunFrames(32);
        Assert.Equal(1.2f, obj.Transform.LocalScale.X, 2);
        f.Host.RunFrames(18);
        Assert.True(done);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);

        using var log = new LogCapture();
        // The cast selects the Transform overload. A null target is logged as an error and does
        // not throw.
        _ = new UIScaleAnimation((Transform?)null);
        Assert.Contains("Transform value cannot be null. Please ensure it is assigned in the Inspector or passed through the constructor.", log.Errors);
    }

    [Fact]
    public void Fade_animation_shows_and_hides_a_group()
    {
        using var f = new TweenFixture();
        var obj = new SceneObject("Panel", null, rectTransform: true);
        var group = obj.AddComponent<CanvasGroup>();
        var fade = new UIFadeAnimation(group);
        fade.Hide(0.3f);
        f.Host.RunFrames(4);
        Assert.Equal(0f, group.Alpha);
        // A hidden group must also stop blocking raycasts, or the invisible panel would still
        // catch taps.
        Assert.False(group.BlocksRaycasts);
        // The immediate form takes effect inside the call, so no frame is run before the check.
        fade.Show(immediately: true);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Init_module_sets_the_capacities_and_keeps_the_service_across_loads()
    {
        using var f = new TweenFixture();
        Assert.Equal("Tween", f.Module.ModuleName);
        Assert.Equal(300, Tween.GetCapacity(UpdateMethod.Frame));
        Assert.Equal(30, Tween.GetCapacity(UpdateMethod.PhysicsStep));
        // The late list starts without room, so the first case placed in it has to make the list
        // grow.
        Assert.Equal(0, Tween.GetCapacity(UpdateMethod.LateFrame));
        // Being in the persistent scene is what keeps the owner, and with it the service, alive
        // when other scenes are loaded.
        Assert.Same(f.Host.Runtime.Scenes.PersistentScene, f.Owner.Scene);
    }
}
