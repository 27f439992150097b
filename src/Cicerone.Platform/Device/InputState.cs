namespace Cicerone.Platform.Device;

/// <summary>
/// Input of the current frame. The window (or a test) queues pointer events and key presses as they happen;
/// at the start of each frame they are handed to the UI in order, so a tap whose press and release both
/// fall between two frames still clicks.
/// </summary>
public sealed class InputState
{
    private readonly Engine _engine;
    private readonly Lock _lock = new();
    private readonly List<PointerEvent> _queuedPointer = [];
    private readonly List<Key> _queuedKeys = [];
    private readonly HashSet<int> _downPointers = [];
    private readonly List<Key> _keysThisFrame = [];
    private bool _pressedThisFrame;

    internal InputState(Engine engine) => _engine = engine;

    /// <summary>True while the primary button or a touch is held, and in a frame in which one was pressed.</summary>
    public bool IsPointerHeld => _downPointers.Count > 0 || _pressedThisFrame;

    /// <summary>Touches and buttons down now.</summary>
    public int PointerCount => _downPointers.Count;

    public IReadOnlyList<Key> KeysPressedThisFrame => _keysThisFrame;

    /// <summary>True when input waits for the next frame's dispatch.</summary>
    public bool HasQueued
    {
        get
        {
            lock (_lock)
            {
                return _queuedPointer.Count > 0 || _queuedKeys.Count > 0;
            }
        }
    }

    public bool WasPressed(Key key) => _keysThisFrame.Contains(key);

    public void QueuePointer(PointerEvent pointerEvent)
    {
        lock (_lock)
        {
            _queuedPointer.Add(pointerEvent);
        }
    }

    public void QueueKey(Key key)
    {
        lock (_lock)
        {
            _queuedKeys.Add(key);
        }
    }

    internal void Dispatch()
    {
        PointerEvent[] pointerEvents;
        lock (_lock)
        {
            pointerEvents = [.. _queuedPointer];
            _queuedPointer.Clear();
            _keysThisFrame.Clear();
            _keysThisFrame.AddRange(_queuedKeys);
            _queuedKeys.Clear();
        }

        _pressedThisFrame = false;
        foreach (var pointerEvent in pointerEvents)
        {
            Track(pointerEvent);
            _engine.Ui.Handle(pointerEvent);
        }
    }

    private void Track(PointerEvent pointerEvent)
    {
        switch (pointerEvent.Kind)
        {
            case PointerEventKind.Down:
                _downPointers.Add(pointerEvent.PointerId);
                _pressedThisFrame = true;
                break;
            case PointerEventKind.Up:
                _downPointers.Remove(pointerEvent.PointerId);
                break;
        }
    }
}
