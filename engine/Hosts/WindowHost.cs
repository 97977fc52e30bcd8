using Kiln.Rendering;
using Raylib_cs;

namespace Kiln.Hosts;

/// <summary>
/// Runs the engine in a resizable window (540 × 960 portrait by default, titled as the options say): each
/// frame it takes the window's input, ticks the engine with the real frame time, draws the sky,
/// the 3D scene, the particles and then the engine's overlays in screen space. F11 or Alt+Enter
/// toggles fullscreen, F3 the frame-time overlay, Escape toggles pause (as does losing focus; see
/// <see cref="WindowOptions.EscapePauses"/>), closing the window ends the
/// loop: <see cref="BeforeQuit"/> runs, then the engine is disposed, then the window closes.
/// With a screenshot path it writes the picture of the last frame and stops.
/// A frame whose whole picture would be the one on screen (see <see cref="WindowOptions.SkipUnchangedFrames"/>)
/// reads input and ticks the engine but draws nothing and does not swap; the loop keeps the frame
/// clock itself, sleeping (never spinning) until the next tick of <see cref="Time.TargetFrameRate"/>.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> owns the window, the renderer (GPU resources) and the input hooks for the
/// length of <see cref="Run"/>.</para>
/// <para><b>Threads:</b> main thread only.</para>
/// <para><b>Release:</b> <see cref="Run"/> releases them all before it returns: the engine is disposed,
/// then the renderer and the input, then the window closes.</para>
/// </remarks>
public sealed class WindowHost
{
    readonly HashSet<IOverlayDrawer> failedOverlays = new(ReferenceEqualityComparer.Instance);
    readonly List<IOverlayDrawer> overlayOrder = new();
    readonly FrameStats stats = new();
    bool rendererFailed, wasFocused, booted, redrawNeeded;
    int drawnWidth, drawnHeight;

    public WindowHost(WindowOptions? options = null, EngineSetup? setup = null)
    {
        Options = options ?? new WindowOptions();
        this.setup = setup;
    }

    readonly EngineSetup? setup;

    /// <summary>The host whose loop is running, or null.</summary>
    public static WindowHost? Current { get; private set; }

    public WindowOptions Options { get; }
    public Engine? Engine { get; private set; }
    public RaylibInput? Input { get; private set; }
    public Renderer? Renderer { get; private set; }
    /// <summary>Size of the drawing area in pixels (the window, or the screen in fullscreen).</summary>
    public int RenderWidth { get; private set; }
    public int RenderHeight { get; private set; }
    /// <summary>
    /// Where the last frame's time went, in milliseconds: input and the engine's tick (updates,
    /// physics, collider swaps), the draw calls (including mesh uploads), and the present (on a
    /// software renderer most of the rasterising, then the swap and the frame-rate wait).
    /// </summary>
    public double LastTickMs { get; private set; }
    public double LastDrawMs { get; private set; }
    public double LastPresentMs { get; private set; }
    /// <summary>Frames run so far, drawn or skipped.</summary>
    public int FrameCount { get; private set; }
    /// <summary>
    /// Frames that drew and swapped, and frames that drew nothing because the whole picture was
    /// unchanged (see <see cref="WindowOptions.SkipUnchangedFrames"/>); the window keeps showing the last one.
    /// </summary>
    public int DrawnFrames { get; private set; }
    public int SkippedFrames { get; private set; }
    /// <summary>Whether the last frame drew nothing (its picture was the one on screen).</summary>
    public bool LastFrameSkipped { get; private set; }
    /// <summary>Whether the window draws with 4× multisampling (asked for, and not a software renderer).</summary>
    public bool Multisampling { get; private set; }
    /// <summary>Whether the frame-time overlay (F3) is shown.</summary>
    public bool ShowFrameStats { get; set; }

    public bool IsPaused => Engine?.IsPaused ?? false;
    /// <summary>Raised with the new state whenever the game pauses or resumes (the UI shows its pause overlay).</summary>
    public event Action<bool>? PauseChanged;
    /// <summary>Runs once when the loop ends, before the engine is disposed: the place for a final save.</summary>
    public Action? BeforeQuit { get; set; }
    /// <summary>Raised after every frame, drawn or skipped (tools and tests look at the renderer here; see <see cref="LastFrameSkipped"/>).</summary>
    public event Action<WindowHost>? FrameDrawn;

