/*
 * Checks UI layout, presses, hit testing and fading without drawing anything. Elements are created
 * through Ui inside World.Run, and the results are read from their rectangles, from the values
 * returned by Press and HitTest, or from the log. Layout uses a reference space of 1280 by 720
 * with its origin at the bottom left, while hit tests take screen pixels that are mapped into that
 * space through the world's input screen size. Each test has its own world and log.
 */
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Engine.UI;

namespace Baize.Engine.Tests.UI;

public class ScreenTests
{
    private readonly MemoryLogSink _log = new();
    private readonly World _world;

    public ScreenTests() => _world = new World { LogSink = _log };

    /// <summary>
    /// The lower-left corner is the anchor times 1280 by 720, plus the position, minus half the
    /// size of 100 by 40. Centred: 640 - 50 = 590 and 360 - 20 = 340. Top right: 1280 - 50 - 50 =
    /// 1180 and 720 - 20 - 20 = 680.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f, 590f, 340f)]   // centred on the screen
    [InlineData(0f, 0f, 50f, 20f, 0f, 0f)]         // bottom-left anchor, pivot centre, offset by half its size
    [InlineData(1f, 1f, -50f, -20f, 1180f, 680f)]  // top-right
    public void RectSitsAtItsAnchorPlusPosition(float ax, float ay, float px, float py, float x, float y)
    {
        var rect = _world.Run(() => Ui.CreateElement("E", new(px, py), new(100, 40), anchor: new(ax, ay))).GetComponent<UiRect>()!;
        Assert.Equal(new UiRectangle(x, y, 100, 40), rect.Bounds);
    }

    [Fact]
    public void ChildrenFollowTheirParentsRectAndScale()
    {
        var (panel, child) = _world.Run(() =>
        {
            var p = Ui.CreateElement("Panel", new(0, 0), new(400, 200));
            // A zero anchor ties the child to the panel's lower-left corner. The centred panel
            // starts at (440, 260), so the child's centre is (450, 270) and its own corner (440,
            // 260).
            var c = Ui.CreateElement("Corner", new(10, 10), new(20, 20), p, anchor: Vector2.Zero);
            return (p, c.GetComponent<UiRect>()!);
        });
        Assert.Equal(new UiRectangle(440, 260, 20, 20), child.Bounds); // centre 10 px in from the panel's corner

        panel.Transform.LocalScale = new Vector3(2, 2, 1); // a pulse scales the whole group about its pivot
        // Doubled about its centre, the panel covers 800 by 400 from (240, 160). The child's
        // offset and size double too: centre (260, 180), size 40, corner (240, 160).
        Assert.Equal(new UiRectangle(240, 160, 40, 40), child.Bounds);
    }

