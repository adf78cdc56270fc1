using Baize.Engine.UI;
using Baize.Game.MatchUi;

namespace Baize.Desktop.Tests;

/// <summary>Practice's way out: Escape or the Menu button asks "Leave the match?"; Leave goes back as a finished match does, Stay plays on.</summary>
public sealed class PracticeLeaveTests
{
    private const float Frame = 1f / 60f;

    /// <param name="opener">"escape" (the back key) or "button" (the Menu button).</param>
    /// <param name="answer">"Leave", "Stay", or "escape" (Escape closes the open dialog as Stay does).</param>
    [Theory]
    [InlineData("escape", "Leave", "Menu")]
    [InlineData("button", "Leave", "Menu")]
    [InlineData("button", "Stay", "GameScene")]
    [InlineData("escape", "escape", "GameScene")]
    public void Leave_the_match_asks_first_and_goes_back_as_the_match_end_does(string opener, string answer, string scene)
    {
        var p = new PracticeMouseTests.Practice();
        var w = p.World;
        // The quit dialog the session keeps for the match gives way: one dialog per key.
        var quit = Baize.Game.Net.ConnectionLostController.Install(w);
        Assert.False(w.Run(() => Ui.Find<Panel>(w, PracticeLeaveDialog.DialogName)) is not null);
        if (opener == "escape") w.Input.PressBack();
        else Assert.True(w.Run(() => Ui.Press(w, PracticeLeaveDialog.MenuButtonName)));
        w.Tick(Frame);
        Assert.NotNull(w.Run(() => Ui.Find<Panel>(w, PracticeLeaveDialog.DialogName)));
        Assert.Equal("Leave the match?", w.Run(() => Ui.Find<Text>(w, "PracticeLeaveTitle")!.Content));
        Assert.False(w.Run(() => quit.DialogOpen));

        if (answer == "escape") Assert.True(w.Run(() => UiKeyboard.CloseTopDialog(w)));
        else Assert.True(w.Run(() => Ui.Press(w, answer == "Leave" ? "PracticeLeaveButton" : "PracticeStayButton")));
        w.TickFrames(2, Frame);
        Assert.Equal(scene, w.Scenes.ActiveScene.Name);
        if (scene == "GameScene") Assert.Null(w.Run(() => Ui.Find<Panel>(w, PracticeLeaveDialog.DialogName)));
        else Assert.False(w.Run(() => Baize.Game.Core.GameManager.Instance.OfflineMode), "the practice match was cleared");
    }
}