    public bool IsFullscreen => Raylib.IsWindowReady() && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Pauses (time scale 0) or resumes (the time scale from before the pause): the engine's one pause state.</summary>
    public void SetPaused(bool paused)
    {
        if (Engine != null) Engine.IsPaused = paused;
    }

    void OnEnginePaused(bool paused)
    {
        var handlers = PauseChanged;
        if (handlers != null) Engine.Guard(null, "PauseChanged", () => handlers(paused));
    }

    /// <summary>Switches between the window and borderless fullscreen at the desktop's resolution.</summary>
    public void ToggleFullscreen()
    {
        if (Raylib.IsWindowReady()) Raylib.ToggleBorderlessWindowed();
        redrawNeeded = true;
    }

    /// <summary>Draws the next frame even if its picture is unchanged (the screen was disturbed from outside).</summary>
    public void RequestRedraw() => redrawNeeded = true;

    /// <summary>Shows <see cref="WindowOptions.IconFile"/> as the window's icon; the window keeps the system's icon when it cannot be read.</summary>
    unsafe void SetIcon()
    {
        if (Options.IconFile is not string path) return;
        byte[]? bytes = (setup?.Files ?? Storage.PackagedFiles.App).ReadBytes(path);
        if (bytes == null) { Log.Warning($"the window icon '{path}' is not in the packaged files"); return; }
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (image.Data == null) { Log.Warning($"the window icon '{path}' is not a readable PNG"); return; }
        // The window library takes icons as 8-bit RGBA only.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Opens the window, lets <paramref name="boot"/> set up the engine, and runs frames until the window closes. Returns the process exit code.</summary>
    public int Run(Action<Engine> boot)
    {
        ArgumentNullException.ThrowIfNull(boot);
        if (Current != null) throw new InvalidOperationException("a window host is already running");
        RaylibLog.Quiet();
        DisplayLibraries.Pin();
        if (!OpenWindow(ConfigFlags.ResizableWindow))
        {
            Log.Error("the window could not be opened (is a display available?)");
            return 1;
        }
        Current = this;
        int exit = 0;
        try
        {
            // Escape pauses; raylib would otherwise close the window on it.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(180, 320);
            SetIcon();
            Renderer = new Renderer();
            if (Multisampling && GraphicsInfo.IsSoftwareRenderer && !Options.SoftwareAntialiasing)
            {
                // The guess missed: the window has sample buffers, but at least nothing is rasterised per sample.
                Multisampling = !Renderer.TryDisableMultisampling();
            }
            // A copy into a multisampled window is not allowed; elsewhere an unchanged scene is copied, not drawn.
            Renderer.UseSceneCache = !Multisampling;
            FitToMonitor();
            Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} on '{GraphicsInfo.RendererName}', multisampling {(Multisampling ? "on" : "off")}");
            Input = new RaylibInput();
            Engine = new Engine(Input, setup);
            Engine.PausedChanged += OnEnginePaused;
            UpdateRenderSize();
            DrawLoadingFrame();
            try { boot(Engine); booted = true; }
            catch (Exception e)
            {
                Log.Error($"starting the game failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                return exit = 1;
            }
            exit = Loop();
            return exit;
        }
        finally
        {
            Shutdown();
        }
    }

    /// <summary>A window taller or wider than its monitor is scaled down to fit, or its bottom edge (and the controls there) would be out of reach.</summary>
    static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var (fw, fh) = WindowFit.Fit(w, h, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (fw == w && fh == h) return;
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowSize(fw, fh);
        Raylib.SetWindowPosition((int)origin.X + (Raylib.GetMonitorWidth(monitor) - fw) / 2, (int)origin.Y + (Raylib.GetMonitorHeight(monitor) - fh) / 2);
        Log.Info($"the {w}x{h} window does not fit its {Raylib.GetMonitorWidth(monitor)}x{Raylib.GetMonitorHeight(monitor)} monitor; it opens at {fw}x{fh}");
    }

    bool OpenWindow(ConfigFlags flags)
    {
        // Without a display raylib's window library crashes the process instead of failing.
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("no display: DISPLAY and WAYLAND_DISPLAY are unset (for a virtual one: xvfb-run -a dotnet run --project app)");
            return false;
        }
        if (!DisplayLibraries.TryHoldXDisplay(out string? display, out var held))
        {
            Log.Error($"the display '{display}' cannot be opened: no X server answers there (check DISPLAY, or use xvfb-run -a for a virtual one)");
            return false;
        }
        using (held)
        {
            // Multisampling costs a software renderer on every pixel (at 540 × 960 about half of an
            // idle frame's CPU time); it stays for GPUs, or where the options ask for it anyway.
            Multisampling = Options.Antialiasing
                && (Options.SoftwareAntialiasing || !SoftwareGuess.LikelySoftware(Environment.GetEnvironmentVariable, held?.HasDirectRendering()));
            if (Multisampling) flags |= ConfigFlags.Msaa4xHint;
            // With the held connection the server cannot reset under the window library's own
            // connection; a failure is still tried again before giving up.
            for (int attempt = 1; attempt <= 3; attempt++)
            {
                Raylib.SetConfigFlags(flags);
                Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
                if (Raylib.IsWindowReady())
                {
                    ClearInheritedStates(flags);
                    return true;
                }
                if (attempt < 3)
                {
                    Log.Warning($"opening the window failed (attempt {attempt} of 3); trying again");
                    Thread.Sleep(250);
                }
            }
        }
        return false;
    }

