/*
 * Checks MatchHud's messages, turn clocks and player panels by moving a Hud through game time.
 * Most tests build a Hud, change the game state or raise a TurnManager event, advance some frames
 * and read the text, the fill or the animation state. The opening message occupies the bubble for
 * the first 6 s, so tests about later messages first advance 6.1 s; otherwise their message would
 * wait in the queue.
 */
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Net;
using Baize.Game.Rules;
using Baize.Net.Match;

namespace Baize.Game.Tests.MatchUi;

public sealed class MatchHudTests
{
    /// <summary>
    /// The whole timeline hangs on the opening message at time 0: requests at 1 s and 2 s wait, the
    /// bubble hides at 5 s, and at 6 s the later request, "third", replaces the earlier one. Its
    /// own 5 s then run from 6 s to 11 s.
    /// </summary>
    [Fact]
    public void Messages_asked_for_within_6_s_wait_and_the_last_one_wins()
    {
        var h = new Hud();
        var first = h.Screen.MessageTime;
        Assert.Equal("You are breaking, good luck", h.Message);

        h.RunUntil(first + 1);
        h.Say("second");
        h.RunUntil(first + 2);
        h.Say("third");

        h.RunUntil(first + 5.2);
        Assert.Equal("HideBubble", h.Bubble.CurrentState); // hidden 5 s after it was shown
        // Hiding is just an animation state. The old text stays in place until the next message is
        // shown.
        Assert.Equal("You are breaking, good luck", h.Message);

        // The two looks at 5.95 s and 6.05 s enclose the 6 s limit with one frame on each side.
        h.RunUntil(first + 5.95);
        Assert.Equal("You are breaking, good luck", h.Message);
        h.RunUntil(first + 6.05);
        Assert.Equal("third", h.Message);
        Assert.Equal("ShowBubble", h.Bubble.CurrentState);

        h.RunUntil(first + 11.1);
        Assert.Equal("HideBubble", h.Bubble.CurrentState);
    }

    [Fact]
    public void A_message_after_6_s_shows_at_once()
    {
        var h = new Hud();
        h.Advance(6.1);
        h.Say("now");
        Assert.Equal("now", h.Message);
    }

    /// <summary>
    /// The count drops by one every 2 s, and the first number shown is 2999. After 8.1 s four steps
    /// have passed, giving 2996. Once OpponentDisconnected is set the count stands still: 4 s more
    /// would otherwise have brought it to 2994.
    /// </summary>
    [Fact]
    public void The_waiting_message_stays_up_and_counts_down_every_2_s()
    {
        var h = new Hud();
        h.Advance(6.1);
        h.Say("Waiting for your opponent");
        h.Advance(1.9);
        Assert.Equal("Waiting for your opponent", h.Message);
        h.Advance(0.2);
        Assert.Equal("Waiting for your opponent 2999", h.Message);
        h.Advance(2);
        Assert.Equal("Waiting for your opponent 2998", h.Message);
        h.Advance(4);
        Assert.Equal("ShowBubble", h.Bubble.CurrentState); // never hidden

        h.Game.OpponentDisconnected = true;
        h.Advance(4);
        Assert.Equal("Waiting for your opponent 2996", h.Message);
    }

    [Fact]
    public void A_newer_message_ends_the_waiting_countdown()
    {
        var h = new Hud();
        h.Advance(6.1);
        h.Say("Waiting for your opponent");
        h.Advance(6.1);
        h.Say("It's your turn");
        // Long enough for two more countdown steps, either of which would overwrite the newer text
        // if the countdown were still running.
        h.Advance(4.1);
        Assert.Equal("It's your turn", h.Message);
    }

    /// <summary>
    /// The room owner breaks, so without that role the opening message names the opponent and the
    /// second clock is the running one.
    /// </summary>
    [Fact]
    public void The_player_who_does_not_break_is_told_who_does_and_watches_clock_2()
    {
        var h = new Hud(roomOwner: false);
        Assert.Equal("bob is breaking", h.Message);
        Assert.Equal(2, h.Screen.CurrentImage);
    }

    /// <summary>
    /// The bonus is added to the base, 60 + 10 = 70, but a negative bonus takes nothing away. The
    /// result is held at 1 s or more, so a base of 0 still gives a turn of some length.
    /// </summary>
    [Theory]
    [InlineData(60f, 10, 70f)]
    [InlineData(60f, -5, 60f)]
    [InlineData(45f, 0, 45f)]
    [InlineData(0f, 0, 1f)]
    public void The_turn_lasts_the_base_time_plus_the_cues_bonus(float baseSeconds, int cueTime, float expected)
    {
        var h = new Hud(setup: gm =>
        {
            gm.PlayerTime = baseSeconds;
            gm.CueTime = cueTime;
        });
        Assert.Equal(expected, h.Screen.PlayerTime);
    }

