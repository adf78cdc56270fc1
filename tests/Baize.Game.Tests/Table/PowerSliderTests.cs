/*
 * Tests the power slider with simulated touches: how the handle follows a finger, how the pull
 * becomes a strike of 0 to 50 steps, and how the panel slides in and out. PowerPanel builds a
 * world with the slider, its parts and a fake shot controller that records what the slider asks
 * for. Its Press, DragTo and Release each run one frame after the input, so a test reads the state
 * the slider has reached after that step. Longer waits are counted in frames of 0.02 s.
 */
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Platform;
using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

/// <summary>
/// A power panel in a world without a camera, so pointer pixels are world units: the handle rests at
/// y 3 and bottoms out at y 1; the cue stick sits at the origin with its pulled-back marker at x −2.
/// </summary>
public sealed class PowerPanel
{
    /// <summary>
    /// Owner, phase and shot controller are set before the slider is added, and its parts are
    /// assigned before the first frame, which lets it record the rest positions and colours it
    /// later springs back to.
    /// </summary>
    public PowerPanel(bool roomOwner = true, bool scripted = true, MatchPhase phase = MatchPhase.Playing)
    {
        World = new World("power");
        World.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.RoomOwner = roomOwner;
            MatchState.Current.Phase = phase;
            Shot = new SceneObject("CueController").AddComponent<FakeShotController>();
            gm.CueController = Shot;
            BallHand = new SceneObject("BallHand");
            gm.BallHand = BallHand;

            Panel = new SceneObject("ShotPower");
            Panel.Transform.LocalPosition = new Vector3(-6, 0, 0);
            Handle = new SceneObject(World, "Handle", Panel);
            // This is a world position, set after parenting: with the panel at −6, the handle's
            // local X becomes 6.
            Handle.Transform.Position = new Vector3(0, 3, 0);
            // Touches from y 2.5 to 3.5 take the handle.
            Handle.AddComponent<WorldHitBox>().HalfSize = new Vector2(0.5f, 0.5f);
            var end = new SceneObject(World, "PosEnd", Panel);
            end.Transform.Position = new Vector3(0, 1, 0);
            Strip = new SceneObject(World, "Strip", Panel).AddComponent<SpriteView>();
            Strip.Color = new Color(1, 1, 1, 0.7f);
            Stick = new SceneObject("CueStick");
            Stick.AddComponent<SpriteView>();
            var marker = new SceneObject("CueStickBack");
            marker.Transform.Position = new Vector3(-2, 0, 0);
            Animator = Panel.AddComponent<Animator>().AddState("Idle").AddState("MakeVisible").AddState("ShotPowerAnimation");

            Script = Panel.AddComponent<PowerSlider>();
            Script.UseScriptedSlide = scripted;
            Script.Cue = Handle;
            Script.PosEnd = end;
            Script.ShotColorIndicator = Strip;
            Script.CueMain = Stick;
            Script.CueMainMoveTo = marker;
        });
        // Runs the start-up frame, so tests receive a panel already placed in or out of view.
        Frame();
    }

    public World World { get; }
    public FakeShotController Shot { get; private set; } = null!;
    public PowerSlider Script { get; private set; } = null!;
    public SceneObject Panel { get; private set; } = null!;
    public SceneObject Handle { get; private set; } = null!;
    public SceneObject Stick { get; private set; } = null!;
    public SceneObject BallHand { get; private set; } = null!;
    public SpriteView Strip { get; private set; } = null!;
    public Animator Animator { get; private set; } = null!;

    public float HandleY => Handle.Transform.Position.Y;

    public void Frame(int frames = 1) => World.TickFrames(frames, 1f / 50f);

    public void Press(float y = 3f)
    {
        World.Input.BeginTouch(new Vector2(0, y));
        Frame();
    }

    public void DragTo(float y)
    {
        World.Input.MovePointer(new Vector2(0, y));
        Frame();
    }

    /// <summary>
    /// Lets go where the pointer already is, so the release adds no movement.
    /// </summary>
    public void Release()
    {
        World.Input.EndTouch(World.Input.PointerPosition);
        Frame();
    }

    /// <summary>Press, drag to <paramref name="y"/>, let go.</summary>
    public void Pull(float y)
    {
        Press();
        DragTo(y);
        Release();
    }
}

public sealed class PowerSliderTests
{
    [Fact]
    public void The_first_frame_of_a_touch_leaves_the_handle_at_rest()
    {
        var p = new PowerPanel();
        p.Press(y: 2.7f); // inside the handle, below its centre
        Assert.True(p.Script.MouseDown);
        Assert.Equal(3f, p.HandleY, 5);
        Assert.False(p.BallHand.ActiveSelf); // the ball-in-hand marker is hidden while pulling

        // The finger moves from 2.7 to 2.2, so the handle moves by the same 0.5, from 3 to 2.5.
        p.DragTo(2.2f);
        Assert.Equal(2.5f, p.HandleY, 4); // follows the finger's movement, not its position
    }

