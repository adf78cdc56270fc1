/*
 * Tests the potted-balls rail on its own, in a world holding the rail object and the group notice.
 * In 8-ball, ShowPottedBalls builds two rows of the balls still to be potted and HidePottedBall
 * removes one by its index. In 9-ball, InitNineBallGUI starts two lists of balls already potted,
 * which are changed by ball number. Rail turns the pictures into strings of numbers and x
 * positions, so a test compares a whole row at once.
 */
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Platform;

namespace Baize.Game.Tests.MatchUi;

/// <summary>The rail "PotedBallsGUI" centred at (0, −4) and the group notice, in one world.</summary>
public sealed class Rail
{
    /// <summary>
    /// The mode and the practice flag are set before the rail component is added, so it finds them
    /// from its first moment.
    /// </summary>
    public Rail(GameMode mode = GameMode.EightBall, bool practice = false)
    {
        World = new World("rail");
        World.Run(() =>
        {
            MatchState.Current.Mode = mode;
            GameManager.Instance.OfflineMode = practice;
            var o = new SceneObject(PottedBallsRail.RailObjectName);
            o.Transform.Position = new Vector3(0, -4, 0);
            Notice = new SceneObject("BallsTypeMessage");
            Notice.AddComponent<Image>();
            NoticeText = Notice.AddComponent<GroupNotice>();
            NoticeAnim = Notice.AddComponent<Animator>().AddState("Idle").AddState("BallsMessageAnimation");
            // The notice starts inactive, so a test that finds it active knows that the rail
            // switched it on.
            Notice.SetActive(false);
            Controller = o.AddComponent<PottedBallsRail>();
            Controller.BallsTypeMessage = Notice;
        });
        Frame();
    }

    public World World { get; }
    public PottedBallsRail Controller { get; private set; } = null!;
    public SceneObject Notice { get; private set; } = null!;
    public GroupNotice NoticeText { get; private set; } = null!;
    public Animator NoticeAnim { get; private set; } = null!;

    public void Frame(int frames = 1) => World.TickFrames(frames, 0.05f);

    public void Run(Action<PottedBallsRail> action) => World.Run(() => action(Controller));

    /// <summary>The x of ball <paramref name="number"/>'s 8-ball picture, or null when hidden.</summary>
    public float? X(int number)
    {
        // Ball numbers start at 1 and the list at 0. The 8-ball's place holds null, which counts
        // as hidden; a picture without a SpriteView counts as shown if its object is active.
        var p = Controller.Balls[number - 1];
        if (p is null || !p.ActiveSelf || p.GetComponent<SpriteView>()?.Visible == false) return null;
        return p.Transform.Position.X;
    }

    /// <summary>Shown balls by row, left to right, as "number@x".</summary>
    public string Row(bool left) => string.Join(" ", Enumerable.Range(1, 15)
        .Where(n => X(n) is { } x && (x < 0) == left)
        .OrderBy(n => X(n))
        .Select(n => FormattableString.Invariant($"{n}@{X(n):0.0}")));

    /// <summary>
    /// For the 9-ball lists, which hold objects in the order potted. The ball is told by its sprite
    /// name, and the order of the list is kept, not sorted by x.
    /// </summary>
    public static string Slots(List<SceneObject> slots) => string.Join(" ", slots.Select(s =>
        FormattableString.Invariant($"{s.GetComponent<SpriteView>()!.Sprite!.Name}@{s.Transform.Position.X:0.0}")));

    /// <summary>
    /// Counts the pictures in the scene itself, so ones left over from an earlier build are noticed
    /// even when the rail no longer refers to them.
    /// </summary>
    public int Pictures => World.Run(() => World.Scenes.ActiveScene.Objects.Count(o => o.Name == "BallPicture"));
}

file static class WorldExtensions
{
    /// <summary>
    /// Gives back a value computed with the world entered. The class is local to this source file,
    /// so it does not clash with similar helpers elsewhere.
    /// </summary>
    public static T Run<T>(this World world, Func<T> f)
    {
        using var _ = world.Enter();
        return f();
    }
}

