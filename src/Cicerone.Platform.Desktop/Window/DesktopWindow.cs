using System.Numerics;
using Cicerone.Platform.Desktop.Drawing;
using Cicerone.Platform.Desktop.Text;
using Cicerone.Platform.Device;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Loop;
using Cicerone.Platform.Timing;
using Raylib_cs;

namespace Cicerone.Platform.Desktop.Window;

/// <summary>
/// The raylib window the main loop runs in. Input is polled at the start of every frame and, during the sleep
/// between frames, as each input event arrives, so a tap whose press and release fall between two frames
/// still reaches the UI. Only frames the loop draws touch the screen; the others leave the last picture up.
/// ESC does not close it. All of it runs on the thread that opened it.
/// </summary>
public sealed class DesktopWindow : ILoopHost, IDisposable
{
    private readonly Engine _engine;
    private readonly WindowOptions _options;
    private readonly TextureRegistry _textures = new();
    private readonly FontLibrary _fonts;
    private readonly UiRenderer _renderer;
    private readonly ScreenSleep _sleep = new();
    private readonly WindowEventWait _events;
    private readonly DisplayPower _power;
    private readonly FullScreenFit _fullScreenFit = new();
    private readonly KioskWindowGuard _kioskGuard = new();
    private bool _pointerDown;
    private Vector2 _pointerPosition;
    private int _vsync = -1;
    private string? _screenshotPath;
    private readonly List<Action<byte[]?>> _captures = [];
    private volatile bool _closed;
    private bool _kioskLocked;
    private bool _borderlessForKiosk;
    private bool _closeRefusalLogged;
    private bool _staleCloseRequest;

    private DesktopWindow(Engine engine, WindowOptions options, FontLibrary fonts)
    {
        _engine = engine;
        _options = options;
        _fonts = fonts;
        _renderer = new UiRenderer(engine, _textures, _fonts);
        _events = new WindowEventWait();
        _power = new DisplayPower();
    }

    /// <summary>The background colour drawn under the UI.</summary>
    public static UI.Color Background { get; set; } = UI.Color.FromHex("#121417");

    /// <summary>Textures on the graphics card now.</summary>
    public int LiveTextureCount => _textures.LiveCount;

    /// <summary>Ctrl+C and <see cref="Close"/> always end the run; the window's own close button not while the kiosk lock holds.</summary>
    public bool CloseRequested => _closed || (Raylib.WindowShouldClose() && !_staleCloseRequest && !RefuseClose());

    /// <summary>Whether the kiosk lock holds the window: full screen, and its close button refused.</summary>
    public bool IsKioskLocked => _kioskLocked;

    /// <summary>Raised after a frame with a requested screenshot has been saved, with the file's path.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>The display, the size of its monitor and the window's, as the start's log line tells them.</summary>
    public string ScreenDescription
    {
        get
        {
            var (width, height) = WindowFit.Monitor();
            return $"{Environment.GetEnvironmentVariable("DISPLAY")} {width} x {height}, window {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}";
        }
    }

    /// <summary>Opens the window and makes it the engine's host. Throws <see cref="DisplayUnavailableException"/> without a display.</summary>
    public static DesktopWindow Open(Engine engine, WindowOptions options) => Open(Task.FromResult(engine), options);

    /// <summary>
    /// Opens the window while <paramref name="engine"/> is still being made on another thread, and makes it the
    /// engine's host once both are ready: the window's opening is the longest step of a start, and needs no
    /// engine. A failure to make the engine closes the window and is thrown as it is.
    /// </summary>
    public static DesktopWindow Open(Task<Engine> engine, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        RaylibLog.Quiet();
        NativeHeap.ReturnLargeBlocksToTheSystem();
        var opening = Task.Run(() =>
        {
            var library = new FontLibrary(options.FontChains); // every face mapped and read: a few tens of milliseconds
            library.WarmUpInBackground();
            return library;
        });
        Engine made;
        try
        {
            OpenWindow(options);
            made = engine.GetAwaiter().GetResult();
        }
        catch
        {
            opening.ContinueWith(done => done.Result.Dispose(), TaskScheduler.Default);
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }

            throw;
        }

