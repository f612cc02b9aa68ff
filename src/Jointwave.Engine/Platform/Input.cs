using System.Numerics;

namespace Jointwave.Engine;

/// <summary>Keys the engine knows by name; the window layer maps them to the platform's codes.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    LeftControl, RightControl, LeftShift, RightShift, A, C, V, X, F8, Space,
}

/// <summary>What the platform reports for one frame.</summary>
public sealed class InputSnapshot
{
    /// <summary>Pointer position in screen pixels, origin at the lower-left corner, y up.</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public float WheelDelta { get; set; }
    public string Text { get; set; } = "";
    public HashSet<Key> KeysPressed { get; } = new();
    public HashSet<Key> KeysHeld { get; } = new();
}

/// <summary>Input of the current frame: keys, pointer and typed text.</summary>
public sealed class Input
{
    private InputSnapshot _frame = new();

    internal void BeginFrame(InputSnapshot snapshot) => _frame = snapshot;

    public Vector2 PointerPosition => _frame.PointerPosition;
    public bool PointerHeld => _frame.PointerHeld;
    public bool PointerPressed => _frame.PointerPressed;
    public bool PointerReleased => _frame.PointerReleased;
    public float WheelDelta => _frame.WheelDelta;

    /// <summary>Characters typed during this frame.</summary>
    public string Text => _frame.Text;

    /// <summary>The key went down during this frame.</summary>
    public bool GetKeyDown(Key key) => _frame.KeysPressed.Contains(key);

    public bool GetKey(Key key) => _frame.KeysHeld.Contains(key) || _frame.KeysPressed.Contains(key);

    /// <summary>The platform's back key (Escape on the desktop) went down during this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>
    /// Takes a key press of this frame for the caller: whoever looks later in the frame no longer
    /// sees it (an open popup that closes on Escape keeps the screen behind it from closing too).
    /// </summary>
    public void Consume(Key key) => _frame.KeysPressed.Remove(key);

    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
}
