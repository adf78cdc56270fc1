/*
 * Tests the spin selector through simulated touches, with a fake shot controller recording the
 * result. SpinRig builds the scene, and its Open, Touch, Move and Lift each stand for one user
 * action. A typical test opens the selector, touches the centre, drags, then compares the dots
 * with the TrickShotAdd value left on the fake. The touch has to come before the drag, since it
 * fixes the centre from which the drag is measured.
 */
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Platform;
using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

/// <summary>
/// The spin selector in a world without a camera (pointer pixels are world units): the large picture
/// "cueSpinBallBig" at (10, 0) with its dot at its centre, the small icon's dot, the backdrop and the
/// small spin button.
/// </summary>
public sealed class SpinRig
{
    /// <summary>
    /// Builds the objects in one go and then ticks once, so the components have their references
    /// before their first frame. Log is set by its initializer, which runs before this body, so the
    /// world can take it as its sink.
    /// </summary>
    public SpinRig()
    {
        World = new World("spin") { LogSink = Log };
        World.Run(() =>
        {
            GameManager.Instance.OfflineMode = true;
            Shot = new SceneObject("CueController").AddComponent<FakeShotController>();
            GameManager.Instance.CueController = Shot;

            var big = new SceneObject("cueSpinBallBig");
            big.Transform.Position = new Vector3(10, 0, 0);
            // The dot's sorting order is expected to be one more than this 5.
            big.AddComponent<SpriteView>().SortingOrder = 5;
            // Reaches 2 units each way, which covers touches at (10, 0). A drag may leave the box,
            // as the move to x = 13 does, and still steers the dot.
            big.AddComponent<WorldHitBox>().HalfSize = new Vector2(2, 2);
            BigAnim = big.AddComponent<Animator>().AddState("Idle").AddState("CueSpinFade").AddState("CueSpinFadeOut");
            Dot = new SceneObject(World, "Dot", big);
            Dot.AddComponent<SpriteView>();
            var icon = new SceneObject("SpinIcon");
            icon.Transform.Position = new Vector3(-8, -3, 0);
            IconDot = new SceneObject(World, "IconDot", icon);
            // The small depth offset lets tests see that moving and resetting the icon's dot leave
            // its Z alone.
            IconDot.Transform.LocalPosition = new Vector3(0, 0, -0.1f);

            Backdrop = new SceneObject("BlackRect");
            BackdropAnim = Backdrop.AddComponent<Animator>().AddState("Idle").AddState("ChangeAlpha").AddState("ChangeAlphaBackwards");
            Collider = Backdrop.AddComponent<SpinBackdrop>();

            Spin = big.AddComponent<SpinController>();
            Spin.Circle1 = Dot;
            Spin.Circle2 = IconDot;
            Spin.BlackRect = Backdrop;

            var button = Ui.CreateButton("SpinButton", "", new Vector2(100, 100), new Vector2(80, 80));
            var show = button.SceneObject.AddComponent<SpinButton>();
            show.BigCueSpin = big;
            show.BlackRect = Backdrop;
        });
        World.Tick(0.02f);
    }

    public World World { get; }
    public MemoryLogSink Log { get; } = new();
    public FakeShotController Shot { get; private set; } = null!;
    public SpinController Spin { get; private set; } = null!;
    public SceneObject Dot { get; private set; } = null!;
    public SceneObject IconDot { get; private set; } = null!;
    public SceneObject Backdrop { get; private set; } = null!;
    public Animator BigAnim { get; private set; } = null!;
    public Animator BackdropAnim { get; private set; } = null!;
    public SpinBackdrop Collider { get; private set; } = null!;

    public bool Open() => Ui.Press(World, "SpinButton");

    /// <summary>
    /// Ticks after the input so the touch is handled in a frame of its own; a Move that follows is
    /// then seen as a drag.
    /// </summary>
    public void Touch(float x, float y)
    {
        World.Input.BeginTouch(new Vector2(x, y));
        World.Tick(0.02f);
    }

    public void Move(float x, float y)
    {
        World.Input.MovePointer(new Vector2(x, y));
        World.Tick(0.02f);
    }

    /// <summary>
    /// Ends the touch where the pointer already is, so lifting does not move the dot.
    /// </summary>
    public void Lift()
    {
        World.Input.EndTouch(World.Input.PointerPosition);
        World.Tick(0.02f);
    }
}

public sealed class SpinControllerTests
{
    [Fact]
    public void Opening_pauses_aiming_and_fades_the_selector_in()
    {
        var r = new SpinRig();
        Assert.True(r.Open());
        Assert.True(r.Shot.SpinShowed);
        Assert.Equal("CueSpinFade", r.BigAnim.CurrentState);
        Assert.Equal("ChangeAlpha", r.BackdropAnim.CurrentState);
        Assert.True(r.Collider.Coll);
    }

    [Theory]
    [InlineData(true, false)] // the watcher
    [InlineData(false, true)] // after this turn's strike
    public void It_does_not_open_for_the_watcher_or_after_the_strike(bool watcher, bool struck)
    {
        // Each case changes one condition only, so either is shown to block the opening by itself.
        // The press result is ignored because what counts is that nothing was shown or played.
        var r = new SpinRig();
        r.Shot.IsShooter = !watcher;
        r.Shot.ShotMyTurnDone = struck;
        r.Open();
        Assert.False(r.Shot.SpinShowed);
        Assert.Equal("Idle", r.BigAnim.CurrentState);
    }