    /// <summary>
    /// The remaining time is reported on a scale of 60 whatever the real length, so half of 20 s
    /// and half of 120 s both give 30. The tolerance covers the frame run by the Hud constructor:
    /// 0.05 s of a 20 s turn is 0.15 on that scale.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(120f)]
    public void Half_a_clock_left_reports_30_whatever_the_turn_length(float turn)
    {
        var h = new Hud(practice: true, setup: gm => gm.PlayerTime = turn);
        h.Advance(turn / 2);
        Assert.Equal(30f, h.World.Run(() => h.Screen.GetRemainingTime()), 0.2f);
        Assert.Equal(0.5f, h.Clock1.FillAmount, 0.01f);
        Assert.Equal(1f, h.Clock2.FillAmount);
    }

    /// <summary>
    /// Each condition is tried for 2 s on its own, with the others cleared, and must leave the fill
    /// untouched.
    /// </summary>
    [Fact]
    public void The_clock_stands_while_balls_roll_while_paused_and_outside_play()
    {
        var h = new Hud(practice: true, setup: gm => gm.PlayerTime = 10);
        var start = h.Screen.Fill1;
        h.Shot.BallsInMovement = true;
        h.Advance(2);
        Assert.Equal(start, h.Screen.Fill1);
        h.Shot.BallsInMovement = false;
        h.State.IsPaused = true;
        h.Advance(2);
        Assert.Equal(start, h.Screen.Fill1);
        h.State.IsPaused = false;
        h.State.Phase = MatchPhase.Waiting;
        h.Advance(2);
        Assert.Equal(start, h.Screen.Fill1);
        // Placing the cue ball counts as play, so the clock runs again: 2 s of a 10 s turn takes
        // 0.2 off the fill.
        h.State.Phase = MatchPhase.BallInHand;
        h.Advance(2);
        Assert.Equal(start - 0.2f, h.Screen.Fill1, 0.01f);
    }

    /// <summary>
    /// A quarter of a 10 s turn is left at 7.5 s. With the constructor's frame the first look falls
    /// at 7.45 s, still silent, and the second at 7.65 s.
    /// </summary>
    [Fact]
    public void The_low_time_sound_starts_under_a_quarter_and_stops_on_a_new_turn()
    {
        var h = new Hud(practice: true, setup: gm => gm.PlayerTime = 10);
        h.Advance(7.4);
        Assert.False(h.LowTime.IsPlaying);
        h.Advance(0.2);
        Assert.True(h.LowTime.IsPlaying);
        // Choosing clock 2 also refills the first clock and silences the sound, so the new turn
        // does not inherit the old warning.
        h.World.Run(() => h.Screen.ResetTimers(2, false, true));
        Assert.False(h.LowTime.IsPlaying);
        Assert.Equal(1f, h.Screen.Fill1);
        Assert.Equal(2, h.Screen.CurrentImage);
    }

    /// <summary>
    /// A leading "You" is replaced by the given name. A text that does not start with it, such as
    /// "Must hit ball 3 first", passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("You poted cue ball", "bob poted cue ball")]
    [InlineData("You potted the 8-ball early", "bob potted the 8-ball early")]
    [InlineData("You hit the wrong ball", "bob hit the wrong ball")]
    [InlineData("You failed to hit solid ball", "bob failed to hit solid ball")]
    [InlineData("Must hit ball 3 first", "Must hit ball 3 first")]
    public void The_receiver_of_the_turn_reads_the_shooters_name(string foul, string shown) =>
        Assert.Equal(shown, MatchHud.NameTheShooter(foul, "bob"));

    /// <summary>
    /// The fault text is worded from the shooter's side. The machine that receives the turn puts
    /// the opponent's name in it, while the machine that loses the turn shows it as it stands.
    /// </summary>
    [Theory]
    [InlineData(true, "bob poted cue ball")] // this machine now has the turn: the opponent fouled
    [InlineData(false, "You poted cue ball")] // the shooter's own screen
    public void A_foul_is_shown_to_each_machine_from_its_side(bool myTurn, string shown)
    {
        var h = new Hud();
        h.Advance(6.1);
        h.World.Run(() => TurnManager.OnTurnStarted.Invoke(myTurn, new TurnResult { WasFoul = true, FaultMessage = "You poted cue ball", BallInHand = true, NextActorId = 1 }));
        Assert.Equal(shown, h.Message);
        // With ball in hand the turn message follows 6 s later.
        h.Advance(6.1);
        Assert.Equal(myTurn ? "It's your turn" : "bob's turn", h.Message);
        Assert.Equal(myTurn ? 1 : 2, h.Screen.CurrentImage);
    }

