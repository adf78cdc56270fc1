using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Platform;

namespace Baize.Game.Table;

/// <summary>The small spin button (a screen button on the same object): opens the spin selector for the shooter before this turn's strike.</summary>
public sealed class SpinButton : Component
{
    /// <summary>The large spin picture and the backdrop.</summary>
    public SceneObject? BigCueSpin;

    public SceneObject? BlackRect;

    public Animator? Anim;

    public Animator? Anim2;

    public IShotController? CueController;

    protected override void Start()
    {
        Anim ??= BigCueSpin?.GetComponent<Animator>();
        Anim2 ??= BlackRect?.GetComponent<Animator>();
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
        var c = CueController ??= GameManager.Instance.CueController as IShotController;
        if (c is null || !c.OpenSpinSelector()) return;
        Anim.PlayNamed("CueSpinFade");
        Anim2.PlayNamed("ChangeAlpha");
        SetShown(BigCueSpin, true);
        SetShown(BlackRect, true);
        // The backdrop's fade-in ends by switching its collider on.
        BlackRect?.GetComponent<SpinBackdrop>()?.EnableCollider();
    }
}
