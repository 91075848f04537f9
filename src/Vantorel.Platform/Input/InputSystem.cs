using System.Numerics;
using Vantorel.Platform.Graphics;

namespace Vantorel.Platform.Input;

/// <summary>
/// Keyboard and pointer input of one engine. Hosts and tests feed it the same way: <see cref="InjectPointer"/> for
/// a finger's position and pressed state (the mouse is finger 0), <see cref="InjectKey"/> and
/// <see cref="InjectText"/> for keys and typed characters. Everything injected is handled at the start of the
/// next frame, before any component updates, in the order it was injected.
/// </summary>
public sealed class InputSystem
{
    private struct PointerInput
    {
        public int Finger;
        public Vector2 Window;
        public bool Down;
        public bool Design;
    }

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly Engine _engine;
    private readonly List<PointerInput> _queue = new();
    private readonly List<PointerInput> _processing = new();
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressedQueued = new bool[KeyCount];
    private readonly bool[] _releasedQueued = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private Vector2 _scrollQueued;
    private char[] _textQueued = new char[16];
    private int _textQueuedCount;
    private char[] _text = new char[16];
    private int _textCount;
    private readonly object _gate = new();

    private InputSystem(Engine engine)
    {
        _engine = engine;
        Events = new EventSystem(engine);
    }

    /// <summary>Attaches input (and its <see cref="EventSystem"/>) to an engine, once.</summary>
    public static InputSystem Install(Engine engine)
    {
        var existing = engine.GetService<InputSystem>();
        if (existing != null) return existing;
        var input = new InputSystem(engine);
        engine.SetService(input);
        engine.SetService(input.Events);
        engine.BeforeUpdate += input.Process;
        return input;
    }

    public EventSystem Events { get; }

    /// <summary>Raised at the start of a frame in which the back key (Escape) was pressed.</summary>
    public event Action? BackKeyPressed;

    // ---- injection --------------------------------------------------------------------

    /// <summary>A finger at a window position (pixels, origin top-left, y down), pressed or not.</summary>
    public void InjectPointer(int fingerId, Vector2 windowPosition, bool down)
    {
        lock (_gate) _queue.Add(new PointerInput { Finger = fingerId, Window = windowPosition, Down = down });
    }

    /// <summary>The same in design pixels (origin bottom-left, y up), for bots and tests that think in screen space.</summary>
    public void InjectPointerDesign(int fingerId, Vector2 designPosition, bool down) =>
        InjectPointer(fingerId, Display.ToWindow(designPosition), down);

    /// <summary>A finger at a design position taken exactly as given, not through the window: a recorded battle
    /// played again sees the very positions it was played with, whatever the window's size.</summary>
    public void InjectPointerExact(int fingerId, Vector2 designPosition, bool down)
    {
        lock (_gate) _queue.Add(new PointerInput { Finger = fingerId, Window = designPosition, Down = down, Design = true });
    }

    /// <summary>Raised for every pointer change as it is handled: the finger, the design position the game saw
    /// and whether it is pressed. A battle's recorder listens here.</summary>
    public event Action<int, Vector2, bool>? PointerHandled;

    /// <summary>A tap: press and release at one design position, handled next frame.</summary>
    public void InjectTap(Vector2 designPosition, int fingerId = 0)
    {
        InjectPointerDesign(fingerId, designPosition, true);
        InjectPointerDesign(fingerId, designPosition, false);
    }

    /// <summary>A key press (down and up again) seen next frame.</summary>
    public void InjectKey(Key key)
    {
        lock (_gate)
        {
            _pressedQueued[(int)key] = true;
            _releasedQueued[(int)key] = true;
        }
    }

    /// <summary>A key's held state, as a window host reports it.</summary>
    public void SetKey(Key key, bool down)
    {
        lock (_gate)
        {
            int k = (int)key;
            if (down == _held[k]) return;
            _held[k] = down;
            if (down) _pressedQueued[k] = true;
            else _releasedQueued[k] = true;
        }
    }

    public void InjectText(ReadOnlySpan<char> text)
    {
        lock (_gate)
        {
            if (_textQueuedCount + text.Length > _textQueued.Length)
                Array.Resize(ref _textQueued, Math.Max(_textQueued.Length * 2, _textQueuedCount + text.Length));
            text.CopyTo(_textQueued.AsSpan(_textQueuedCount));
            _textQueuedCount += text.Length;
        }
    }

    public void InjectChar(char c) => InjectText([c]);

    /// <summary>
    /// Forgets every finger and key, held or queued, as a fresh engine knows none, with no event sent. A recorded
    /// battle played again on the same engine must not begin with the last play's finger still down, nor may the
    /// screen that follows it.
    /// </summary>
    public void Forget()
    {
        lock (_gate)
        {
            _queue.Clear();
            Array.Clear(_held);
            Array.Clear(_pressedQueued);
            Array.Clear(_releasedQueued);
            _scrollQueued = Vector2.Zero;
            _textQueuedCount = 0;
        }
        Array.Clear(_down);
        Array.Clear(_up);
        Events.ForgetPointers();
    }

    /// <summary>Mouse wheel notches (y up, x right) at the mouse's last position, seen next frame.</summary>
    public void InjectScroll(Vector2 notches)
    {
        lock (_gate) _scrollQueued += notches;
    }

    // ---- queries --------------------------------------------------------------------

    /// <summary>Pressed during this frame.</summary>
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];
    public bool GetKey(Key key) => _held[(int)key] || _down[(int)key];
    /// <summary>The back key (Escape) was pressed this frame.</summary>
    public bool BackPressed => _down[(int)Key.Escape];
    /// <summary>Characters typed this frame.</summary>
    public ReadOnlySpan<char> TypedText => _text.AsSpan(0, _textCount);
    /// <summary>Wheel notches turned this frame.</summary>
    public Vector2 ScrollDelta { get; private set; }

    public bool IsPointerDown(int fingerId = 0) => Events.TryGetPointer(fingerId, out var p) && p.IsPressed;

    /// <summary>The finger's last position in design pixels.</summary>
    public Vector2 PointerPosition(int fingerId = 0) => Events.TryGetPointer(fingerId, out var p) ? p.Position : default;

    private Display Display => _engine.GetService<Display>() ?? Display.Current;

    // ---- per frame --------------------------------------------------------------------

    private void Process()
    {
        lock (_gate)
        {
            for (int k = 0; k < KeyCount; k++)
            {
                _down[k] = _pressedQueued[k];
                _up[k] = _releasedQueued[k];
                _pressedQueued[k] = _releasedQueued[k] = false;
            }
            if (_text.Length < _textQueuedCount) _text = new char[_textQueued.Length];
            Array.Copy(_textQueued, _text, _textQueuedCount);
            _textCount = _textQueuedCount;
            _textQueuedCount = 0;
            ScrollDelta = _scrollQueued;
            _scrollQueued = Vector2.Zero;
            _processing.AddRange(_queue);
            _queue.Clear();
        }
        for (int i = 0; i < _processing.Count; i++)
        {
            var p = _processing[i];
            var design = p.Design ? Events.HandlePointerDesign(p.Finger, p.Window, p.Down) : Events.HandlePointer(p.Finger, p.Window, p.Down);
            PointerHandled?.Invoke(p.Finger, design, p.Down);
        }
        _processing.Clear();
        if (ScrollDelta != Vector2.Zero) Events.HandleScroll(0, ScrollDelta);
        if (BackPressed) BackKeyPressed?.Invoke();
    }
}
