using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Scene;

namespace Baize.Engine.UI;

/// <summary>
/// Screens as data: the draw order of the elements, the mapping between screen pixels and the
/// 1280×720 reference space, the hit test, and the ways tests and the desktop work the screens
/// (press a button by name, type into a field, click a point), plus small builders for elements.
/// </summary>
public static class Ui
{
    /// <summary>
    /// Every shown element rectangle in drawing order, back to front: the active scene's objects, then
    /// those kept across loads; top-level elements by <see cref="UiRect.SortOrder"/>; children after
    /// their parent in sibling order.
    /// </summary>
    public static IReadOnlyList<UiRect> DrawOrder(World world)
    {
        var tops = new List<UiRect>();
        void FindTops(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.GetComponent<UiRect>() is { } rect) { tops.Add(rect); return; }
            foreach (var c in o.Children) FindTops(c);
        }
        foreach (var root in world.Scenes.ActiveScene.RootObjects.Concat(world.Scenes.PersistentScene.RootObjects).ToArray())
            FindTops(root);

        var ordered = new List<UiRect>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.GetComponent<UiRect>() is { } rect) ordered.Add(rect);
            foreach (var c in o.Children) Walk(c);
        }
        foreach (var top in tops.OrderBy(t => t.SortOrder)) Walk(top.SceneObject); // OrderBy is stable
        return ordered;
    }

    /// <summary>The scale from reference space to the screen: uniform, the reference area centred.</summary>
    public static float ScreenScale(Vector2 screenSize) =>
        Math.Min(screenSize.X / UiRect.ReferenceWidth, screenSize.Y / UiRect.ReferenceHeight);

    public static Vector2 ScreenToReference(Vector2 screenPoint, Vector2 screenSize)
    {
        var scale = ScreenScale(screenSize);
        if (scale <= 0) return Vector2.Zero;
        var offset = (screenSize - new Vector2(UiRect.ReferenceWidth, UiRect.ReferenceHeight) * scale) / 2;
        return (screenPoint - offset) / scale;
    }

    public static Vector2 ReferenceToScreen(Vector2 referencePoint, Vector2 screenSize)
    {
        var scale = ScreenScale(screenSize);
        var offset = (screenSize - new Vector2(UiRect.ReferenceWidth, UiRect.ReferenceHeight) * scale) / 2;
        return referencePoint * scale + offset;
    }

    /// <summary>
    /// The interactable element at a screen point (pixels, origin bottom-left), or null. The top-most
    /// element that catches presses decides: if it (or the button it belongs to) cannot be used now,
    /// the press goes nowhere rather than to what lies beneath.
    /// </summary>
    public static Selectable? HitTest(World world, Vector2 screenPoint)
    {
        var p = ScreenToReference(screenPoint, world.Input.ScreenSize);
        var order = DrawOrder(world);
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var rect = order[i];
            var o = rect.SceneObject;
            if (!rect.Bounds.Contains(p) || !CatchesPresses(o)) continue;
            for (var s = o; s is not null; s = s.Parent)
            {
                if (s.GetComponent<Selectable>() is { } selectable && selectable.Enabled)
                    return selectable.IsInteractableInHierarchy ? selectable : null;
            }
            return null;
        }
        return null;
    }

    /// <summary>Some shown element catches presses at this screen point (a button, a panel, a dialog's shade): the point is not the game's.</summary>
    public static bool IsOverUi(World world, Vector2 screenPoint)
    {
        var p = ScreenToReference(screenPoint, world.Input.ScreenSize);
        return DrawOrder(world).Any(rect => rect.Bounds.Contains(p) && CatchesPresses(rect.SceneObject));
    }

    /// <summary>What a click at a screen point does: presses the button or focuses the field there. Returns it.</summary>
    public static Selectable? Click(World world, Vector2 screenPoint)
    {
        using var _ = world.Enter();
        var hit = HitTest(world, screenPoint);
        if (hit is not InputField)
            foreach (var f in world.Scenes.FindObjectsOfType<InputField>()) f.EndEdit();
        switch (hit)
        {
            case Button b:
                b.Press();
                break;
            case InputField f:
                f.Focus();
                break;
        }
        return hit;
    }

    /// <summary>Presses the shown button whose object has this name (or path, "Panel/Button"); false when none can be pressed.</summary>
    public static bool Press(World world, string buttonName)
    {
        using var _ = world.Enter();
        return Find<Button>(world, buttonName)?.Press() ?? false;
    }

    /// <summary>Types into the named field as a player would (focus, type, end edit); false when it cannot be edited.</summary>
    public static bool Type(World world, string fieldName, string text, bool clearFirst = true)
    {
        using var _ = world.Enter();
        var field = Find<InputField>(world, fieldName);
        if (field is null || !field.Focus()) return false;
        if (clearFirst) field.Text = "";
        field.InsertText(text);
        field.EndEdit();
        return true;
    }

    /// <summary>The field being edited, if any: the desktop sends typed characters and Enter to it.</summary>
    public static InputField? FocusedField(World world) =>
        world.Scenes.FindObjectsOfType<InputField>().FirstOrDefault(f => f.IsFocused);

    /// <summary>The first shown element of type <typeparamref name="T"/> on an object with this name, or whose path ends so.</summary>
    public static T? Find<T>(World world, string name) where T : Component =>
        world.Scenes.FindObjectsOfType<T>().FirstOrDefault(c => c.Name == name || IsPathTo(c.SceneObject, name));

    private static bool IsPathTo(SceneObject o, string path)
    {
        var full = PathOf(o);
        return full == path || full.EndsWith("/" + path, StringComparison.Ordinal);
    }

    /// <summary>Opacity from the canvas groups on the object and its ancestors.</summary>
    public static float GroupAlpha(SceneObject o)
    {
        var alpha = 1f;
        for (var s = o; s is not null; s = s.Parent)
            foreach (var g in s.GetComponents<CanvasGroup>())
                if (g.Enabled) alpha *= g.Alpha;
        return alpha;
    }

    public static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var s = o; s is not null; s = s.Parent)
            foreach (var g in s.GetComponents<CanvasGroup>())
                if (g.Enabled && !g.Interactable) return false;
        return true;
    }

    private static bool CatchesPresses(SceneObject o)
    {
        for (var s = o; s is not null; s = s.Parent)
            foreach (var g in s.GetComponents<CanvasGroup>())
                if (g.Enabled && !g.BlocksRaycasts) return false;
        return o.GetComponents<UiElement>().Any(e => e.Enabled && e.RaycastTarget);
    }

    private static string PathOf(SceneObject o) => o.Parent is null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    // Builders: an element is an object with a UiRect; these add the usual parts in one call.

    public static SceneObject CreateElement(string name, Vector2 position, Vector2 size, SceneObject? parent = null, Vector2? anchor = null)
    {
        var o = parent is null ? new SceneObject(name) : new SceneObject(parent.World, name, parent);
        var rect = o.AddComponent<UiRect>();
        rect.Position = position;
        rect.Size = size;
        if (anchor is { } a) rect.Anchor = a;
        return o;
    }

    public static Panel CreatePanel(string name, Vector2 position, Vector2 size, SceneObject? parent = null, Color? color = null)
    {
        var panel = CreateElement(name, position, size, parent).AddComponent<Panel>();
        if (color is { } c) panel.Color = c;
        return panel;
    }

    public static Button CreateButton(string name, string label, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var o = CreateElement(name, position, size, parent);
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        button.Label = label;
        return button;
    }

    public static Text CreateText(string name, string content, Vector2 position, Vector2 size, SceneObject? parent = null, float fontSize = 24f)
    {
        var text = CreateElement(name, position, size, parent).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        return text;
    }

    public static InputField CreateInputField(string name, string placeholder, Vector2 position, Vector2 size, SceneObject? parent = null,
        InputContentType contentType = InputContentType.Standard, int characterLimit = 0)
    {
        var o = CreateElement(name, position, size, parent);
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.ContentType = contentType;
        field.CharacterLimit = characterLimit;
        return field;
    }

    public static Image CreateImage(string name, Sprite? sprite, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var image = CreateElement(name, position, size, parent).AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }
}
