using System.Numerics;
using Raylib_cs;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Input;


namespace Vantorel.Platform.Raylib;

/// <summary>
/// Runs an engine in a resizable desktop window: real time, the engine's target frame rate, the mouse as finger 0,
/// the keyboard (Escape is the back key, typed characters go to input fields), drawing letterboxed through Raylib.
/// </summary>
public static class RaylibHost
{
    private static readonly (KeyboardKey raylib, Key key)[] KeyMap = BuildKeyMap();

    /// <summary>Opens the window, runs until it closes, the game quits or the frame budget ends; answers the exit code.</summary>
    public static int Run(Engine engine, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        engine.MakeCurrent();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // hidden until it is placed, so it never flashes up at the wrong size or on the wrong monitor; the loop keeps
        // running while minimised: what the background means is the game's to decide (an online battle goes on)
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened");
            return 1;
        }
        Raylib_cs.Raylib.SetWindowMinSize(180, 320);
        var settings = options.RememberWindow ? Settings.Of(engine) : null;
        var info = new WindowInfo();
        PlaceWindow(options, settings, info);
        if (options.Icon is { } icon) SetIcon(icon.Size, icon.Rgba);
        // Escape is the game's back key, not a way to close the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Vantorel.Platform.Device.SystemClipboard.Writer = text => Raylib_cs.Raylib.SetClipboardText(text);
        Vantorel.Platform.Device.SystemClipboard.Reader = Raylib_cs.Raylib.GetClipboardText_;
        int fps = engine.Time.TargetFrameRate;
        Raylib_cs.Raylib.SetTargetFPS(fps);

