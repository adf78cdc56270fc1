/*
 * Swaps one Image between two sprites on request, keeping the choice in a flag that changes even
 * when there is no image.
 */
using Baize.Engine.Scene;
using Baize.Engine.UI;

namespace Baize.Game.MatchUi;

/// <summary>Switches the group notice between its two pictures (stripes by default, solids as the alternative).</summary>
public sealed class ChangeBallsMessageText : Component
{
    public Sprite defaultSprite = Sprite.Named("ballsMessageStripes");

    public Sprite alternativeSprite = Sprite.Named("ballsMessageSolids");

    public Image? image;

    public bool ShowsAlternative { get; private set; }

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        // A sprite the image already carries is kept until the first changeSprite or resetSprite
        // call.
        if (image is not null && image.Sprite is null) image.Sprite = defaultSprite;
    }

    public void changeSprite()
    {
        ShowsAlternative = true;
        if (image is not null) image.Sprite = alternativeSprite;
    }

    public void resetSprite()
    {
        ShowsAlternative = false;
        // Restores defaultSprite, not a different picture the image may have started with.
        if (image is not null) image.Sprite = defaultSprite;
    }
}
