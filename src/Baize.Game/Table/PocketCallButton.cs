using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Platform;

namespace Baize.Game.Table;

/// <summary>One pocket-call button; tapping it calls its pocket and hides every button.</summary>
public sealed class PocketCallButton : Component
{
    public const string CallPocketTag = "callPocket";

    /// <summary>The pocket's number, counted from 1.</summary>
    public int PotNumber;

    /// <summary>The ring drawn on the pocket itself; it shows while this button does.</summary>
    public SceneObject? PocketHint;

    protected override void OnEnable() => PocketHint?.SetActive(true);

    protected override void OnDisable() => PocketHint?.SetActive(false);

    protected override void Start()
    {
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(OnClick);
    }

    /// <summary>A tap on the button (or a world click routed to it).</summary>
    public void OnClick()
    {
        var gm = GameManager.Instance;
        Baize.Engine.Logging.Log.Info("Called " + PotNumber + " pocket");
        gm.CalledPocketID = PotNumber;
        gm.CalledPocket = true;
        if (gm.CueController is CueController controller)
        {
            var index = PotNumber - 1;
            if (index >= 0 && index < controller.CalledPockets.Count) controller.CalledPockets[index]?.SetActive(true);
        }
        foreach (var b in SceneObject.FindObjectsWithTag(CallPocketTag))
        {
            if (b.GetComponent<SpriteView>() is { } sprite)
                sprite.Color = sprite.Color.WithAlpha(0f);
            if (b.GetComponent<CanvasGroup>() is { } group) group.Alpha = 0f;
            b.SetActive(false);
        }
        if (!gm.OfflineMode) MatchEventHub.Instance?.SendPocketCalled(PotNumber - 1);
    }
}
