using System.Numerics;

namespace TwinRooms.Engine.Input;

/// <summary>
/// What the devices did this frame, as components read it. A backend (the window, or a headless test)
/// writes the raw device state at any time; the stage latches it once at the start of every frame.
/// Screen points have their origin at the bottom left, in pixels.
/// </summary>
public sealed class InputState
{
    private const int MaxTouches = 10;
    private const int ButtonCount = 3;
    private readonly Touch[] touches = new Touch[MaxTouches];
    private readonly Vector2[] rawTouchPositions = new Vector2[MaxTouches];
    private readonly bool[] rawTouchDown = new bool[MaxTouches];
    private readonly Vector2[] lastTouchPositions = new Vector2[MaxTouches];
    private readonly bool[] lastTouchDown = new bool[MaxTouches];
    private readonly bool[] rawButtons = new bool[ButtonCount];
    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly bool[] previousButtons = new bool[ButtonCount];
    private readonly int[] rawMissedClicks = new int[ButtonCount];
    private readonly bool[] releaseDue = new bool[ButtonCount];
    private readonly bool[] rawKeys = new bool[(int)Key.F12 + 1];
    private readonly bool[] keys = new bool[(int)Key.F12 + 1];
    private readonly bool[] previousKeys = new bool[(int)Key.F12 + 1];
    private readonly char[] rawChars = new char[64];
    private readonly char[] chars = new char[64];
    private readonly List<Vector2> presses = new(MaxTouches + 1);
    private int rawCharCount;
    private int charCount;
    private int touchCount;
    private Vector2 rawPointer;
    private Vector2 previousPointer;
    private Vector2 rawScroll;
    private bool pointerKnown;
    private bool pointerTouchDown;
    private Vector2 pointerTouchLast;

    /// <summary>The factor from pointer pixels to the "Mouse X" and "Mouse Y" axes.</summary>
    public float AxisSensitivity { get; set; } = 0.1f;

    /// <summary>
    /// While no finger is on the screen, the held primary button is reported as touch 0, so drag rules
    /// written for touches work with a mouse. Its press is not counted twice.
    /// </summary>
    public bool PrimaryButtonAsTouch { get; set; } = true;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public int TouchCount => touchCount;

    /// <summary>Whether this frame's only touch is the held primary button standing in for a finger.</summary>
    public bool TouchesFromPointer { get; private set; }
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Where a touch or the primary button went down this frame.</summary>
    public IReadOnlyList<Vector2> PressesThisFrame => presses;

