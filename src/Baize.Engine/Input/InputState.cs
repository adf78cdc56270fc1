using System.Numerics;

namespace Baize.Engine.Input;

/// <summary>
/// The touch model of one game instance. The desktop turns the mouse into finger 0 (left button) and
/// Escape into the back key; tests feed it directly with <see cref="BeginTouch"/> and friends.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<string, int> _keysDown = new(StringComparer.Ordinal);
    private Vector2? _hover;
    private Vector2 _pointer;
    private Vector2 _pointerDelta;
    private bool _fingerDown;

    /// <summary>Screen size in pixels, for layouts and the camera.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>How many "Mouse X"/"Mouse Y" units one pixel of pointer motion gives.</summary>
    public float AxisPerPixel { get; set; } = 0.1f;

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Vector2 PointerPosition => _pointer;

    public bool PointerHeld => _fingerDown;

    public bool PointerPressedThisFrame => _touches.Any(t => t.Phase == TouchPhase.Began);

    public bool PointerReleasedThisFrame => _touches.Any(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);

    /// <summary>
    /// Where a mouse rests over the screen, button held or not, in the touches' pixels; null on a touch
    /// screen (a finger has no hover) and while the mouse is not this player's to use.
    /// </summary>
    public Vector2? HoverPosition => _hover;

    /// <summary>The hover position changed this frame (a hover just coming into play does not count).</summary>
    public bool HoverMovedThisFrame { get; private set; }

    /// <summary>Mouse-wheel notches turned this frame (away from the player is positive).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>A Shift key is held: fine adjustments go slower.</summary>
    public bool ShiftHeld { get; set; }

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed { get; private set; }

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>"Mouse X" and "Mouse Y": pointer motion this frame in axis units.</summary>
    public float GetAxis(string axis) => axis switch
    {
        "Mouse X" => _pointerDelta.X * AxisPerPixel,
        "Mouse Y" => _pointerDelta.Y * AxisPerPixel,
        _ => 0f,
    };

    public bool GetKeyDown(string key) => _keysDown.ContainsKey(key);

    /// <summary>How many times the key went down (or repeated) this frame.</summary>
    public int GetKeyPresses(string key) => _keysDown.GetValueOrDefault(key);

    public void BeginTouch(Vector2 position)
    {
        _pointerDelta = Vector2.Zero;
        _pointer = position;
        _fingerDown = true;
        _touches.Clear();
        _touches.Add(new Touch(0, TouchPhase.Began, position, Vector2.Zero));
    }

    /// <summary>Reports where the pointer is this frame (moved or not).</summary>
    public void MovePointer(Vector2 position)
    {
        _pointerDelta += position - _pointer;
        var delta = position - _pointer;
        _pointer = position;
        if (!_fingerDown) return;
        // A press in this same frame stays a press: the frame must still see the touch begin.
        var began = _touches.Count > 0 && _touches[0].Phase == TouchPhase.Began;
        var phase = began ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        _touches.Clear();
        _touches.Add(new Touch(0, phase, position, began ? Vector2.Zero : delta));
    }

    public void EndTouch(Vector2 position)
    {
        _pointerDelta += position - _pointer;
        _pointer = position;
        _fingerDown = false;
        _touches.Clear();
        _touches.Add(new Touch(0, TouchPhase.Ended, position, Vector2.Zero));
    }

    public void PressBack() => BackPressed = true;

    public void PressKey(string key) => _keysDown[key] = _keysDown.GetValueOrDefault(key) + 1;

    /// <summary>Reports where the mouse rests this frame, or null when it has no say (see <see cref="HoverPosition"/>).</summary>
    public void Hover(Vector2? position)
    {
        // A mouse coming into play (the window's first frame, a bot's turn over) has not moved yet.
        if (position != _hover && _hover is not null && position is not null) HoverMovedThisFrame = true;
        _hover = position;
    }

    public void TurnWheel(float notches) => WheelDelta += notches;

    /// <summary>Called by the frame driver after each frame: one-frame states end, a held finger stays.</summary>
    public void EndFrame()
    {
        BackPressed = false;
        _keysDown.Clear();
        HoverMovedThisFrame = false;
        WheelDelta = 0f;
        _pointerDelta = Vector2.Zero;
        if (_fingerDown)
        {
            _touches.Clear();
            _touches.Add(new Touch(0, TouchPhase.Stationary, _pointer, Vector2.Zero));
        }
        else
        {
            _touches.Clear();
        }
    }
}
