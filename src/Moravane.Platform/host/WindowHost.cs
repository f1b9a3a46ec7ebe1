// Runs the game in a raylib window: device input in, one engine frame, the frame drawn, at 60 frames a second.
using System.Numerics;
using Raylib_cs;
using Color = Moravane.Platform.Core.Color;
using Texture2D = Moravane.Platform.UI.Texture2D;

namespace Moravane.Platform.Host;

public sealed class WindowHost
{
    static readonly KeyCode[] keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    // The window of one run, with the engine whose frames it shows.
    readonly EngineContext engine;
    WindowHost(EngineContext engine) { this.engine = engine; }

    /// <summary>
    /// Opens the window and runs until it is closed, a quit is requested, or <see cref="HostOptions.Frames"/> have run.
    /// <paramref name="boot"/> (the game's set-up in the current engine, which must not touch the window) runs on a
    /// worker while the window opens and is waited for before anything else; a result from it closes the window and
    /// is returned.
    /// </summary>
    public static int Run(HostOptions o, Func<int?>? boot = null) => new WindowHost(EngineContext.Current).RunWindow(o, boot);

    int RunWindow(HostOptions o, Func<int?>? boot)
    {
        HostControl.ClearQuit();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (o.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        // the fonts need no window: they are read and their atlases rasterised on workers while the window opens
        // (nothing else touches the fonts until the wait below)
        var fontsReady = Task.Run(() =>
        {
            Fonts.EnsureDefaults();
            RaylibUiDrawer.PrepareAtlases();
        });
        // the game's set-up follows the fonts on the same worker (its first scene may measure text)
        var booting = boot != null ? fontsReady.ContinueWith(_ => boot(), TaskContinuationOptions.ExecuteSynchronously) : null;
        WindowStart.Open(o.Width, o.Height, "Moravane");
        StartupTrace.Mark("window");
        fontsReady.GetAwaiter().GetResult();
        StartupTrace.Mark("fonts");
        if (booting?.GetAwaiter().GetResult() is int code)
        {
            RaylibUiDrawer.DropPrepared();
            Raylib.CloseWindow();
            return code;
        }
        StartupTrace.Mark("booted");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        Raylib.SetTargetFPS(o.Uncapped ? 0 : 60);
        Screen.ResolutionHandler = ApplyResolution;
        UpdateScreen();
        // the player's display choice, unless the command line asked for a size of its own
        Display.Handler = () => ApplyDisplay(o, true);
        if (Display.chosen) ApplyDisplay(o, !o.SizeGiven);

        if (o.Quality is { } quality) Graphics.quality = quality;
        var backend = new RaylibRenderBackend();
        var pictures = new OffscreenPictures(engine);
        var uiDrawer = new RaylibUiDrawer();
        RenderOverlays.Register(uiDrawer);
        Clipboard.Setter = text => Raylib.SetClipboardText(text);
        ScreenCapture.Grabber = GrabScreen;
        var audio = new RaylibAudioBackend();
        AudioSystem.Backend = audio;
        taps = X11ButtonTaps.TryOpen();
        StartupTrace.Mark("audio");
        bool focused = Raylib.IsWindowFocused(), cursorLocked = false;
        int frame = 0, shotFrame = o.EffectiveScreenshotFrame;
        var clock = new System.Diagnostics.Stopwatch();
        const int settleFrames = 60; // frames before timing starts (loading, first uploads)
        try
        {
            while (!Raylib.WindowShouldClose() && !HostControl.QuitRequested)
            {
                using var scope = engine.BeginFrame();
                frame++;
                UpdateScreen();
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    Engine.SendApplicationPause(!focused);
                }
                ReadInput(ref cursorLocked);
                InputState.BeginFrame();
                Engine.Tick(Raylib.GetFrameTime());
                if (frame == 1) StartupTrace.Mark("first update");

                pictures.RunPending();
                Raylib.BeginDrawing();
                if (Screen.DrawsPortraitFrame) DrawPortrait(backend);
                else { UpdateScreen(); backend.RenderFrame(); }
                if (frame == 1) StartupTrace.Mark("first draw");
                if (o.Screenshot != null && frame == shotFrame) SaveScreenshot(o.Screenshot);
                while (engine.Host.pendingShots.TryDequeue(out var shot)) SaveScreenshot(shot);
                Raylib.EndDrawing();
                if (frame == 1)
                {
                    StartupTrace.Mark("first frame");
                    Debug.Log($"First frame drawn {StartupTrace.Now:0} ms after the process started");
                    Debug.Log($"Start-up (ms since the process started): {StartupTrace.Summary()}; glyph atlases took {RaylibUiDrawer.AtlasMilliseconds:0} ms");
                }

                Engine.EndFrame();
                if (frame == settleFrames) clock.Start();
                if (o.Frames is int n && frame >= n) break;
            }
            if (frame > settleFrames + 1)
            {
                double ms = clock.Elapsed.TotalMilliseconds / (frame - settleFrames);
                Debug.Log($"Frame time {ms:0.###} ms over {frame - settleFrames} frames ({1000 / ms:0} frames a second)");
            }
            LogPeakMemory();
            Engine.SendApplicationQuit();
        }
        finally
        {
            Screen.ResolutionHandler = null;
            Display.Handler = null;
            if (portraitTarget is { } rt) Raylib.UnloadRenderTexture(rt);
            portraitTarget = null;
            RenderOverlays.Unregister(uiDrawer);
            uiDrawer.Unload();
            AudioSystem.Backend = new NullAudioBackend();
            audio.Dispose();
            pictures.Dispose();
            backend.Dispose();
            taps?.Dispose();
            taps = null;
            Raylib.CloseWindow();
        }
        return HostControl.ExitCode;
    }