    [Fact]
    public void PressByNameRunsOnClick_UnlessTheButtonCannotBeUsed()
    {
        var clicks = 0;
        var button = _world.Run(() =>
        {
            var panel = Ui.CreatePanel("Dialog", Vector2.Zero, new(400, 300));
            var b = Ui.CreateButton("OkButton", "OK", Vector2.Zero, new(100, 40), panel.SceneObject);
            // Counts the presses that really reach the listener, so the total at the end also
            // proves that the refused presses ran nothing.
            b.OnClick.AddListener(() => clicks++);
            return b;
        });

        Assert.True(Ui.Press(_world, "OkButton"));
        // A button can be addressed by its bare name or by a path through its parent.
        Assert.True(Ui.Press(_world, "Dialog/OkButton"));
        button.Interactable = false;
        Assert.False(Ui.Press(_world, "OkButton"));
        button.Interactable = true;
        button.SceneObject.Parent!.GetComponent<Panel>()!.Hide();
        Assert.False(Ui.Press(_world, "OkButton"));
        // Shows the panel again, so that the next refusal can only come from the canvas group
        // added below.
        button.SceneObject.Parent!.SetActive(true);
        _world.Run(() => button.SceneObject.Parent!.AddComponent<CanvasGroup>().Interactable = false);
        Assert.False(Ui.Press(_world, "OkButton"));
        // An unknown name gives false and does not throw.
        Assert.False(Ui.Press(_world, "NoSuchButton"));
        // Two of the presses were accepted; the refused ones added nothing.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void AThrowingClickListenerIsLoggedAndTheNextRuns()
    {
        var ran = false;
        _world.Run(() =>
        {
            var b = Ui.CreateButton("B", "", Vector2.Zero, new(10, 10));
            b.OnClick.AddListener(() => throw new InvalidOperationException("listener"));
            b.OnClick.AddListener(() => ran = true);
        });
        // Press still reports success, because the button was pressed; the exception stays within
        // the click event and ends up in the log.
        Assert.True(Ui.Press(_world, "B"));
        Assert.True(ran);
        Assert.True(_log.Contains("listener", LogLevel.Error));
    }

    [Fact]
    public void HitTestFindsTheTopMostElement_AndABlockingPanelStopsPressesBeneath()
    {
        // The screen is twice the reference size, so a test that mixed up the two spaces would
        // miss its targets.
        _world.Input.ScreenSize = new Vector2(2560, 1440); // twice the reference size
        Button back = null!, front = null!;
        Panel overlay = null!;
        _world.Run(() =>
        {
            back = Ui.CreateButton("Back", "", Vector2.Zero, new(200, 200));
            // In reference units this covers x 640 to 740, wholly within Back, which covers 540 to
            // 740, and is drawn over it because it was created later.
            front = Ui.CreateButton("Front", "", new(50, 0), new(100, 100));
            var label = Ui.CreateText("Label", "go", Vector2.Zero, new(100, 100), front.SceneObject);
            overlay = Ui.CreatePanel("Overlay", Vector2.Zero, new(1280, 720));
            // Order 10 puts the overlay above elements left at the default order, whatever their
            // place among the siblings.
            overlay.SceneObject.GetComponent<UiRect>()!.SortOrder = 10;
            overlay.Hide();
            // Given no UI component here, so placing it last must not affect any hit.
            new SceneObject("Later").Transform.SetAsLastSibling();
        });
        var centre = new Vector2(1280, 720);          // screen pixels
        // The pixel (1460, 720) maps to (730, 360), a point that both buttons cover, so the result
        // depends on which is on top.
        var frontOnly = centre + new Vector2(180, 0);  // inside front (x 1230..1330 in reference... scaled)
        // The pixel (1130, 720) maps to (565, 360), left of where Front begins at 640.
        var backOnly = centre + new Vector2(-150, 0);

        Assert.Same(front, Ui.HitTest(_world, frontOnly));  // through its label, which catches no presses
        Assert.Same(back, Ui.HitTest(_world, backOnly));
        Assert.Null(Ui.HitTest(_world, new Vector2(10, 10)));

        front.Interactable = false;                         // a disabled button still covers what is beneath
        Assert.Null(Ui.HitTest(_world, frontOnly));
        front.Interactable = true;

        overlay.Show();                                     // drawn on top of everything by its order
        // The overlay spans the whole reference area and is not a button, so it takes the hit and
        // the result is null.
        Assert.Null(Ui.HitTest(_world, frontOnly));
        // With RaycastTarget off the panel is still shown, but lets presses through to the button
        // beneath.
        overlay.RaycastTarget = false;
        Assert.Same(front, Ui.HitTest(_world, frontOnly));
    }

    [Fact]
    public void SiblingOrderDecidesWhichOverlappingElementIsOnTop()
    {
        Button a = null!, b = null!;
        _world.Run(() =>
        {
            var tabs = Ui.CreateElement("Tabs", Vector2.Zero, new(200, 200));
            a = Ui.CreateButton("Deposit", "", Vector2.Zero, new(100, 100), tabs);
            b = Ui.CreateButton("Withdraw", "", Vector2.Zero, new(100, 100), tabs);
        });
        var centre = new Vector2(640, 360);
        // Both buttons cover the same square, so the later sibling, Withdraw, wins until the order
        // is changed.
        Assert.Same(b, Ui.HitTest(_world, centre));
        a.Transform.SetAsLastSibling();
        Assert.Same(a, Ui.HitTest(_world, centre));
        // The draw order runs from back to front, with a parent ahead of its children; the last
        // entry is the one a hit test finds first.
        Assert.Equal(new[] { "Tabs", "Withdraw", "Deposit" }, Ui.DrawOrder(_world).Select(r => r.Name));
    }

    [Fact]
    public void ScreenAndReferenceSpaceMapBothWays_Letterboxed()
    {
        var screen = new Vector2(1920, 1200); // 16:10: bars above and below
        // The smaller ratio sets the scale: 1920 / 1280 = 1.5 against 1200 / 720 = 1.67. The
        // picture is then 1080 high, which leaves 120 pixels, or 60 for each bar.
        var p = Ui.ReferenceToScreen(new Vector2(0, 0), screen);
        Assert.Equal(new Vector2(0, 60), p);
        // The bar is removed before scaling: (600 - 60) / 1.5 = 360, and 960 / 1.5 = 640.
        Assert.Equal(new Vector2(640, 360), Ui.ScreenToReference(new Vector2(960, 600), screen));
        Assert.Equal(new Vector2(1280, 720), Ui.ScreenToReference(Ui.ReferenceToScreen(new Vector2(1280, 720), screen), screen));
    }

    [Fact]
    public void CanvasGroupsFadeTheirWholeGroup()
    {
        var image = _world.Run(() =>
        {
            var panel = Ui.CreatePanel("P", Vector2.Zero, new(10, 10));
            panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var inner = Ui.CreateElement("Inner", Vector2.Zero, new(10, 10), panel.SceneObject);
            inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
            return Ui.CreateImage("I", Sprite.Named("ring"), Vector2.Zero, new(5, 5), inner);
        });
        // The alphas of nested groups multiply: 0.5 * 0.5 = 0.25, exact in binary, so no tolerance
        // is needed.
        Assert.Equal(0.25f, image.GroupAlpha);
        image.FillAmount = 1.5f;
        // Values outside 0 to 1 are clamped on assignment, not refused.
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -1f;
        Assert.Equal(0f, image.FillAmount);
    }
}