    /// <summary>
    /// Two exceptions to the usual start of a turn: without ball in hand no turn message is queued
    /// behind the foul, and a result that ends the match leaves the clocks alone.
    /// </summary>
    [Fact]
    public void A_foul_without_ball_in_hand_shows_no_turn_message_and_the_match_end_no_clock_reset()
    {
        var h = new Hud();
        h.Advance(6.1);
        h.World.Run(() => TurnManager.OnTurnStarted.Invoke(true, new TurnResult { WasFoul = true, FaultMessage = "ran out of time" }));
        h.Advance(6.1);
        Assert.Equal("ran out of time", h.Message);

        // Sets a known clock and lets a second pass, so that a reset caused by the next event
        // would show in the fill and in CurrentImage.
        h.World.Run(() => h.Screen.ResetTimers(1, false, true));
        h.Advance(1);
        var fill = h.Screen.Fill1;
        h.World.Run(() => TurnManager.OnTurnStarted.Invoke(false, new TurnResult { IsMatchOver = true }));
        Assert.Equal(fill, h.Screen.Fill1);
        Assert.Equal(1, h.Screen.CurrentImage);
    }

    [Fact]
    public void Practice_names_the_seats_and_tints_the_second_avatar()
    {
        var h = new Hud(practice: true);
        Assert.Equal("Player 1", h.Name1.Content);
        Assert.Equal(new Engine.Core.Color(1, 0, 0, 1), h.Avatar2.Color);
    }

    /// <summary>
    /// The panels are refreshed repeatedly, since names and avatars can arrive after the screen has
    /// started. The avatar is supplied after the name to show that the refresh goes on while
    /// something is still missing; 0.3 s covers one round of it.
    /// </summary>
    [Fact]
    public void Online_names_and_avatars_are_applied_again_until_they_arrive()
    {
        var h = new Hud(setup: gm => gm.NameMy = "");
        Assert.Equal("", h.Name1.Content);
        h.Game.NameMy = "alice";
        h.Advance(0.3);
        Assert.Equal("alice", h.Name1.Content);
        var avatar = Sprite.Named("avatar7");
        h.Game.AvatarOpponent = avatar;
        h.Advance(0.3);
        Assert.Same(avatar, h.Avatar2.Sprite);
    }

    /// <summary>
    /// The world holds just the MatchHud, with no panels, bubble, clocks or sound assigned. The
    /// warning must be logged and the opening message must still be set.
    /// </summary>
    [Fact]
    public void Missing_player_panels_are_reported_once_and_the_screen_carries_on()
    {
        var world = new Engine.Core.World("bare");
        world.LogSink = new Engine.Logging.MemoryLogSink();
        world.Run(() =>
        {
            GameManager.Instance.RoomOwner = true;
            new Engine.Scene.SceneObject("GameController").AddComponent<MatchHud>();
        });
        world.Tick(0.05f);
        Assert.True(((Engine.Logging.MemoryLogSink)world.LogSink).Contains(
            "[GameController] One or more player-info UI objects (Name1/Name2/Avatar1/Avatar2) were not found in the scene. Names/avatars may not display — check the GameScene object names."));
        Assert.Equal("You are breaking, good luck", world.Run(() => MatchHud.Instance!.MessageText));
    }

    /// <summary>
    /// The event's false means that the local player has stripes. It has to reach both the message,
    /// which names each player's group, and the rail, which becomes visible with OwnSolid false.
    /// </summary>
    [Fact]
    public void The_group_assignment_builds_the_rail_and_tells_both_groups()
    {
        var h = new Hud();
        h.World.Run(() => new Engine.Scene.SceneObject("PotedBallsGUI").AddComponent<PottedBallsRail>());
        h.Advance(6.1);
        h.World.Run(() => TurnManager.OnBallTypesAssigned.Invoke(false));
        Assert.Equal("alice: Stripes  |  bob: Solids", h.Message);
        var rail = h.World.Run(() => PottedBallsRail.Instance!);
        Assert.True(rail.PottedBallsVisible);
        Assert.False(rail.OwnSolid);
    }
}