public sealed class PottedBallsRailTests
{
    /// <summary>
    /// Pots before the groups are known are remembered by index and skipped when the rows are
    /// built. A full row spans 2.3 to 5.3 from the centre in steps of 0.5. With one ball missing
    /// the inner end stays at 2.3 and the outer end moves in to 4.8.
    /// </summary>
    [Fact]
    public void Balls_potted_before_the_groups_are_left_out_and_the_own_row_starts_further_right()
    {
        var r = new Rail();
        r.Run(c =>
        {
            c.HidePottedBall(2);  // ball 3
            c.HidePottedBall(11); // ball 12
            c.HidePottedBall(7);  // the 8 is never recorded
            c.ShowPottedBalls(true);
        });
        Assert.Equal("1@-4.8 2@-4.3 4@-3.8 5@-3.3 6@-2.8 7@-2.3", r.Row(left: true));
        Assert.Equal("15@2.3 14@2.8 13@3.3 11@3.8 10@4.3 9@4.8", r.Row(left: false));
        Assert.Equal([2], r.Controller.RemovedBallsSolid);
        Assert.Null(r.Controller.Balls[7]);
        // Building the rows also records the local player's group in the match state.
        Assert.True(r.World.Run(() => MatchState.Current.LocalPlayerOwnsSolids));
    }

    /// <summary>
    /// The own group goes to the left whichever it is. Seen from left to right, stripes then run
    /// downward from 15, and the opponent's solids run upward from 1.
    /// </summary>
    [Fact]
    public void A_player_with_stripes_sees_them_on_the_left()
    {
        var r = new Rail();
        r.Run(c => c.ShowPottedBalls(false));
        Assert.Equal("15@-5.3 14@-4.8 13@-4.3 12@-3.8 11@-3.3 10@-2.8 9@-2.3", r.Row(left: true));
        Assert.Equal("1@2.3 2@2.8 3@3.3 4@3.8 5@4.3 6@4.8 7@5.3", r.Row(left: false));
    }

    [Fact]
    public void A_ball_potted_later_vanishes_and_the_lower_ones_close_up()
    {
        var r = new Rail();
        r.Run(c => c.ShowPottedBalls(true));
        r.Run(c => c.HidePottedBall(4)); // ball 5
        // The picture is still there at this point and plays its animation; the row closes up over
        // the following frames.
        Assert.Equal(RailBallPicture.PottedAnimation, r.Controller.Balls[4]!.GetComponent<Animator>()!.CurrentState);
        // Eleven frames are 0.55 s, enough for the animation and the move to end. Balls 1 to 4
        // shift by 0.5 toward the centre, while 6 and 7 stay.
        r.Frame(11);
        Assert.Equal("1@-4.8 2@-4.3 3@-3.8 4@-3.3 6@-2.8 7@-2.3", r.Row(left: true));
    }

    /// <summary>
    /// Ball 9 stands at the outer end of the right row, so no ball beyond it has a gap to close.
    /// The 8-ball has no picture at all, so its call changes nothing.
    /// </summary>
    [Theory]
    [InlineData(8)] // ball 9
    [InlineData(7)] // the 8-ball
    public void Potting_the_9_or_the_8_moves_nothing(int index)
    {
        var r = new Rail();
        r.Run(c => c.ShowPottedBalls(true));
        var before = r.Row(left: false) + "|" + r.Row(left: true);
        r.Run(c => c.HidePottedBall(index));
        r.Frame(11);
        var after = r.Row(left: false) + "|" + r.Row(left: true);
        Assert.Equal(index == 8 ? before.Replace(" 9@5.3", "") : before, after); // only ball 9 has a picture to lose
    }

    /// <summary>
    /// The shifts must add up: balls 1 and 2 lie outside both gaps and move by 1.0, from -5.3 to
    /// -4.3 for ball 1, while ball 4 lies outside one gap and moves by 0.5.
    /// </summary>
    [Fact]
    public void Two_balls_going_down_together_each_close_their_own_gap()
    {
        var r = new Rail();
        r.Run(c => c.ShowPottedBalls(true));
        r.Run(c =>
        {
            c.HidePottedBall(4); // ball 5
            c.HidePottedBall(2); // ball 3
        });
        r.Frame(11);
        Assert.Equal("1@-4.3 2@-3.8 4@-3.3 6@-2.8 7@-2.3", r.Row(left: true));
    }