    /// <summary>Peak resident memory of the process, for figures (Linux reads it from /proc).</summary>
    static void LogPeakMemory()
    {
        try
        {
            if (!File.Exists("/proc/self/status")) return;
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    var kb = long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                    Debug.Log($"Peak memory {kb / 1024.0:0.0} MB");
                }
        }
        catch (Exception e) { Debug.LogWarning("Peak memory unknown: " + e.Message); }
    }

    /// <summary>Saves a picture of the next drawn frame to a full path (ignored without a window).</summary>
    public static void RequestScreenshot(string path) => EngineContext.Current.Host.pendingShots.Enqueue(path);

    void UpdateScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        frameX = 0;
        if (Screen.DrawsPortraitFrame) (frameX, w) = Screen.PortraitFrame(w, h);
        Screen.SetSize(w, h);
        Screen.fullScreen = Raylib.IsWindowFullscreen();
    }

    // The portrait frame: the game draws into an off-screen picture of the frame's size, shown centred with dark bars.
    RenderTexture2D? portraitTarget;
    int frameX;
    static readonly Raylib_cs.Color PillarColor = new(14, 16, 20, 255);

    void DrawPortrait(RaylibRenderBackend backend)
    {
        UpdateScreen(); // the orientation may have changed during this frame's update
        int w = Screen.width, h = Screen.height;
        if (portraitTarget is not { } rt || rt.Texture.Width != w || rt.Texture.Height != h)
        {
            if (portraitTarget is { } old) Raylib.UnloadRenderTexture(old);
            rt = Raylib.LoadRenderTexture(w, h);
            portraitTarget = rt;
        }
        Raylib.BeginTextureMode(rt);
        backend.RenderFrame();
        Raylib.EndTextureMode();
        Raylib.ClearBackground(PillarColor);
        // Render textures are stored bottom-up: a negative source height flips the picture upright.
        Raylib.DrawTextureRec(rt.Texture, new Rectangle(0, 0, w, -h), new Vector2(frameX, 0), Raylib_cs.Color.White);
        Raylib.DrawRectangleLinesEx(new Rectangle(frameX - 2, -2, w + 4, h + 4), 2, new Raylib_cs.Color(60, 66, 78, 255));
    }

    void ApplyResolution(int w, int h, bool full)
    {
        if (full != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (!full && w > 0 && h > 0) Raylib.SetWindowSize(w, h);
        UpdateScreen();
    }

    /// <summary>Shows the player's display choice: the frame cap and vertical sync, and with <paramref name="shape"/> the
    /// window's mode and size.</summary>
    void ApplyDisplay(HostOptions o, bool shape)
    {
        Raylib.SetTargetFPS(o.Uncapped ? 0 : Display.frameCap);
        if (Display.vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        if (!shape) return;
        var want = Display.mode;
        var (w, h) = Display.size;
        if (Raylib.IsWindowFullscreen() && want != WindowMode.Fullscreen) Raylib.ToggleFullscreen();
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && want != WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        switch (want)
        {
            case WindowMode.Windowed:
                Raylib.SetWindowSize(w, h);
                break;
            case WindowMode.Borderless:
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen:
                if (!Raylib.IsWindowFullscreen()) { Raylib.SetWindowSize(w, h); Raylib.ToggleFullscreen(); }
                break;
        }
        UpdateScreen();
        Debug.Log($"Display: {want} {w} x {h}, frame cap {(Display.frameCap == 0 ? "none" : Display.frameCap)}, vsync {(Display.vsync ? "on" : "off")}");
    }

    /// <summary>Quick clicks raylib's poll would miss (none without X).</summary>
    X11ButtonTaps? taps;

    void ReadInput(ref bool cursorLocked)
    {
        foreach (var k in keys) InputState.SetKey(k, Raylib.IsKeyDown((KeyboardKey)(int)k));
        // raylib queues every key pressed since the last poll, also one already let go again (a quick tap)
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (Enum.IsDefined(typeof(KeyCode), k)) InputState.TapKey((KeyCode)k);
        bool pad = Raylib.IsGamepadAvailable(0);
        InputState.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        InputState.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        InputState.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        if (pad) ReadGamepad();
        taps?.Poll(stackalloc bool[] { Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Middle) },
            Raylib.IsWindowFocused() && (cursorLocked || Raylib.IsCursorOnScreen()));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) InputState.AddScroll(wheel);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) InputState.AddTyped(char.ConvertFromUtf32(c));

        if (Input.CursorLocked != cursorLocked)
        {
            cursorLocked = Input.CursorLocked;
            if (cursorLocked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            return; // the cursor jumps when captured or released: no movement this frame
        }
        if (cursorLocked) InputState.AddMouseDelta(Raylib.GetMouseDelta());
        else InputState.SetMousePosition(Raylib.GetMousePosition() - new Vector2(frameX, 0));
    }

    /// <summary>The first gamepad: sticks move and look, face buttons stand in for their keys.</summary>
    static void ReadGamepad()
    {
        static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0 : v;
        InputState.SetAxis("Horizontal", Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX)));
        InputState.SetAxis("Vertical", -Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        InputState.SetAxis("Mouse X", Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX)) * 2.5f);
        InputState.SetAxis("Mouse Y", -Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)) * 2.5f);
        // the pad presses whatever key or button the player bound to the action
        static void Press(InputBinding b)
        {
            if (b.IsMouse) InputState.SetMouseButton(b.MouseButton, true);
            else if (!b.IsNone) InputState.SetKey(b.KeyCode, true);
        }
        if (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.3f) Press(Bindings.Get(PlayerAction.Fire));
        if (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0.3f) Press(Bindings.Get(PlayerAction.Aim));
        (GamepadButton button, PlayerAction action)[] map =
        {
            (GamepadButton.RightFaceDown, PlayerAction.Jump), (GamepadButton.RightFaceLeft, PlayerAction.Reload),
            (GamepadButton.RightFaceRight, PlayerAction.Crouch), (GamepadButton.RightFaceUp, PlayerAction.NextWeapon),
            (GamepadButton.LeftTrigger1, PlayerAction.Grenade),
        };
        foreach (var (button, action) in map)
            if (Raylib.IsGamepadButtonDown(0, button)) Press(Bindings.Get(action));
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight)) InputState.SetKey(KeyCode.Escape, true);
    }

    /// <summary>The last drawn frame as a texture (for sharing), scaled up by a whole factor.</summary>
    static Texture2D? GrabScreen(int superSize)
    {
        try
        {
            var img = Raylib.LoadImageFromScreen();
            if (superSize > 1) Raylib.ImageResize(ref img, img.Width * superSize, img.Height * superSize);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            unsafe { System.Runtime.InteropServices.Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length); }
            var tex = new Texture2D(img.Width, img.Height, bytes) { name = "screen" };
            Raylib.UnloadImage(img);
            return tex;
        }
        catch (Exception e) { Debug.LogError($"Screen capture failed: {e.Message}"); return null; }
    }

    /// <summary>Writes the back buffer to a PNG at a full path (raylib's own screenshot keeps only the file name).</summary>
    static void SaveScreenshot(string file)
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            var path = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            Debug.Log(ok ? $"Screenshot saved: {path}" : $"Screenshot could not be written: {path}");
        }
        catch (Exception e) { Debug.LogError($"Screenshot failed: {e.Message}"); }
    }
}
