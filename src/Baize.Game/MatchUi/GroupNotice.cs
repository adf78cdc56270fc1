/*
 * Swaps one image's sprite and records the choice in a flag, which the two switching methods set
 * even when there is no image to change.
 */
using Baize.Engine.Scene;
using Baize.Engine.UI;

namespace Baize.Game.MatchUi;

/// <summary>Switches the group notice between its two pictures (stripes by default, solids as the alternative).</summary>
public sealed class GroupNotice : Component
{
    public Sprite DefaultSprite = Sprite.Named("ballsMessageStripes");

    public Sprite AlternativeSprite = Sprite.Named("ballsMessageSolids");

    public Image? Image;

    public bool ShowsAlternative { get; private set; }

    protected override void Awake()
    {
        Image ??= GetComponent<Image>();
        // Fills only an empty image, so a sprite set before this runs stays, even if it differs
        // from the default.
        if (Image is not null && Image.Sprite is null) Image.Sprite = DefaultSprite;
    }

    public void ChangeSprite()
    {
        ShowsAlternative = true;
        if (Image is not null) Image.Sprite = AlternativeSprite;
    }

    public void ResetSprite()
    {
        ShowsAlternative = false;
        if (Image is not null) Image.Sprite = DefaultSprite;
    }
}