    public Touch GetTouch(int index) =>
        (uint)index < (uint)touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index), $"There are {touchCount} touches.");

    public bool GetMouseButton(int button) => (uint)button < ButtonCount && buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && buttons[button] && !previousButtons[button];
    public bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && !buttons[button] && previousButtons[button];
    public bool GetKey(Key key) => keys[(int)key];
    public bool GetKeyDown(Key key) => keys[(int)key] && !previousKeys[(int)key];
    public bool GetKeyUp(Key key) => !keys[(int)key] && previousKeys[(int)key];
    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    /// <summary>Characters typed this frame, in order.</summary>
    public ReadOnlySpan<char> TypedText => chars.AsSpan(0, charCount);

    /// <summary>"Mouse X" and "Mouse Y": the pointer's movement this frame (or the first touch's) times the sensitivity.</summary>
    public float GetAxis(string axis) => axis switch
    {
        "Mouse X" => AxisDelta().X * AxisSensitivity,
        "Mouse Y" => AxisDelta().Y * AxisSensitivity,
        "Mouse ScrollWheel" => ScrollDelta.Y * AxisSensitivity,
        _ => throw new ArgumentException($"Unknown input axis '{axis}'. Use \"Mouse X\", \"Mouse Y\" or \"Mouse ScrollWheel\".", nameof(axis)),
    };

    /// <summary>Set by the UI each frame: whether the pointer is over an element that takes pointer events.</summary>
    public bool IsPointerOverUi { get; internal set; }
    public Func<Vector2, bool>? UiHitTest { get; internal set; }

    /// <summary>Whether this screen point is over an element that takes pointer events.</summary>
    public bool IsOverUi(Vector2 screenPoint) => UiHitTest?.Invoke(screenPoint) ?? false;

    // ---- backend side ----

    public void SetPointer(Vector2 screenPosition)
    {
        rawPointer = screenPosition;
        if (!pointerKnown) { previousPointer = screenPosition; PointerPosition = screenPosition; pointerKnown = true; }
    }

    public void SetButton(int button, bool down)
    {
        if ((uint)button < ButtonCount) rawButtons[button] = down;
    }

    /// <summary>
    /// A press and release that both happened since the last frame, which the button's level alone cannot
    /// show. The next frames see the button go down, then up, so the click is not lost.
    /// </summary>
    public void AddMissedClick(int button)
    {
        if ((uint)button < ButtonCount) rawMissedClicks[button]++;
    }

    public void AddScroll(Vector2 delta) => rawScroll += delta;

    public void SetKey(Key key, bool down) => rawKeys[(int)key] = down;

    public void AddChar(char c)
    {
        if (rawCharCount < rawChars.Length) rawChars[rawCharCount++] = c;
    }

    /// <summary>A finger at a point; it ends when it is no longer set before a frame.</summary>
    public void SetTouch(int fingerId, Vector2 screenPosition)
    {
        if ((uint)fingerId >= MaxTouches) return;
        rawTouchDown[fingerId] = true;
        rawTouchPositions[fingerId] = screenPosition;
    }

    public void ReleaseTouch(int fingerId)
    {
        if ((uint)fingerId < MaxTouches) rawTouchDown[fingerId] = false;
    }

    /// <summary>Turns the raw device state into this frame's state. Called by the stage.</summary>
    internal void Latch()
    {
        Array.Copy(buttons, previousButtons, ButtonCount);
        LatchButtons();
        Array.Copy(keys, previousKeys, keys.Length);
        Array.Copy(rawKeys, keys, keys.Length);
        PointerPosition = rawPointer;
        PointerDelta = rawPointer - previousPointer;
        previousPointer = rawPointer;
        ScrollDelta = rawScroll;
        rawScroll = Vector2.Zero;
        Array.Copy(rawChars, chars, rawCharCount);
        charCount = rawCharCount;
        rawCharCount = 0;

        presses.Clear();
        if (GetMouseButtonDown(0)) presses.Add(PointerPosition);
        touchCount = 0;
        for (var id = 0; id < MaxTouches; id++)
        {
            var down = rawTouchDown[id];
            var wasDown = lastTouchDown[id];
            if (!down && !wasDown) continue;
            var position = down ? rawTouchPositions[id] : lastTouchPositions[id];
            var phase = !wasDown ? TouchPhase.Began
                : !down ? TouchPhase.Ended
                : position != lastTouchPositions[id] ? TouchPhase.Moved
                : TouchPhase.Stationary;
            var delta = wasDown ? position - lastTouchPositions[id] : Vector2.Zero;
            touches[touchCount++] = new Touch(id, position, delta, phase);
            if (phase == TouchPhase.Began && !GetMouseButtonDown(0)) presses.Add(position);
            lastTouchDown[id] = down;
            lastTouchPositions[id] = position;
        }
        LatchPointerTouch();
    }

    private void LatchButtons()
    {
        for (var b = 0; b < ButtonCount; b++)
        {
            var down = rawButtons[b];
            if (releaseDue[b])
            {
                down = false;
                releaseDue[b] = false;
            }
            else if (down)
            {
                // the press under way carries on; a click before it is of no more use
                rawMissedClicks[b] = 0;
            }
            else if (rawMissedClicks[b] > 0)
            {
                rawMissedClicks[b]--;
                down = true;
                releaseDue[b] = true;
            }
            buttons[b] = down;
        }
    }

    private void LatchPointerTouch()
    {
        var held = PrimaryButtonAsTouch && GetMouseButton(0);
        TouchesFromPointer = false;
        if (touchCount > 0 || (!held && !pointerTouchDown))
        {
            pointerTouchDown = false;
            return;
        }
        TouchesFromPointer = true;
        var position = held ? PointerPosition : pointerTouchLast;
        var phase = !pointerTouchDown ? TouchPhase.Began
            : !held ? TouchPhase.Ended
            : position != pointerTouchLast ? TouchPhase.Moved
            : TouchPhase.Stationary;
        var delta = pointerTouchDown ? position - pointerTouchLast : Vector2.Zero;
        touches[touchCount++] = new Touch(0, position, delta, phase);
        pointerTouchDown = held;
        pointerTouchLast = position;
    }

    private Vector2 AxisDelta() => touchCount > 0 && !GetMouseButton(0) ? touches[0].DeltaPosition : PointerDelta;
}
