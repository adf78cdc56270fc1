using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;

namespace Baize.Game.Matchmaking;

/// <summary>The local player's side of the versus screen.</summary>
public sealed class LocalPlayerCard : Component
{
    private readonly GameManager _game;

    public LocalPlayerCard(GameManager game) => _game = game;

    /// <summary>Shows the local name (and avatar once avatars exist) and restarts the versus screen.</summary>
    public void MatchPlayer()
    {
        var gm = _game;
        var label = SceneObject.FindChild("MyName")?.GetComponent<Text>();
        if (label is not null) label.Content = gm.NameMy ?? "";
        VersusScreen.Instance?.Reset();
    }

    public void SetBackButton(bool visible) => VersusScreen.Instance?.SetBackButtonVisible(visible);
}