        engine.SetService<IHostInfo>(info);
        var codepoints = options.FontCharacters == null ? null : Codepoints(options.FontCharacters);
        var device = new RaylibGraphicsDevice(codepoints, GlyphPixels(options.FontPixelSize));
        var renderer = Renderer.Install(engine, device);
        var input = engine.Require<InputSystem>();
        var hostFrames = HostFrames.Of(engine);
        try
        {
            options.OnWindowOpened?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        long frames = 0;
        var clock = new FrameClock();
        Vector2 lastMouse = new(float.NaN);
        bool lastDown = false;
        var lifecycle = AppLifecycle.Of(engine);
        bool hadFocus = false;
        try
        {
            while (!info.QuitRequested)
            {
                // the close button is the game's to answer (it asks first); without an answer the window closes
                if (Raylib_cs.Raylib.WindowShouldClose() && !lifecycle.RequestClose()) break;
                // minimised, or the focus gone after the window once had it: the game is in the background
                bool focused = Raylib_cs.Raylib.IsWindowFocused();
                hadFocus |= focused;
                lifecycle.SetPaused(Raylib_cs.Raylib.IsWindowMinimized() || (hadFocus && !focused));

                if (engine.Time.TargetFrameRate != fps)
                {
                    fps = engine.Time.TargetFrameRate;
                    Raylib_cs.Raylib.SetTargetFPS(fps);
                }
                info.Apply();
                float dt = clock.Next(frames == 0 ? 1f / Math.Max(1, fps) : Raylib_cs.Raylib.GetFrameTime());
                if (Raylib_cs.Raylib.IsFileDropped()) hostFrames.DropFiles(DroppedFiles());
                if (hostFrames.Owner is { } owner)
                {
                    // the owner alone sees the real pointer and keys; the engine's input hears nothing from the window
                    var mouse = Raylib_cs.Raylib.GetMousePosition();
                    owner.Frame(dt, renderer.Display.WindowToDesign(mouse), Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left), PressedKeysNow());
                    lastMouse = mouse;
                    lastDown = false;
                }
                else
                {
                    PollInput(input, ref lastMouse, ref lastDown);
                    engine.Step(dt);
                }

                frames++;
                bool last = options.Frames != null && frames >= options.Frames.Value;
                Raylib_cs.Raylib.BeginDrawing();
                renderer.Draw();
                device.EndFrame();
                if (last && options.Screenshot != null)
                {
                    if (device.SaveScreenshot(options.Screenshot)) Log.Info($"screenshot written to {options.Screenshot}");
                    else Log.Error($"screenshot could not be written to {options.Screenshot}");
                }
                Raylib_cs.Raylib.EndDrawing();
                options.OnFrameEnd?.Invoke(frames);
                // kept as it changes, not only at the end: a run that is killed still opens where it was left
                if (settings != null && frames % 60 == 0) RememberWindow(settings, info);
                if (last) break;
            }
        }
        finally
        {
            if (settings != null) RememberWindow(settings, info);
            engine.Shutdown();
            device.Dispose();
            Raylib_cs.Raylib.CloseWindow();
        }
        return 0;
    }

    private static readonly HashSet<int> PressedKeys = new();
    private static readonly List<Key> OwnerKeys = new();

    private static ReadOnlySpan<Key> PressedKeysNow()
    {
        OwnerKeys.Clear();
        for (int k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
            foreach (var (rl, key) in KeyMap)
                if ((int)rl == k) OwnerKeys.Add(key);
        while (Raylib_cs.Raylib.GetCharPressed() != 0) { }
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(OwnerKeys);
    }

    private static unsafe string[] DroppedFiles()
    {
        var list = Raylib_cs.Raylib.LoadDroppedFiles();
        try
        {
            var paths = new string[list.Count];
            for (int i = 0; i < paths.Length; i++) paths[i] = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) ?? string.Empty;
            return paths;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadDroppedFiles(list);
        }
    }

    private static void PollInput(InputSystem input, ref Vector2 lastMouse, ref bool lastDown)
    {
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        bool down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        // moves without a button count too: they are the hover
        if (down != lastDown || mouse != lastMouse)
            input.InjectPointer(0, mouse, down);
        lastMouse = mouse;
        lastDown = down;
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.InjectScroll(wheel);
        input.SetKey(Key.Alt, Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt));
        input.SetKey(Key.Control, Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightControl));
        input.SetKey(Key.Shift, Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightShift));

        // a key pressed and let go between two polls is only in the window's queue of pressed keys: it still counts
        PressedKeys.Clear();
        for (int k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed()) PressedKeys.Add(k);
        foreach (var (rl, key) in KeyMap)
        {
            bool held = Raylib_cs.Raylib.IsKeyDown(rl);
            if (!held && PressedKeys.Contains((int)rl))
            {
                input.SetKey(key, false);
                input.InjectKey(key);
            }
            else input.SetKey(key, held);
        }
        if (Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.InjectKey(Key.Backspace);

        Span<char> pair = stackalloc char[2];
        for (int cp = Raylib_cs.Raylib.GetCharPressed(); cp != 0; cp = Raylib_cs.Raylib.GetCharPressed())
        {
            if (cp < 0x10000) input.InjectChar((char)cp);
            else if (cp <= 0x10FFFF)
            {
                int v = cp - 0x10000;
                pair[0] = (char)(0xD800 + (v >> 10));
                pair[1] = (char)(0xDC00 + (v & 0x3FF));
                input.InjectText(pair);
            }
        }
    }

    /// <summary>
    /// Joins surrogate pairs, drops lone surrogates and removes duplicates; the order of the result
    /// does not matter to the device, which sorts it.
    /// </summary>
    private static int[] Codepoints(string text)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                set.Add(char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else if (!char.IsSurrogate(text[i])) set.Add(text[i]);
        }
        return set.ToArray();
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return map.ToArray();
    }

    // ---- the window's place --------------------------------------------------------------

    private const string KeyX = "WINDOW_X", KeyY = "WINDOW_Y", KeyWidth = "WINDOW_W", KeyHeight = "WINDOW_H";
    private const string KeyFullScreen = "WINDOW_FULLSCREEN", KeyMonitor = "WINDOW_MONITOR";

    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        int n = Raylib_cs.Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib_cs.Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)at.X, (int)at.Y, Raylib_cs.Raylib.GetMonitorWidth(i), Raylib_cs.Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    private static void PlaceWindow(HostOptions options, Settings? settings, WindowInfo info)
    {
        WindowState? saved = null;
        if (settings != null && settings.HasKey(KeyWidth))
            saved = new WindowState(settings.GetInt(KeyX), settings.GetInt(KeyY), settings.GetInt(KeyWidth), settings.GetInt(KeyHeight),
                settings.GetInt(KeyFullScreen) != 0, settings.GetInt(KeyMonitor));
        var monitors = Monitors();
        WindowState state;
        if (saved != null) state = WindowPlacement.Restore(saved, monitors, options.Width, options.Height);
        else
        {
            int current = Math.Clamp(Raylib_cs.Raylib.GetCurrentMonitor(), 0, Math.Max(0, monitors.Count - 1));
            var first = WindowPlacement.Restore(null, monitors.Count == 0 ? monitors : [monitors[current]], options.Width, options.Height);
            state = first with { Monitor = current };
            if (!options.FitMonitor) state = state with { Width = options.Width, Height = options.Height };
        }
        if (options.FullScreen) state = state with { FullScreen = true };
        Raylib_cs.Raylib.SetWindowSize(state.Width, state.Height);
        Raylib_cs.Raylib.SetWindowPosition(state.X, state.Y);
        Raylib_cs.Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        info.Windowed = state;
        if (state.FullScreen) info.SetFullScreen(true);
        info.Apply();
    }

    // Glyphs are drawn once and scaled: on a tall monitor, full screen scales the design far past 1, so they are
    // drawn bigger there (up to twice) to stay sharp at the window's real resolution.
    private static int GlyphPixels(int designPixels)
    {
        int monitor = Math.Max(0, Raylib_cs.Raylib.GetCurrentMonitor());
        int height = Raylib_cs.Raylib.GetMonitorCount() > 0 ? Raylib_cs.Raylib.GetMonitorHeight(monitor) : 0;
        float scale = height / Display.DefaultDesignHeight;
        return Math.Clamp((int)MathF.Ceiling(designPixels * scale), designPixels, designPixels * 2);
    }

    private static void RememberWindow(Settings settings, WindowInfo info)
    {
        var state = info.Current();
        if (state == info.Remembered) return;
        info.Remembered = state;
        settings.SetInt(KeyX, state.X);
        settings.SetInt(KeyY, state.Y);
        settings.SetInt(KeyWidth, state.Width);
        settings.SetInt(KeyHeight, state.Height);
        settings.SetInt(KeyFullScreen, state.FullScreen ? 1 : 0);
        settings.SetInt(KeyMonitor, state.Monitor);
        settings.Save();
    }

    private static unsafe void SetIcon(int size, byte[] rgba)
    {
        if (rgba.Length < size * size * 4) return;
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Raylib.SetWindowIcon(img);
        }
    }

    private sealed class WindowInfo : IHostInfo
    {
        private bool _wantFullScreen, _fullScreen;

        public bool IsHeadless => false;
        public bool QuitRequested { get; private set; }
        public void Quit() => QuitRequested = true;
        public bool IsFullScreen => _wantFullScreen;
        public void SetFullScreen(bool on) => _wantFullScreen = on;

        /// <summary>What the settings hold now.</summary>
        public WindowState? Remembered { get; set; }

        /// <summary>The windowed rectangle, kept while full screen so leaving it (or the next run) finds it.</summary>
        public WindowState Windowed { get; set; }

        public WindowState Current()
        {
            if (!_fullScreen) Windowed = Measure();
            return Windowed with { FullScreen = _fullScreen, Monitor = Raylib_cs.Raylib.GetCurrentMonitor() };
        }

        private static WindowState Measure()
        {
            var at = Raylib_cs.Raylib.GetWindowPosition();
            return new WindowState((int)at.X, (int)at.Y, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), false, 0);
        }

        // Full screen is a borderless window over the whole monitor: no video mode change, and the game's own
        // letterbox keeps the shape on any monitor.
        public void Apply()
        {
            if (_wantFullScreen == _fullScreen) return;
            if (_wantFullScreen) Windowed = Measure();
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
            _fullScreen = _wantFullScreen;
            if (!_fullScreen)
            {
                Raylib_cs.Raylib.SetWindowSize(Windowed.Width, Windowed.Height);
                Raylib_cs.Raylib.SetWindowPosition(Windowed.X, Windowed.Y);
            }
        }
    }
}
