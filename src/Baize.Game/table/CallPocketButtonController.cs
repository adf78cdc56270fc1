using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Platform;

namespace Baize.Game.Table;

/// <summary>One pocket-call button; tapping it calls its pocket and hides every button.</summary>
public sealed class CallPocketButtonController : Component
{
    public const string CALL_POCKET_TAG = "callPocket";

    /// <summary>The pocket's number, counted from 1.</summary>
    public int potNumber;

    /// <summary>The ring drawn on the pocket itself; it shows while this button does.</summary>
    public SceneObject? pocketHint;

    protected override void OnEnable() => pocketHint?.SetActive(true);

    protected override void OnDisable() => pocketHint?.SetActive(false);

    protected override void Start()
    {
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(OnClick);
    }

    /// <summary>A tap on the button (or a world click routed to it).</summary>
    public void OnClick()
    {
        var gm = GameManager.Instance;
        Baize.Engine.Logging.Log.Info("Called " + potNumber + " pocket");
        gm.calledPocketID = potNumber;
        gm.calledPocket = true;
        if (gm.cueController is CueController controller)
        {
            var index = potNumber - 1;
            if (index >= 0 && index < controller.calledPockets.Count) controller.calledPockets[index]?.SetActive(true);
        }
        foreach (var b in SceneObject.FindObjectsWithTag(CALL_POCKET_TAG))
        {
            if (b.GetComponent<SpriteView>() is { } sprite)
                sprite.Color = sprite.Color.WithAlpha(0f);
            if (b.GetComponent<CanvasGroup>() is { } group) group.Alpha = 0f;
            b.SetActive(false);
        }
        if (!gm.offlineMode) PhotonMatchSync.Instance?.SendPocketCalled(potNumber - 1);
    }
}