        var fonts = opening.GetAwaiter().GetResult();
        Raylib.SetExitKey(KeyboardKey.Null); // a kiosk must not close on ESC
        Raylib.SetTargetFPS(0); // the main loop paces the frames
        var window = new DesktopWindow(made, options, fonts);
        window.Attach();
        return window;
    }

    private static void OpenWindow(WindowOptions options)
    {
        using (DisplayCheck.Hold())
        {
            // Always running: raylib would otherwise block in its input poll while the window is minimized,
            // and stop downloads, the served files and the kiosk lock with it.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }

        if (!Raylib.IsWindowReady())
        {
            throw new DisplayUnavailableException("the window could not be opened on DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY"));
        }
    }

    /// <summary>Saves the next drawn frame as PNG to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path)
    {
        _screenshotPath = Path.GetFullPath(path);
        _engine.Loop.RedrawNext(); // an idle window that keeps its last picture draws the next draw frame
    }

    /// <summary>
    /// Hands <paramref name="done"/> the PNG of the next drawn frame (null when it cannot be encoded). Call it on the
    /// loop's thread; <paramref name="done"/> is called there too.
    /// </summary>
    public void RequestCapture(Action<byte[]?> done)
    {
        _captures.Add(done);
        _engine.Loop.RedrawNext();
    }

    public void PollInput()
    {
        Raylib.PollInputEvents();
        ReadInput();
        _fullScreenFit.Keep();
        FollowWindowSize();
        ApplyVSync();
        if (_kioskLocked && _kioskGuard.Keep())
        {
            _engine.Loop.RedrawNext(); // what was under the other window, or unmapped, is not kept by the X server
        }
    }

    public void Draw()
    {
        Raylib.BeginDrawing();
        var background = _engine.Screen.Blank ? UI.Color.Black : Background;
        Raylib.ClearBackground(new Color(Byte(background.R), Byte(background.G), Byte(background.B), (byte)255));
        _renderer.Draw();
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            SaveScreenshot(path);
        }

        if (_captures.Count > 0)
        {
            HandCaptures();
        }

        Raylib.EndDrawing(); // swaps, and polls input once more
        ReadInput();
    }

    public bool WaitUntil(double time)
    {
        var clock = _engine.Clock;
        if (clock is not RealClock)
        {
            clock.WaitUntil(time); // a test's clock: nothing to sleep through
            return false;
        }

        // Whole-millisecond sleeps, no spinning: a frame may start up to a millisecond late.
        while (time - clock.Now is var remaining && remaining > 0)
        {
            switch (_events.Wait(remaining))
            {
                case WakeOutcome.Woken:
                    return true;
                case WakeOutcome.Other:
                    Raylib.PollInputEvents();
                    ReadInput();
                    break;
            }
        }

        return false;
    }

    /// <summary>Ends the sleep between frames at once; safe from any thread.</summary>
    public void Wake() => _events.Wake();

    /// <summary>Ends the loop after the current frame; safe from any thread (a signal handler).</summary>
    public void Close()
    {
        _closed = true;
        Wake();
    }

    /// <summary>Locks the window for a kiosk (borderless over the whole monitor, closing refused, the pointer hidden if so set) or gives all back.</summary>
    public void SetKioskLock(bool locked)
    {
        if (locked == _kioskLocked)
        {
            return;
        }

        _kioskLocked = locked;
        if (locked && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.SetWindowPosition(0, 0);
            Raylib.ToggleBorderlessWindowed();
            _borderlessForKiosk = true;
        }
        else if (!locked && _borderlessForKiosk)
        {
            Raylib.ToggleBorderlessWindowed();
            _borderlessForKiosk = false;
        }

        if (_options.HideCursorWhenLocked)
        {
            SetCursorHidden(locked);
        }

        if (locked)
        {
            _kioskGuard.Start(); // after the change to full screen, which may map the window anew
        }
        else
        {
            _kioskGuard.Stop();
        }

        // raylib cannot take back a close request: one made under the lock must not close the window at its end.
        _staleCloseRequest = !locked && Raylib.WindowShouldClose();
        _closeRefusalLogged = false;
        _engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Log.Info($"[Window]: kiosk lock {(locked ? "on, full screen" : "off")}");
    }

    public void Dispose()
    {
        _kioskGuard.Dispose();
        _events.Dispose();
        _power.Apply(false);
        _sleep.Restore();
        _engine.Textures.Freeing -= _textures.Free;
        _textures.ReleaseAll();
        _fonts.Dispose();
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }

    private void Attach()
    {
        if (_options.Fullscreen)
        {
            Raylib.SetWindowPosition(0, 0);
            Raylib.ToggleBorderlessWindowed(); // real full screen leaves screen and render sizes disagreeing
        }
        else
        {
            WindowFit.Resize(_options.Width, _options.Height);
        }

        _engine.Loop.Host = this;
        _engine.Android.CurrentActivity = this;
        _engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _engine.Screen.OrientationChanged += Turn;
        _engine.Screen.SleepTimeoutChanged += _sleep.Apply;
        _engine.Screen.PowerSavingChanged += _power.Apply;
        _engine.Textures.Freeing += _textures.Free;
        _sleep.Apply(_engine.Screen.SleepTimeout);
    }

    private void ReadInput()
    {
        var input = _engine.Input;
        var down = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;
        var position = Raylib.GetMousePosition();
        if (down != _pointerDown)
        {
            input.QueuePointer(new PointerEvent(down ? PointerEventKind.Down : PointerEventKind.Up, position));
        }
        else if (down && position != _pointerPosition)
        {
            input.QueuePointer(new PointerEvent(PointerEventKind.Move, position));
        }

        _pointerDown = down;
        _pointerPosition = position;
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (KeyMap.From((KeyboardKey)key, shift) is { } mapped)
            {
                input.QueueKey(mapped);
            }
        }
    }

    private void FollowWindowSize()
    {
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var screen = _engine.Screen;
        if (width != screen.Width || height != screen.Height)
        {
            screen.SetSize(width, height);
        }
    }

    private void ApplyVSync()
    {
        var wanted = _engine.Loop.VSyncCount;
        if (wanted == _vsync)
        {
            return;
        }

        _vsync = wanted;
        if (wanted > 0)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>
    /// A change of orientation swaps the window's width and height, within the monitor; a full-screen window
    /// keeps its size. The window opens in the shape it was asked for, whatever the orientation.
    /// </summary>
    private void Turn(ScreenOrientation orientation)
    {
        if (_options.Fullscreen)
        {
            return;
        }

        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var portrait = orientation == ScreenOrientation.Portrait;
        if (portrait != (height >= width))
        {
            var turned = WindowFit.Resize(height, width);
            _engine.Screen.SetSize(turned.Width, turned.Height);
            Log.Info($"[Window]: turned to {(portrait ? "portrait" : "landscape")}, {turned.Width} x {turned.Height}");
        }
    }

    private void HandCaptures()
    {
        Rlgl.DrawRenderBatchActive(); // what is queued must be on the screen before it is read
        var image = Raylib.LoadImageFromScreen();
        byte[]? png;
        try
        {
            png = Media.RaylibImageCodec.ExportPng(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        var waiting = _captures.ToArray();
        _captures.Clear();
        foreach (var done in waiting)
        {
            done(png);
        }
    }

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive(); // what is queued must be on the screen before it is read
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!Raylib.ExportImage(image, path))
            {
                Log.Warning($"[Window]: cannot write the screenshot \"{path}\"");
                return;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Log.Info($"[Window]: screenshot saved to \"{path}\"");
        ScreenshotSaved?.Invoke(path);
    }

    private static void SetCursorHidden(bool hidden)
    {
        if (hidden)
        {
            Raylib.HideCursor();
        }
        else
        {
            Raylib.ShowCursor();
        }
    }

    private bool RefuseClose()
    {
        if (!_kioskLocked)
        {
            return false;
        }

        if (!_closeRefusalLogged)
        {
            _closeRefusalLogged = true;
            Log.Info("[Window]: the kiosk lock keeps the window open");
        }

        return true;
    }

    private static byte Byte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255), 0, 255);
}
