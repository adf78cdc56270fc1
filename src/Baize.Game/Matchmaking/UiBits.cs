using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Engine.UI;

namespace Baize.Game.Matchmaking;

/// <summary>Small builders that give the menu-side screens one consistent look.</summary>
public static class UiBits
{
    public static Button Button(string name, string label, Vector2 position, Vector2 size, SceneObject parent, Color color, float labelSize = 26f)
    {
        var button = Ui.CreateButton(name, label, position, size, parent);
        button.LabelColor = ScreenColors.TextLight;
        button.LabelSize = labelSize;
        var image = button.GetComponent<Image>();
        if (image is not null) image.Color = color;
        return button;
    }

    public static Text Label(string name, string content, Vector2 position, Vector2 size, SceneObject parent, float fontSize = 24f, Color? color = null,
        TextAlignment alignment = TextAlignment.Center)
    {
        var text = Ui.CreateText(name, content, position, size, parent, fontSize);
        text.Color = color ?? ScreenColors.TextLight;
        text.Alignment = alignment;
        return text;
    }

    public static InputField Field(string name, string placeholder, Vector2 position, SceneObject parent, InputContentType type = InputContentType.Standard, int limit = 64)
    {
        var field = Ui.CreateInputField(name, placeholder, position, new Vector2(420, 54), parent, type, limit);
        field.FontSize = 24f;
        var image = field.GetComponent<Image>();
        if (image is not null) image.Color = ScreenColors.Field;
        return field;
    }

    /// <summary>
    /// A modal dialog: a shade over the whole screen that catches presses, with an opaque card in the
    /// middle. Showing or hiding the returned shade shows or hides the dialog; content goes on <paramref name="card"/>.
    /// </summary>
    public static Panel Dialog(string name, Vector2 size, int sortOrder, out SceneObject card)
    {
        var shade = Ui.CreatePanel(name, Vector2.Zero, new Vector2(UiRect.ReferenceWidth, UiRect.ReferenceHeight), null, new Color(0, 0, 0, 0.6f));
        shade.GetComponent<UiRect>()!.SortOrder = sortOrder;
        card = Ui.CreatePanel(name + "Card", Vector2.Zero, size, shade.SceneObject, ScreenColors.PanelDarkOpaque).SceneObject;
        return shade;
    }

    public static Image Block(string name, Vector2 position, Vector2 size, SceneObject parent, Color color)
    {
        var image = Ui.CreateImage(name, null, position, size, parent);
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }
}
