using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Platform;

namespace Baize.Game.Table;

/// <summary>The small spin button (a screen button on the same object): opens the spin selector for the shooter before this turn's strike.</summary>
public sealed class CueSpinShow : Component
{
    /// <summary>The large spin picture and the backdrop.</summary>
    public SceneObject? bigCueSpin;

    public SceneObject? blackRect;

    public Animator? anim;

    public Animator? anim2;

    public IShotController? cueControllerScript;

    protected override void Start()
    {
        anim ??= bigCueSpin?.GetComponent<Animator>();
        anim2 ??= blackRect?.GetComponent<Animator>();
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    /// <summary>Draws or hides the pictures of a selector part (the fades run on top of this).</summary>
    public static void SetShown(SceneObject? part, bool shown)
    {
        if (part is null) return;
        foreach (var view in part.GetComponents<SpriteView>()) view.Visible = shown;
        foreach (var child in part.Children) SetShown(child, shown);
    }

    /// <summary>The button was tapped.</summary>
    public void OnClick()
    {
        var c = cueControllerScript ??= GameManager.Instance.cueController as IShotController;
        if (c is null || !c.isServer || c.shotMyTurnDone) return;
        c.spinShowed = true;
        anim.PlayNamed("CueSpinFade");
        anim2.PlayNamed("ChangeAlpha");
        SetShown(bigCueSpin, true);
        SetShown(blackRect, true);
        // The backdrop's fade-in ends by switching its collider on.
        blackRect?.GetComponent<CueSpinBackgroundController>()?.enableCollider();
    }
}