    [Fact]
    public void Rebuilding_the_rail_replaces_the_rows()
    {
        var r = new Rail();
        r.Run(c => c.ShowPottedBalls(true));
        r.Run(c => c.ShowPottedBalls(true));
        // Removed pictures are gone from the scene after this frame. Two rows of seven leave 14,
        // where a rebuild that kept the old ones would leave 28.
        r.Frame();
        Assert.Equal(14, r.Pictures);
    }

    /// <summary>
    /// Online the argument of ShowPottedBalls decides. In practice it is the seat now playing,
    /// compared with who holds the solids: in the third row the argument is true, yet seat 2 sees
    /// the other picture because seat 1 has the solids.
    /// </summary>
    [Theory]
    [InlineData(false, 1, true, true)]   // online, local solids
    [InlineData(false, 1, false, false)] // online, local stripes
    [InlineData(true, 2, true, false)]   // practice: seat 2 plays and seat 1 holds the solids
    [InlineData(true, 1, true, true)]
    public void The_notice_shows_the_solids_picture_to_whoever_holds_them(bool practice, int seat, bool solids, bool alternative)
    {
        var r = new Rail(practice: practice);
        r.World.Run(() =>
        {
            GameManager.Instance.OfflinePlayerTurn = seat;
            GameManager.Instance.OfflinePlayer1OwnSolid = true;
        });
        r.Run(c => c.ShowPottedBalls(solids));
        Assert.True(r.Notice.ActiveSelf);
        Assert.Equal(alternative, r.NoticeText.ShowsAlternative);
        Assert.Equal("BallsMessageAnimation", r.NoticeAnim.CurrentState);
    }

    /// <summary>
    /// These calls take ball numbers, unlike HidePottedBall, which takes an index. True adds to the
    /// left list and false to the right one, each filling from its outer end at 5.3 toward the
    /// centre. Numbers outside the 9-ball set, here 10 and 0, are ignored.
    /// </summary>
    [Fact]
    public void Nine_ball_lists_each_players_pots_and_a_respawn_takes_one_out()
    {
        var r = new Rail(GameMode.NineBall);
        r.Run(c =>
        {
            c.InitNineBallGUI();
            c.AddNineBallPotted(2, true);
            c.AddNineBallPotted(5, true);
            c.AddNineBallPotted(5, false);
            c.AddNineBallPotted(3, false);
            c.AddNineBallPotted(10, true); // not a 9-ball ball
            c.AddNineBallPotted(0, false);
            c.HidePottedBall(4);            // the 8-ball rail's call does nothing in 9-ball
        });
        Assert.Equal("ball2@-5.3 ball5@-4.8", Rail.Slots(r.Controller.P1Slots));
        Assert.Equal("ball5@5.3 ball3@4.8", Rail.Slots(r.Controller.P2Slots));

        // The balls behind the removed one move outward, so ball 5 goes from -4.8 to -5.3. The
        // other list has no ball 2 and stays as it was.
        r.Run(c => c.RemoveNineBallPottedSlot(2));
        Assert.Equal("ball5@-5.3", Rail.Slots(r.Controller.P1Slots));
        Assert.Equal("ball5@5.3 ball3@4.8", Rail.Slots(r.Controller.P2Slots));

        // Ball 5 stands in both lists and is taken from both, which empties the left one and moves
        // ball 3 out to 5.3.
        r.Run(c => c.RemoveNineBallPottedSlot(5)); // one picture per list
        Assert.Empty(r.Controller.P1Slots);
        Assert.Equal("ball3@5.3", Rail.Slots(r.Controller.P2Slots));
    }

    /// <summary>
    /// The notice is switched on first, so that its hiding can be seen. Ball 4 belongs to the first
    /// build and must be gone from both the list and the scene after the second.
    /// </summary>
    [Fact]
    public void Nine_ball_rebuild_starts_from_empty_lists_and_hides_the_notice()
    {
        var r = new Rail(GameMode.NineBall);
        r.Notice.SetActive(true);
        r.Run(c =>
        {
            c.InitNineBallGUI();
            c.AddNineBallPotted(4, true);
            c.InitNineBallGUI();
            c.AddNineBallPotted(6, true);
        });
        r.Frame();
        Assert.Equal("ball6@-5.3", Rail.Slots(r.Controller.P1Slots));
        Assert.Equal(1, r.Pictures);
        Assert.False(r.Notice.ActiveSelf);
    }
}