    [Fact]
    public void A_touch_outside_the_handle_does_not_take_it()
    {
        var p = new PowerPanel();
        p.Press(y: 5f);
        // The finger now passes over the handle, but a touch that began outside must not pick it
        // up on the way.
        p.DragTo(2f);
        Assert.False(p.Script.MouseDown);
        Assert.Equal(3f, p.HandleY, 5);
    }

    [Fact]
    public void Pulling_moves_the_stick_back_and_greys_the_strip_by_the_pull()
    {
        var p = new PowerPanel();
        p.Press();
        p.DragTo(2f);
        Assert.Equal(2f, p.HandleY, 4);
        Assert.Equal(new Vector3(-0.5f, 0, 0), p.Stick.Transform.Position); // half the pull, toward the marker
        // The grey rises by 45 for each unit pulled from a rest value of 80: one unit gives 125 /
        // 255. The alpha stays as it was.
        var g = (1f * 45 + 80) / 255f;
        Assert.Equal(g, p.Strip.Color.R, 4);
        Assert.Equal(0.7f, p.Strip.Color.A, 4);

        p.DragTo(-50f); // far past the bottom: the stick stops at its marker
        Assert.Equal(new Vector3(-1f, 0, 0), p.Stick.Transform.Position);
    }

    [Fact]
    public void Dragged_above_rest_it_stays_there_and_the_release_strikes_nothing()
    {
        var p = new PowerPanel();
        p.Press();
        p.DragTo(4f);
        // The handle cannot go above its rest, so the pull is zero and the release has nothing to
        // strike with.
        Assert.Equal(3f, p.HandleY, 5);
        p.Release();
        Assert.Equal(0, p.Shot.Steps);
        Assert.False(p.Shot.ShouldShot);
        Assert.False(p.Shot.StartShoot);
    }

    [Fact]
    public void Dragged_below_the_end_it_stops_there_and_strikes_at_full_strength()
    {
        var p = new PowerPanel();
        p.Press();
        p.DragTo(-3f);
        Assert.Equal(1f, p.HandleY, 5);
        p.Release();

        // The handle is stopped at y 1, its full travel of 2 units, which is worth 50 steps
        // however far the finger went.
        Assert.Equal(50, p.Shot.Steps);
        Assert.True(p.Shot.ShouldShot);
        Assert.True(p.Shot.StartShoot);
        Assert.False(p.Stick.GetComponent<SpriteView>()!.Visible);
        // Everything springs back, and the panel slides out.
        Assert.Equal(3f, p.HandleY, 5);
        Assert.Equal(Vector3.Zero, p.Stick.Transform.Position);
        Assert.Equal(0.7f, p.Strip.Color.A, 4);
        Assert.Equal(80f / 255f, p.Strip.Color.R, 4); // the rest grey taken at start
        // 40 frames are 0.8 s, longer than the half-second slide.
        p.Frame(40);
        Assert.Equal(p.Script.HiddenPosition, p.Panel.Transform.LocalPosition);
    }

    /// <summary>
    /// The steps are pull / 2 × 50, cut down and not rounded: y 2.5 gives 12.5 and so 12, y 2 gives
    /// 25, and y 1.02 gives 49.5 and so 49.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 12)]
    [InlineData(2f, 25)]
    [InlineData(1.02f, 49)]
    public void Strength_is_the_share_of_the_pull_truncated(float y, int steps)
    {
        var p = new PowerPanel();
        p.Pull(y);
        Assert.Equal(steps, p.Shot.Steps);
    }

    [Theory]
    [InlineData(MatchPhase.MatchFinished)]
    [InlineData(MatchPhase.Waiting)]
    public void Released_outside_play_it_strikes_nothing_and_springs_back(MatchPhase phase)
    {
        var p = new PowerPanel(phase: phase);
        // This pull would strike if the match were in play, so only the phase holds it back.
        p.Pull(1.5f);
        Assert.False(p.Shot.ShouldShot);
        Assert.Equal(3f, p.HandleY, 5);
        Assert.True(p.Script.DeactivateDone);
    }

    [Fact]
    public void The_watcher_cannot_pull()
    {
        var p = new PowerPanel();
        // The role is taken away after start-up, so the slider has to check it when the touch
        // comes.
        p.Shot.IsShooter = false;
        p.Press();
        p.DragTo(1.5f);
        Assert.Equal(3f, p.HandleY, 5);
        p.Release();
        Assert.False(p.Shot.ShouldShot);
    }