    [Fact]
    public void The_dot_is_drawn_just_above_the_picture()
    {
        var r = new SpinRig();
        Assert.Equal(6, r.Dot.GetComponent<SpriteView>()!.SortingOrder);
    }

    [Theory]
    [InlineData(13f, 0f, 11.65f, 0f)]   // 3 to the right: held on the circle
    [InlineData(12.4f, 1.8f, 11.32f, 0.99f)] // 3 along (0.8, 0.6)
    [InlineData(10.5f, -0.5f, 10.5f, -0.5f)] // inside: where the finger is
    public void The_dot_stays_within_the_circle_in_the_fingers_direction(float fx, float fy, float dx, float dy)
    {
        // The limit is a radius of 1.65 about (10, 0). A finger at (12.4, 1.8) is 3 away along
        // (0.8, 0.6), which gives 1.65 * 0.8 = 1.32 and 1.65 * 0.6 = 0.99. At (10.5, -0.5) the
        // distance is about 0.71, so nothing is cut.
        var r = new SpinRig();
        r.Open();
        r.Touch(10, 0);
        r.Move(fx, fy);
        var dot = r.Dot.Transform.Position;
        Assert.Equal(dx, dot.X, 4);
        Assert.Equal(dy, dot.Y, 4);
        // The icon's dot moves by as much, keeping its depth, and sets the hit-point offset from it.
        Assert.Equal(new Vector3(dx - 10, dy, -0.1f), r.IconDot.Transform.LocalPosition);
        // The dot's sideways offset goes to Y and its height to Z, each divided by -20, while X
        // stays 0. For the dot at (10.5, -0.5) that gives Y = -0.025 and Z = 0.025.
        Assert.Equal(0f, r.Shot.TrickShotAdd.X);
        Assert.Equal((dx - 10) / -20f, r.Shot.TrickShotAdd.Y, 5);
        Assert.Equal(dy / -20f, r.Shot.TrickShotAdd.Z, 5);
        // The longest offset is 1.65 / 20 = 0.0825; the slack covers rounding.
        Assert.True(r.Shot.TrickShotAdd.Length() <= 1.65f / 20f + 1e-6f);
    }

    [Fact]
    public void The_match_centre_is_taken_at_the_first_touch_and_logged()
    {
        var r = new SpinRig();
        r.Open();
        r.Touch(10, 0);
        Assert.True(r.Log.Contains("[SpinController] 10  0"));
        // The centre is the picture's world position, not zero, so the drag offsets are relative
        // to it.
        Assert.Equal(new Vector3(10, 0, 0), r.Spin.CenterStart);
    }

    [Fact]
    public void Lifting_the_finger_closes_it_and_keeps_the_spin_until_the_turn_resets()
    {
        var r = new SpinRig();
        r.Open();
        r.Touch(10, 0);
        r.Move(11, 0);
        r.Lift();
        Assert.False(r.Shot.SpinShowed);
        Assert.False(r.Spin.MouseDown);
        Assert.False(r.Spin.FirstTouchDone);
        Assert.Equal("CueSpinFadeOut", r.BigAnim.CurrentState);
        Assert.Equal("ChangeAlphaBackwards", r.BackdropAnim.CurrentState);
        Assert.False(r.Collider.Coll);
        // One unit to the right gives 1 / -20 = -0.05, still in place after the selector has
        // closed.
        Assert.Equal(-0.05f, r.Shot.TrickShotAdd.Y, 5);

        // ResetPositions clears the spin and both dots together; the icon's dot returns to its own
        // depth of -0.1 rather than to zero.
        r.World.Run(r.Spin.ResetPositions);
        Assert.Equal(Vector3.Zero, r.Shot.TrickShotAdd);
        Assert.Equal(Vector3.Zero, r.Dot.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0, -0.1f), r.IconDot.Transform.LocalPosition);
    }

    [Fact]
    public void Closing_a_closed_selector_plays_nothing()
    {
        var r = new SpinRig();
        // Without an earlier Open the fade-out must not start, or the hidden picture would flash
        // up.
        r.World.Run(r.Spin.HideController);
        Assert.Equal("Idle", r.BigAnim.CurrentState);
    }

    [Fact]
    public void The_watcher_sees_the_opponents_dot_and_cannot_drag()
    {
        var r = new SpinRig();
        r.Shot.IsShooter = false;
        // The same touch and drag that gives a shooter -0.05 must leave the watcher's offset at
        // zero.
        r.Touch(10, 0);
        r.Move(11, 0);
        Assert.Equal(Vector3.Zero, r.Shot.TrickShotAdd);
        // The received position is applied as a local one to both dots, depth included, without
        // the division used for the shot.
        r.World.Run(() => r.Spin.ChangePositionOpponent(new Vector3(0.4f, -0.2f, -0.1f)));
        Assert.Equal(new Vector3(0.4f, -0.2f, -0.1f), r.Dot.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.4f, -0.2f, -0.1f), r.IconDot.Transform.LocalPosition);
    }
}
