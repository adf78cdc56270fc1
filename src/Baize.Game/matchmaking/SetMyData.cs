using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;

namespace Baize.Game.Matchmaking;

/// <summary>The local player's side of the versus screen.</summary>
public sealed class SetMyData : Component
{
    /// <summary>Shows the local name (and avatar once avatars exist) and restarts the versus screen.</summary>
    public void MatchPlayer()
    {
        var gm = GameManager.Instance;
        var label = SceneObject.FindChild("MyName")?.GetComponent<Text>();
        if (label is not null) label.Content = gm.nameMy ?? "";
        ControlAvatars.Instance?.reset();
    }

    public void setBackButton(bool visible) => ControlAvatars.Instance?.SetBackButtonVisible(visible);
}
