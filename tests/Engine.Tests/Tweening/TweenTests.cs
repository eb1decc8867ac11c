/*
 * Checks tweens, which move a value from where it stands to a target while the runtime steps.
 * Values go through getter and setter delegates or through helpers on transforms and materials;
 * settings such as ease, delay, loops and recycling are chained onto the returned tween. A tween
 * joins the thread's current runtime unless its kill target belongs to another, so a runtime has
 * to exist first. The tests then run it for some seconds and compare the value, the completion
 * count, and the active or free tweens.
 */
using System.Numerics;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Math;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.Tweening;

namespace Stackfire.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    // Quarter-second frames keep every checkpoint on an exact frame boundary.
    private readonly Runtime _runtime = new(new TestClock(0.25f));
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _runtime.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Starts at 0 in each test, because xUnit creates a new instance of the class for each one.
    /// </summary>
    private float _value;

    /// <summary>
    /// Linear is set by hand since the default ease is OutQuad; with it, the value at a checkpoint
    /// is simply the share of the time passed.
    /// </summary>
    private Tween ValueTween(float target, float duration) =>
        Tween.To(() => _value, v => _value = v, target, duration).SetEase(Ease.Linear);

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutCirc, 0.5f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    public void FloatTween_HalfWay_FollowsItsEase(Ease ease, float expected)
    {
        Tween.To(() => _value, v => _value = v, 1f, 1f).SetEase(ease);

        _runtime.RunFor(0.5);

        Assert.Equal(expected, _value, 5);
    }

    [Fact]
    public void FloatTween_AtItsEnd_LandsOnTheTargetAndCompletesOnce()
    {
        var completions = 0;
        _value = 2f;
        ValueTween(10f, 1f).OnComplete(() => completions++);

        _runtime.RunFor(1.0);
        Assert.Equal(10f, _value);
        Assert.Equal(1, completions);

        _runtime.RunFor(1.0);
        Assert.Equal(1, completions);
        Assert.Equal(0, _runtime.Tweens.ActiveCount);
    }

    /// <summary>
    /// At 1.25 s one loop is done and the second is a quarter through: Restart gives 0.25, Yoyo
    /// runs back to 0.75. A Yoyo ends at the start after two loops and at the target after three.
    /// Incremental adds a full step per loop, so 1.5 s gives 1.5. At 10.25 s ten loops are done, an
    /// even number, so Yoyo runs forward again at 0.25.
    /// </summary>
    [Theory]
    // loop type, loops, seconds run, expected value, complete
    [InlineData(LoopType.Restart, 2, 0.5, 0.5f, false)]
    [InlineData(LoopType.Restart, 2, 1.25, 0.25f, false)]
    [InlineData(LoopType.Restart, 2, 2.0, 1f, true)]
    [InlineData(LoopType.Yoyo, 2, 0.5, 0.5f, false)]
    [InlineData(LoopType.Yoyo, 2, 1.25, 0.75f, false)]
    [InlineData(LoopType.Yoyo, 2, 2.0, 0f, true)]
    [InlineData(LoopType.Yoyo, 3, 3.0, 1f, true)]
    [InlineData(LoopType.Incremental, 3, 1.5, 1.5f, false)]
    [InlineData(LoopType.Incremental, 3, 3.0, 3f, true)]
    [InlineData(LoopType.Incremental, -1, 10.25, 10.25f, false)]
    [InlineData(LoopType.Yoyo, -1, 10.25, 0.25f, false)]
    [InlineData(LoopType.Restart, -1, 10.25, 0.25f, false)]
    public void Loops_EachType_PlayAsTheyShould(LoopType type, int loops, double seconds, float expected, bool complete)
    {
        var completions = 0;
        var tween = ValueTween(1f, 1f).SetLoops(loops, type).OnComplete(() => completions++);

        _runtime.RunFor(seconds);

        Assert.Equal(expected, _value, 4);
        Assert.Equal(complete, tween.IsComplete);
        Assert.Equal(complete ? 1 : 0, completions);
    }

    [Fact]
    public void Loops_FrameLongerThanALoop_CarriesTheRemainderOver()
    {
        ((TestClock)_runtime.Clock).NextFrameLength = 2.5f;
        var tween = ValueTween(1f, 1f).SetLoops(-1, LoopType.Incremental);

        _runtime.Step();

        // Two whole loops fit into the 2.5 s frame and the remaining 0.5 s goes into the third: 2
        // + 0.5.
        Assert.Equal(2.5f, _value, 4);
        Assert.Equal(2, tween.CompletedLoops);
    }

    [Fact]
    public void Delay_HoldsTheStartAndReadsTheStartValueWhenItEnds()
    {
        ValueTween(10f, 1f).SetDelay(0.5f);

        _runtime.RunFor(0.25);
        _value = 6f; // changed during the delay: the tween starts from here
        // Ends the delay in this frame, so the start value is read now as 6; half a second later
        // the tween is half-way from 6 to 10.
        _runtime.RunFor(0.25);
        Assert.Equal(6f, _value);

        _runtime.RunFor(0.5);
        Assert.Equal(8f, _value, 4);
    }

    [Fact]
    public void GameTimeTween_UnderTimeScaleZero_Holds_RealtimeTweenRuns()
    {
        var game = 0f;
        var real = 0f;
        Tween.To(() => game, v => game = v, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetRealtime();
        _runtime.Time.TimeScale = 0f;

        _runtime.RunFor(0.5);

        Assert.Equal(0f, game);
        Assert.Equal(0.5f, real, 4);
    }

    [Fact]
    public void TimeScaleTween_SlowsItsOwnGameTimeAsItLowers()
    {
        var time = _runtime.Time;
        Tween.To(() => time.TimeScale, v => time.TimeScale = v, 1f / 3f, 0.5f).SetEase(Ease.OutCirc);

        _runtime.RunFor(0.5);

        // Half a second of real time is less than half a second of game time once the scale drops.
        Assert.True(time.TimeScale > 1f / 3f + 0.01f, $"scale {time.TimeScale}");
        // Even at the lowest scale, 2 s of real time give 0.67 s of game time, more than the
        // tween's whole 0.5 s.
        _runtime.RunFor(2.0);
        Assert.Equal(1f / 3f, time.TimeScale, 5);
    }

    [Fact]
    public void Kill_ByTarget_StopsWhereItStandsWithoutCompletion()
    {
        var obj = new SceneObject("hand");
        var completed = false;
        obj.Transform.TweenPosition(new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        obj.Transform.TweenScale(2f, 1f);
        _runtime.RunFor(0.5);

        // Finds both tweens of this transform, position and scale. The position stays half-way at
        // x = 2, and no completion runs.
        var killed = _runtime.Tweens.Kill(obj.Transform);
        _runtime.RunFor(1.0);

        Assert.Equal(2, killed);
        Assert.Equal(new Vector3(2f, 0f, 0f), obj.Transform.Position);
        Assert.False(completed);
        Assert.False(_runtime.Tweens.IsTweening(obj.Transform));
    }

    private sealed class Marker : Component;

    [Fact]
    public void Kill_ByObjectOrComponent_FindsTheTweensOfItsTransform()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var marker = b.AddComponent<Marker>();
        a.Transform.TweenPosition(Vector3.One, 1f);
        b.Transform.TweenLocalY(3f, 1f);
        var other = new SceneObject("other");
        other.Transform.TweenPosition(Vector3.One, 1f);

        // The tweens are registered on transforms; killing by an object or by one of its
        // components has to lead to that object's transform.
        Assert.Equal(1, _runtime.Tweens.Kill(a));
        Assert.Equal(1, _runtime.Tweens.Kill(marker));
        Assert.True(_runtime.Tweens.IsTweening(other.Transform));
    }

    [Fact]
    public void Kill_FromACompletionCallback_StopsALaterTweenBeforeItAdvancesThisFrame()
    {
        var b = 0f;
        var target = new object();
        ValueTween(1f, 0.5f).OnComplete(() => _runtime.Tweens.Kill(target));
        Tween.To(() => b, v => b = v, 1f, 1f, target).SetEase(Ease.Linear);

        _runtime.RunFor(1.0);

        // In the first frame b reaches 0.25. In the second, the earlier tween completes and its
        // callback kills this one before its turn, so b moves no further.
        Assert.Equal(0.25f, b, 4);
    }

    [Fact]
    public void TweenOfDestroyedObject_StopsSilently()
    {
        var obj = new SceneObject("block");
        var completed = false;
        obj.Transform.TweenPosition(Vector3.One, 1f).OnComplete(() => completed = true);
        _runtime.RunFor(0.25);

        obj.Destroy();
        _runtime.RunFor(1.0);

        Assert.False(completed);
        Assert.Equal(0, _runtime.Tweens.ActiveCount);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void CompletionCallback_Throwing_IsLoggedAndOtherTweensGoOn()
    {
        var other = 0f;
        ValueTween(1f, 0.25f).OnComplete(() => throw new InvalidOperationException("boom"));
        Tween.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.Linear);

        _runtime.RunFor(0.5);

        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom", StringComparison.Ordinal));
        // Two frames of 0.25 s: the second tween advanced in the frame where the callback threw as
        // well as in the next.
        Assert.Equal(0.5f, other, 4);
    }

    [Fact]
    public void CompletionCallback_StartingTheNextTween_ChainsThem()
    {
        var material = new Material(Color.Black);
        var collected = new Color(0.2f, 0.4f, 0.6f, 1f);
        material.TweenColor("_BaseColor", Color.White, 0.5f).SetEase(Ease.Linear)
            .OnComplete(() => material.TweenColor("_BaseColor", collected, 0.5f).SetEase(Ease.Linear));

        _runtime.RunFor(0.5);
        // Still White: the tween started by the callback does not show any movement in the frame
        // that creates it.
        Assert.Equal(Color.White, material.Color);
        _runtime.RunFor(1.0);
        Assert.Equal(collected, material.GetColor("_BaseColor"));
    }

    [Fact]
    public void ColorTween_ThroughGetterAndSetter_Interpolates()
    {
        var overlay = Color.Black;
        Tween.To(() => overlay, c => overlay = c, Color.Clear, 0.5f).SetEase(Ease.Linear);

        _runtime.RunFor(0.25);

        Assert.Equal(0.5f, overlay.A, 5);
        Assert.Equal(0f, overlay.R);
    }

    [Fact]
    public void PositionTween_Local_MovesInTheParentsSpace()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        var child = new SceneObject("child", parent);

        child.Transform.TweenPosition(new Vector3(0f, 2f, 0f), 1f, local: true).SetEase(Ease.Linear);
        _runtime.RunFor(1.0);

        Assert.Equal(new Vector3(0f, 2f, 0f), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(10f, 2f, 0f), child.Transform.Position);
    }

    [Fact]
    public void PositionTween_World_EndsOnTheWorldTarget()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        // Offset and scale together tell world from local: the child needs local (-5, 2, 0) to
        // stand at (0, 4, 0), while the target taken as local would end at (10, 8, 0).
        parent.Transform.LocalScale = new Vector3(2f);
        var child = new SceneObject("child", parent);

        child.Transform.TweenPosition(new Vector3(0f, 4f, 0f), 1f);
        _runtime.RunFor(1.0);

        AssertNear(new Vector3(0f, 4f, 0f), child.Transform.Position);
    }

    [Fact]
    public void LocalYTween_LeavesTheOtherAxesToOtherCode()
    {
        var runner = new SceneObject("runner");
        runner.Transform.TweenLocalY(2f, 1f).SetEase(Ease.Linear);

        _runtime.Step();
        runner.Transform.LocalPosition += new Vector3(1f, 0f, 0f); // steering moves x meanwhile
        _runtime.RunFor(0.75);

        // x keeps the outside change because the tween writes y alone, on top of the position it
        // finds in each frame.
        Assert.Equal(new Vector3(1f, 2f, 0f), runner.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 2f)]
    public void ScaleTween_LocalOrWorld_ReachesItsTarget(bool local, float expectedLocal)
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(0.5f);
        var child = new SceneObject("child", parent);
        child.Transform.LocalScale = Vector3.Zero;

        // Under a parent scaled by 0.5, world scale 1 needs local scale 2, while local scale 1 is
        // the target itself.
        child.Transform.TweenScale(1f, 0.5f, local);
        _runtime.RunFor(0.5);

        Assert.Equal(new Vector3(expectedLocal), child.Transform.LocalScale);
    }

    /// <summary>
    /// The shortest way from 350 to 10 is 20 degrees forward through 0; otherwise the yaw runs by
    /// the plain numbers, 340 degrees down through 180. From 0 to 270 the shortest way is 90
    /// degrees back, half-way at -45 or 315.
    /// </summary>
    [Theory]
    // start yaw, target yaw, shortest way, yaw half-way
    [InlineData(350f, 10f, true, 0f)]
    [InlineData(350f, 10f, false, 180f)]
    [InlineData(10f, 350f, true, 0f)]
    [InlineData(0f, 270f, true, 315f)]
    [InlineData(0f, 270f, false, 135f)]
    public void RotationTween_ToEuler_TakesTheWayAsked(float startYaw, float targetYaw, bool shortestWay, float halfYaw)
    {
        var obj = new SceneObject("turner");
        obj.Transform.EulerAngles = new Vector3(0f, startYaw, 0f);

        obj.Transform.TweenRotation(new Vector3(0f, targetYaw, 0f), 1f, shortestWay).SetEase(Ease.Linear);
        _runtime.RunFor(0.5);
        AssertYaw(halfYaw, obj.Transform);

        _runtime.RunFor(0.5);
        AssertYaw(targetYaw, obj.Transform);
    }

    /// <summary>
    /// The target is 90 degrees: the short way passes 45, the long way turns 270 degrees backwards
    /// and is at -135, or 225, half-way.
    /// </summary>
    [Theory]
    [InlineData(true, 45f)]
    [InlineData(false, 225f)]
    public void RotationTween_ToQuaternion_TurnsAboutOneAxisTheWayAsked(bool shortestWay, float halfYaw)
    {
        var obj = new SceneObject("turner");
        obj.Transform.TweenRotation(Rotations.FromEuler(0f, 90f, 0f), 1f, shortestWay).SetEase(Ease.Linear);

        _runtime.RunFor(0.5);
        AssertYaw(halfYaw, obj.Transform);
        _runtime.RunFor(0.5);
        AssertYaw(90f, obj.Transform);
    }

    [Fact]
    public void RotationTween_ShortestWayWithEndlessIncrementalLoops_KeepsTurning180DegreesEvery6Seconds()
    {
        // Created before the object, so CamTarget and its tween belong to this runtime and not to
        // _runtime.
        using var runtime = new Runtime(new TestClock(1f / 60f));
        var camTarget = new SceneObject("CamTarget");
        camTarget.Transform.TweenRotation(new Vector3(0f, 180f, 0f), 6f, shortestWay: true, local: true)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        // 180 degrees in 6 s is 90 degrees per 3 s check. Eight checks span four loops and two
        // full turns; a loop that restarted from 0 would read 90 instead of 270 at the third
        // check.
        float[] expectedYaw = [90f, 180f, 270f, 0f, 90f, 180f, 270f, 0f];
        foreach (var yaw in expectedYaw)
        {
            runtime.RunFor(3.0);
            AssertYaw(yaw, camTarget.Transform, tolerance: 0.5f);
        }
        Assert.True(runtime.Tweens.IsTweening(camTarget.Transform));
    }

    [Fact]
    public void RotationTween_World_UnderARotatedParent_EndsOnTheWorldRotation()
    {
        var parent = new SceneObject("parent");
        parent.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var child = new SceneObject("child", parent);

        child.Transform.TweenRotation(new Vector3(0f, 180f, 0f), 0.5f).SetEase(Ease.Linear);
        _runtime.RunFor(0.5);

        AssertYaw(180f, child.Transform);
        // World yaw 180 less the parent's 90 leaves 90 in the parent's space.
        AssertYaw(90f, child.Transform, local: true);
    }

    [Fact]
    public void ValueTween_WithAComponentKillTarget_RunsInThatComponentsRuntime()
    {
        var owner = new SceneObject("owner").AddComponent<Marker>();
        using var other = new Runtime(new TestClock(0.25f)); // now the current runtime of this thread
        var value = 0f;

        // The kill target decides the runtime here: stepping the current one leaves the value at
        // 0, stepping the owner's finishes it.
        Tween.To(() => value, v => value = v, 1f, 0.5f, owner).SetEase(Ease.Linear);
        other.StepFrames(2);
        Assert.Equal(0f, value);
        _runtime.StepFrames(2);

        Assert.Equal(1f, value);
    }

    [Fact]
    public void TweenWithoutCurrentRuntime_FailsWithAMessage()
    {
        // A fresh thread has no current runtime (a pool thread may keep one from another test).
        Exception? ex = null;
        // Records the exception inside the thread, because one left unhandled there would end the
        // process; Join makes it readable afterwards.
        var thread = new Thread(() => ex = Record.Exception(() => Tween.To(() => 0f, _ => { }, 1f, 1f)));
        thread.Start();
        thread.Join();

        Assert.IsType<InvalidOperationException>(ex);
    }

    /// <summary>
    /// Compares the forward direction with (sin, 0, cos) of the expected yaw, so 0 and 360 or -45
    /// and 315 count as equal. The tolerance in degrees becomes a distance by converting to radians
    /// and multiplying by four: 0.05 allows about 0.0035.
    /// </summary>
    private static void AssertYaw(float expected, Transform transform, float tolerance = 0.05f, bool local = false)
    {
        var rotation = local ? transform.LocalRotation : transform.Rotation;
        var forward = Rotations.Forward(rotation);
        var radians = expected * MathF.PI / 180f;
        AssertNear(new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians)), forward, tolerance * MathF.PI / 180f * 4f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void RecyclableTween_OnceComplete_IsReusedByTheNextTweenOfItsKind_WithFreshSettings()
    {
        var o = new SceneObject("o");
        var completions = 0;
        var first = o.Transform.TweenScale(Vector3.Zero, 0.5f).SetEase(Ease.InQuad).SetDelay(0.25f).SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => completions++).SetRecyclable();
        // The delay of 0.25 s and two loops of 0.5 s end at 1.25 s, so the tween is free again by
        // now.
        _runtime.RunFor(1.5);
        Assert.True(first.IsComplete);
        Assert.Equal(1, completions);
        Assert.Equal(1, _runtime.Tweens.FreeCount);

        var second = o.Transform.TweenPosition(new Vector3(4, 0, 0), 1f);

        Assert.Same(first, second);
        Assert.Equal(0, _runtime.Tweens.FreeCount);
        // None of the first use's ease, delay, loops or recycling mark may carry over to the
        // second use.
        Assert.Equal((Ease.OutQuad, 0f, 1, LoopType.Restart, false, false), (second.Ease, second.Delay, second.Loops, second.LoopType, second.IsRecyclable, second.IsComplete));
        _runtime.RunFor(1);
        Assert.Equal(new Vector3(4, 0, 0), o.Transform.Position);
        // The Yoyo brought the scale back to 1; the reused tween must no longer write it, nor run
        // the old callback.
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Tween_NotMarkedRecyclable_IsNeverReused()
    {
        var o = new SceneObject("o");
        var first = o.Transform.TweenScale(Vector3.Zero, 0.25f);
        _runtime.RunFor(0.5);

        var second = o.Transform.TweenScale(Vector3.One, 0.25f);

        // The caller may still hold this tween, so its finished state must stay readable after
        // another one starts.
        Assert.True(first.IsComplete);
        Assert.NotSame(first, second);
        Assert.Equal(0, _runtime.Tweens.FreeCount);
    }

    [Fact]
    public void RecyclableTween_Killed_IsReused_AndItsCompletionNeverRuns()
    {
        var o = new SceneObject("o");
        var completed = false;
        var tween = o.Transform.TweenPosition(new Vector3(1, 0, 0), 1f).OnComplete(() => completed = true).SetRecyclable();
        _runtime.Step();
        _runtime.Tweens.Kill(o);
        _runtime.StepFrames(8);

        Assert.False(completed);
        Assert.Equal(1, _runtime.Tweens.FreeCount);
        Assert.Same(tween, o.Transform.TweenPosition(Vector3.Zero, 1f));
    }

    [Fact]
    public void RecyclableTween_StartingTheNextOfItsKindOnCompletion_ChainsTwoDistinctTweens()
    {
        var o = new SceneObject("o");
        Tween? next = null;
        var first = o.Transform.TweenPosition(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).SetRecyclable();
        // While its callback runs, the first tween is not yet in the pool, so the new one has to
        // be a different object.
        first.OnComplete(() => next = o.Transform.TweenPosition(new Vector3(1, 2, 0), 0.5f).SetEase(Ease.Linear).SetRecyclable());

        _runtime.RunFor(0.5);
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        _runtime.RunFor(0.75);

        Assert.Equal(new Vector3(1, 2, 0), o.Transform.Position);
        Assert.Equal(2, _runtime.Tweens.FreeCount);
    }
}
