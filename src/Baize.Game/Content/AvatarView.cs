using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;

namespace Baize.Game.Content;

/// <summary>
/// Keeps an image showing the player's own avatar (or the opponent's) as it arrives; without a
/// picture the image keeps its own look (the desktop's badge or portrait).
/// </summary>
public sealed class AvatarView : Component
{
    private readonly GameManager _game;
    private readonly bool _opponent;
    private Image? _image;
    private Color _ownColor;

    public AvatarView(GameManager game, bool opponent = false)
    {
        _game = game;
        _opponent = opponent;
    }

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        if (_image is not null) _ownColor = _image.Color;
        Show();
    }

    protected override void Update() => Show();

    private void Show()
    {
        if (_image is null) return;
        var sprite = (_opponent ? _game.AvatarOpponent : _game.AvatarMy) as Sprite;
        if (ReferenceEquals(_image.Sprite, sprite)) return;
        _image.Sprite = sprite;
        // A picture is shown in its own colours, not through the placeholder's tint.
        _image.Color = sprite is null ? _ownColor : Color.White;
    }
}
