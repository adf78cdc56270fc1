using Baize.Engine.Scene;
using Baize.Game.Platform;

namespace Baize.Game.MatchUi;

/// <summary>Switches the group notice between its two pictures (stripes by default, solids as the alternative).</summary>
public sealed class ChangeBallsMessageText : Component
{
    public string defaultSprite = "ballsMessageStripes";

    public string alternativeSprite = "ballsMessageSolids";

    public SpriteView? image;

    public bool ShowsAlternative { get; private set; }

    protected override void Awake()
    {
        image ??= GetComponent<SpriteView>();
        if (image is not null && string.IsNullOrEmpty(image.Sprite)) image.Sprite = defaultSprite;
    }

    public void changeSprite()
    {
        ShowsAlternative = true;
        if (image is not null) image.Sprite = alternativeSprite;
    }

    public void resetSprite()
    {
        ShowsAlternative = false;
        if (image is not null) image.Sprite = defaultSprite;
    }
}