    // raylib keeps its window flags for the whole process and SetConfigFlags only adds to them, so
    // a window opened and closed earlier (a hidden probe window, another host) hands its states to
    // this one: a window that opens hidden is never mapped, and every click and key goes elsewhere.
    static readonly ConfigFlags[] InheritedStates =
        [ConfigFlags.HiddenWindow, ConfigFlags.MinimizedWindow, ConfigFlags.UnfocusedWindow, ConfigFlags.MousePassthroughWindow];

    static void ClearInheritedStates(ConfigFlags requested)
    {
        foreach (var state in InheritedStates)
        {
            if ((requested & state) != 0 || !Raylib.IsWindowState(state)) continue;
            Raylib.ClearWindowState(state);
            Log.Info($"the window opened with {state} left by an earlier window; cleared");
        }
    }

    int Loop()
    {
        wasFocused = Raylib.IsWindowFocused();
        // The loop keeps the frame clock itself: a frame that draws nothing never reaches raylib's
        // EndDrawing, and raylib's wait would spin the last part of every frame.
        Raylib.SetTargetFPS(0);
        long previous = System.Diagnostics.Stopwatch.GetTimestamp(), deadline = previous, lastDrawn = previous;
        redrawNeeded = true;
        int loadsSeen = 0, loadingFrames = 0;
        while (true)
        {
            var engine = Engine!;
            if (Raylib.WindowShouldClose() || engine.QuitRequested) return 0;

            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            double frameSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(previous, t0).TotalSeconds;
            previous = t0;
            // Loading is not play: the frame that built a scene and the scene's first frame (its
            // components start, its meshes go to the GPU) take hundreds of milliseconds, and the
            // frames after them, handed that time, ran the physics steps of the whole load at once
            // (8 steps on the models' first contacts: a hitch of 50-100 ms just after the first
            // picture). Each of those two frames plays at most one physics step.
            if (engine.Scenes.LoadCount != loadsSeen)
            {
                loadsSeen = engine.Scenes.LoadCount;
                loadingFrames = 2;
            }
            if (loadingFrames > 0)
            {
                loadingFrames--;
                frameSeconds = Math.Min(frameSeconds, engine.TimeState.FixedDeltaTime);
            }
            Input!.Collect();
            HostKeys();
            engine.Tick((float)frameSeconds);
            UpdateRenderSize();
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            FrameCount++;

            bool last = Options.Frames > 0 && FrameCount >= Options.Frames;
            bool screenshot = last && Options.ScreenshotPath != null;
            string? asked = engine.TakeScreenshotRequest();
            if (GlfwHooks.TakeRefreshRequest() || Raylib.IsWindowResized()) redrawNeeded = true;
            bool draw = screenshot || asked != null || !Options.SkipUnchangedFrames || redrawNeeded
                || Options.UnchangedRedrawSeconds > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(lastDrawn, t1).TotalSeconds >= Options.UnchangedRedrawSeconds
                || PictureChanged(engine);
            int exit = 0;
            if (draw)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Renderer.ToRl(RenderSettings.SkyHorizon));
                DrawWorld(engine);
                DrawOverlays(engine);
                if (ShowFrameStats) DrawFrameStats();
                if (screenshot) exit = SaveScreenshot(Options.ScreenshotPath!) ? 0 : 1;
                if (asked != null) SaveScreenshot(asked);
            }
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (draw)
            {
                // EndDrawing's work, without its frame wait: the batch, then the swap.
                Rlgl.DrawRenderBatchActive();
                Raylib.SwapScreenBuffer();
                DrawnFrames++;
                lastDrawn = t2;
                drawnWidth = RenderWidth;
                drawnHeight = RenderHeight;
                redrawNeeded = false;
            }
            else SkippedFrames++;
            LastFrameSkipped = !draw;
            WaitForNextFrame(ref deadline);
            Raylib.PollInputEvents();
            long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            LastTickMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            LastDrawMs = System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            LastPresentMs = System.Diagnostics.Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
            stats.Add(frameSeconds, LastTickMs, LastDrawMs, LastPresentMs);
            var drawn = FrameDrawn;
            if (drawn != null) Engine.Guard(null, "FrameDrawn", () => drawn(this));
            if (last) return exit;
        }
    }

    /// <summary>
    /// Whether this frame's picture would differ from the one on screen: the window's size, the 3D
    /// pass (see <see cref="Renderer.SceneUnchanged"/>) or any overlay changed, or the frame-time
    /// overlay is up (its figures move). Any doubt (a failed renderer or overlay) counts as changed.
    /// </summary>
    bool PictureChanged(Engine engine)
    {
        if (ShowFrameStats || rendererFailed || failedOverlays.Count > 0) return true;
        if (RenderWidth != drawnWidth || RenderHeight != drawnHeight) return true;
        try
        {
            if (!Renderer!.SceneUnchanged(engine, RenderWidth, RenderHeight)) return true;
        }
        catch (Exception e)
        {
            if (!rendererFailed) Log.Error($"describing the scene failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            rendererFailed = true;
            return true;
        }
        foreach (var overlay in engine.Overlays)
        {
            try { if (overlay.PrepareOverlay(RenderWidth, RenderHeight)) return true; }
            catch (Exception e)
            {
                if (failedOverlays.Add(overlay)) Log.Error($"overlay {overlay.GetType().Name} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Sleeps until the next tick of the frame clock (<see cref="Time.TargetFrameRate"/> a second;
    /// none at 0). The ticks are kept on a fixed grid so the rate holds on average; a frame late by
    /// more than a whole period starts the grid again from now instead of hurrying to catch up.
    /// </summary>
    static void WaitForNextFrame(ref long deadline)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        int fps = Time.TargetFrameRate;
        if (fps <= 0) { deadline = now; return; }
        long period = System.Diagnostics.Stopwatch.Frequency / fps;
        deadline += period;
        if (deadline < now - period) { deadline = now; return; }
        if (deadline > now) FrameSleep.For((deadline - now) / (double)System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>
    /// One frame at once, before the game builds its first scene, so the window never stays black
    /// meanwhile: the sky's colour with <see cref="WindowOptions.LoadingText"/> in the middle.
    /// </summary>
    void DrawLoadingFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Renderer.ToRl(RenderSettings.SkyHorizon));
        string? text = Options.LoadingText;
        if (!string.IsNullOrEmpty(text))
        {
            int size = Math.Clamp(Math.Min(RenderWidth, RenderHeight) / 12, 12, 72);
            int width = Raylib.MeasureText(text, size);
            var shade = Renderer.ToRl(RenderSettings.SkyTop);
            Raylib.DrawText(text, (RenderWidth - width) / 2, (RenderHeight - size) / 2, size, new Raylib_cs.Color(
                (byte)(shade.R * 0.45f), (byte)(shade.G * 0.45f), (byte)(shade.B * 0.45f), (byte)255));
        }
        Raylib.EndDrawing();
        // Its time stamp is how long a player waits for the first picture (start-up measurements read it).
        Log.Info("first frame drawn");
    }

    void HostKeys()
    {
        var input = Input!;
        if (input.KeyPressed(Key.F11) || input.KeyPressed(Key.Enter) && (input.KeyHeld(Key.LeftAlt) || input.KeyHeld(Key.RightAlt)))
            ToggleFullscreen();
        if (input.KeyPressed(Key.F3)) ShowFrameStats = !ShowFrameStats;
        if (Options.EscapePauses && input.KeyPressed(Key.Escape)) SetPaused(!IsPaused);
        bool focused = Raylib.IsWindowFocused();
        // Only a change counts: under a bare X server without a window manager focus may never arrive.
        if (wasFocused && !focused && Options.PauseOnFocusLoss) SetPaused(true);
        // A window manager may redraw the frame or uncover the window with the focus.
        if (focused != wasFocused) redrawNeeded = true;
        wasFocused = focused;
    }

    void UpdateRenderSize()
    {
        RenderWidth = Math.Max(1, Raylib.GetRenderWidth());
        RenderHeight = Math.Max(1, Raylib.GetRenderHeight());
    }

    void DrawWorld(Engine engine)
    {
        var renderer = Renderer!;
        try
        {
            renderer.DrawScene(engine, RenderWidth, RenderHeight);
        }
        catch (Exception e)
        {
            if (!rendererFailed) Log.Error($"drawing the scene failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            rendererFailed = true;
        }
    }

    void DrawOverlays(Engine engine)
    {
        // A stable insertion sort (equal draw orders keep the order they were added in) into a
        // reused list: a handful of overlays, every frame, nothing allocated.
        overlayOrder.Clear();
        foreach (var overlay in engine.Overlays)
        {
            int at = overlayOrder.Count;
            while (at > 0 && overlayOrder[at - 1].DrawOrder > overlay.DrawOrder) at--;
            overlayOrder.Insert(at, overlay);
        }
        foreach (var overlay in overlayOrder)
        {
            try { overlay.DrawOverlay(RenderWidth, RenderHeight); }
            catch (Exception e)
            {
                if (failedOverlays.Add(overlay)) Log.Error($"overlay {overlay.GetType().Name} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The frame-time overlay in the top-left corner: plain text on a dark panel, a few hundred pixels of fill.</summary>
    void DrawFrameStats()
    {
        var r = Renderer!;
        var lines = stats.Lines(r.DrawnCount, r.CulledCount, r.DrawCalls, r.DrawnTriangles, Multisampling, GraphicsInfo.RendererName, r.LastSceneReused);
        int size = FrameStats.TextSize(lines, RenderWidth, RenderHeight, Raylib.MeasureText), gap = size / 4, pad = size / 2;
        int width = 0;
        foreach (var line in lines) width = Math.Max(width, Raylib.MeasureText(line, size));
        int height = lines.Length * (size + gap) - gap + 2 * pad;
        Raylib.DrawRectangle(0, 0, Math.Min(RenderWidth, width + 2 * pad), height, new Raylib_cs.Color(0, 0, 0, 170));
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawText(lines[i], pad, pad + i * (size + gap), size, new Raylib_cs.Color(235, 240, 255, 255));
        Rlgl.DrawRenderBatchActive();
    }

    static bool SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) Log.Error($"the screenshot could not be written to '{full}'");
            else Log.Info($"screenshot written to '{full}'");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"the screenshot path '{path}' cannot be used: {e.Message}");
            return false;
        }
    }

    void Shutdown()
    {
        if (Engine != null)
        {
            var beforeQuit = BeforeQuit;
            if (beforeQuit != null && booted) Engine.Guard(null, "BeforeQuit", beforeQuit);
            Engine.Dispose();
        }
        Renderer?.Dispose();
        Input?.Dispose();
        // Back to the window first: raylib would otherwise report the next window as fullscreen.
        if (IsFullscreen) Raylib.ToggleBorderlessWindowed();
        Raylib.CloseWindow();
        Engine = null;
        Renderer = null;
        Input = null;
        booted = false;
        Current = null;
    }
}
