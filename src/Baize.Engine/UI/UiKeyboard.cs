using Baize.Engine.Core;
using Baize.Engine.Scene;

namespace Baize.Engine.UI;

/// <summary>
/// What the form keys do on the screens: Tab walks a form's fields, Enter presses the form's main
/// button, Escape closes the top dialog. A form is the fields and buttons under one parent; its main
/// button is the first one after the fields, as forms are laid out top to bottom.
/// </summary>
public static class UiKeyboard
{
    // Dialogs built before buttons could be marked as cancelling close with one of these.
    private static readonly HashSet<string> _closeLabels = new(StringComparer.OrdinalIgnoreCase) { "X", "×", "Close", "Cancel", "Back", "OK", "Done" };

    /// <summary>Moves editing to the next field of the focused field's form (the previous one with <paramref name="backwards"/>); wraps round.</summary>
    public static bool FocusNext(World world, bool backwards = false)
    {
        using var _ = world.Enter();
        var focused = Ui.FocusedField(world);
        if (focused is null)
        {
            // Nothing being edited: the first field of the top-most form.
            var last = Usable<InputField>(world).LastOrDefault();
            return last is not null && FormFields(last).First().Focus();
        }
        var fields = FormFields(focused);
        var at = fields.IndexOf(focused);
        var next = fields[(at + (backwards ? fields.Count - 1 : 1)) % fields.Count];
        return next.Focus();
    }

    /// <summary>Ends editing the focused field and presses its form's main button; false when there is none to press.</summary>
    public static bool Submit(World world)
    {
        using var _ = world.Enter();
        var field = Ui.FocusedField(world);
        if (field is null) return false;
        field.EndEdit();
        var siblings = Siblings(field.SceneObject);
        var at = siblings.IndexOf(field.SceneObject);
        var button = siblings.Skip(at + 1).Concat(siblings.Take(at))
            .Select(o => o.GetComponent<Button>())
            .FirstOrDefault(b => b is { IsInteractableInHierarchy: true, Cancels: false } && !_closeLabels.Contains(b.Label));
        return button?.Press() ?? false;
    }

    /// <summary>
    /// Presses the close button of the top-most dialog. A dialog that covers the whole screen is modal:
    /// the search stops there even when it has no way out. False when nothing was closed.
    /// </summary>
    public static bool CloseTopDialog(World world)
    {
        using var _ = world.Enter();
        var tops = Ui.DrawOrder(world).Where(r => IsTopLevel(r.SceneObject)).Reverse();
        foreach (var top in tops)
        {
            if (CloseButton(top.SceneObject) is { } close) return close.Press();
            if (IsModal(top)) return false;
        }
        return false;
    }

    private static Button? CloseButton(SceneObject root)
    {
        Button? byLabel = null;
        foreach (var b in Descendants(root).Select(o => o.GetComponent<Button>()))
        {
            if (b is null || !b.IsInteractableInHierarchy) continue;
            if (b.Cancels) return b;
            byLabel ??= _closeLabels.Contains(b.Label) ? b : null;
        }
        return byLabel;
    }

    private static bool IsModal(UiRect top)
    {
        var b = top.Bounds;
        return b.Width >= UiRect.ReferenceWidth && b.Height >= UiRect.ReferenceHeight
            && top.SceneObject.GetComponents<UiElement>().Any(e => e.Enabled && e.RaycastTarget);
    }

    private static bool IsTopLevel(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<UiRect>() is not null) return false;
        return true;
    }

    private static List<InputField> FormFields(InputField field) =>
        Siblings(field.SceneObject).Select(o => o.GetComponent<InputField>()).OfType<InputField>().Where(f => f.IsInteractableInHierarchy).ToList();

    private static List<SceneObject> Siblings(SceneObject o) =>
        o.Parent is { } parent ? parent.Children.Where(c => c.ActiveInHierarchy).ToList() : [o];

    private static IEnumerable<T> Usable<T>(World world) where T : Selectable =>
        Ui.DrawOrder(world).Select(r => r.SceneObject.GetComponent<T>()).OfType<T>().Where(s => s.IsInteractableInHierarchy);

    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        foreach (var c in root.Children)
        {
            if (!c.ActiveInHierarchy) continue;
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }
}