    [Fact]
    public void The_handle_counts_as_held_for_half_a_second_after_release()
    {
        var p = new PowerPanel();
        p.Pull(2f);
        // Still held although Pull has already released and run a frame. After 20 more frames it
        // stays held, and 6 further ones pass the half second.
        Assert.True(p.Script.MouseDown);
        p.Frame(20); // 0.4 s
        Assert.True(p.Script.MouseDown);
        p.Frame(6);
        Assert.False(p.Script.MouseDown);
    }

    [Fact]
    public void The_room_owner_starts_with_the_panel_in_and_the_other_machine_with_it_out()
    {
        var owner = new PowerPanel(roomOwner: true);
        Assert.Equal(new Vector3(-6, 0, 0), owner.Panel.Transform.LocalPosition);
        var other = new PowerPanel(roomOwner: false);
        // Out of view is 14 units to the left of the visible spot at −6.
        Assert.Equal(new Vector3(-20, 0, 0), other.Panel.Transform.LocalPosition);
    }

    [Fact]
    public void Sliding_in_eases_to_the_visible_spot_and_restores_the_panel_parts()
    {
        var p = new PowerPanel(roomOwner: false);
        // Hidden by hand, so that its return can come only from Show. It is back before any frame
        // has run.
        p.Strip.Visible = false;
        p.World.Run(p.Script.Show);
        Assert.True(p.Strip.Visible); // parts restored as recorded at start
        p.Frame(13); // 0.26 s of 0.5 s: past the middle of the ease
        var x = p.Panel.Transform.LocalPosition.X;
        // The slide runs from −20 to −6 with its middle at −13. The range allows for the easing
        // but rules out a panel that has not moved or has already arrived.
        Assert.InRange(x, -13.5f, -6.5f);
        p.Frame(20);
        Assert.Equal(new Vector3(-6, 0, 0), p.Panel.Transform.LocalPosition);
        Assert.False(p.Script.IsSliding);
    }

    [Fact]
    public void A_handle_grabbed_while_the_panel_slides_in_stays_on_the_panel()
    {
        var p = new PowerPanel(roomOwner: false);
        // The local position is the one to compare, since the handle's world position changes with
        // the sliding panel.
        var restLocal = p.Handle.Transform.LocalPosition;
        p.World.Run(p.Script.Show);
        // 0.16 s into a slide of 0.5 s.
        p.Frame(8);
        Assert.True(p.Script.IsSliding);
        // A quick player takes the handle where it is now, pulls a little and pushes it back up.
        var x = p.Handle.Transform.Position.X;
        // The touch has to use the handle's present X, as the moving panel has not yet brought it
        // to its resting place.
        p.World.Input.BeginTouch(new Vector2(x, 3f));
        p.Frame();
        p.World.Input.MovePointer(new Vector2(x, 3.5f));
        p.Frame();
        p.World.Input.EndTouch(new Vector2(x, 3.5f));
        // Long enough for the slide to finish. A handle sprung back to a fixed world position
        // would now sit off its place on the panel.
        p.Frame(30);

        Assert.False(p.Script.IsSliding);
        Assert.Equal(restLocal, p.Handle.Transform.LocalPosition);
        // And it leaves with the panel when the panel slides out.
        p.World.Run(p.Script.Hide);
        p.Frame(30);
        Assert.Equal(restLocal, p.Handle.Transform.LocalPosition);
    }

    [Fact]
    public void Without_the_scripted_slide_showing_and_hiding_play_the_named_animations()
    {
        var p = new PowerPanel(scripted: false);
        Assert.Equal("MakeVisible", p.Animator.CurrentState); // the room owner's start
        p.World.Run(p.Script.Hide);
        // Hide must play this state where the scripted slide would have moved the panel.
        Assert.Equal("ShotPowerAnimation", p.Animator.CurrentState);
        p.World.Run(p.Script.Show);
        Assert.Equal("MakeVisible", p.Animator.CurrentState);
        // Without the scripted slide the slider leaves the panel's position alone, even after
        // hiding and showing.
        Assert.Equal(new Vector3(-6, 0, 0), p.Panel.Transform.LocalPosition);
    }

    [Fact]
    public void resetCue_springs_back_only_while_held()
    {
        var p = new PowerPanel();
        p.Press();
        p.DragTo(2f);
        p.World.Run(p.Script.ResetCue);
        Assert.Equal(3f, p.HandleY, 5);
        Assert.Equal(Vector3.Zero, p.Stick.Transform.Position);
        // The same touch goes on moving after the reset, and neither this drag nor the release may
        // act on the handle or strike.
        p.DragTo(1f);
        Assert.Equal(3f, p.HandleY, 5); // the hold ended with it
        p.Release();
        Assert.False(p.Shot.ShouldShot);
    }
}
