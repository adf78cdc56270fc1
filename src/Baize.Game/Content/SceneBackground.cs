using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Engine.UI;

namespace Baize.Game.Content;

/// <summary>
/// The downloaded login or menu background, covering the screen behind everything else on it; the
/// built-in backdrop shows until (and unless) a picture has been downloaded.
/// </summary>
public sealed class SceneBackground : Component
{
    private readonly ContentHub _content;
    private readonly string _key;
    private Image? _image;
    private int _seen = -1;

    public SceneBackground(ContentHub content, string key)
    {
        _content = content;
        _key = key;
    }

    /// <summary>Adds the picture as the first child of <paramref name="backdrop"/>, so it draws right after the backdrop itself.</summary>
    public static Image Attach(SceneObject backdrop, ContentHub content, string key)
    {
        var image = Ui.CreateImage(key + "Background", null, Vector2.Zero, new Vector2(UiRect.ReferenceWidth, UiRect.ReferenceHeight), backdrop);
        image.RaycastTarget = false;
        image.Transform.SetAsFirstSibling();
        image.SceneObject.AddComponent(new SceneBackground(content, key));
        return image;
    }

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        Look();
    }

    // A picture downloaded while the screen is open shows at once.
    protected override void Update() => Look();

    private void Look()
    {
        if (_image is null || _seen == _content.Revision) return;
        _seen = _content.Revision;
        var sprite = _content.Background(_key);
        _image.Sprite = sprite;
        _image.Color = sprite is null ? Color.White.WithAlpha(0f) : Color.White;
    }
}
