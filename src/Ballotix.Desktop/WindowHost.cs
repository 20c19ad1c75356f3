/*
 * Opens the desktop window, connects the engine's platform services to it and drives the game
 * frame by frame until the window closes, the asked screenshot is taken or the time limit is
 * reached. Each turn of the loop keeps one order: viewport, input, engine step, drawing, pending
 * captures, exit checks. The Viewport computed at the top of a frame serves both input and
 * drawing, so clicks and picture agree even while the window is being resized. Services, text
 * measuring and the log sink are shared static state, which the finally block puts back before the
 * window closes.
 */
using System.Diagnostics;
using Ballotix.Engine;
using Ballotix.Engine.Text;
using Ballotix.Game.Shell;
using Raylib_cs;

namespace Ballotix.Desktop;

// The game in a Raylib window: portrait reference resolution letterboxed into a resizable
// window, 60 frames a second on vsync, F11 for full screen.
public static class WindowHost
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;

    public static int Run(GameOptions options, string contentDir, TextWriter error)
    {
        var startClock = Stopwatch.StartNew();
        // Asked before the first Raylib call, so a known display problem ends the run with a
        // message and a failing code, with no window to close.
        if (DisplayCheck.Problem() is string problem)
        {
            error.WriteLine($"Ballotix: {problem}; --headless runs without a window.");
            return CommandLine.Failed;
        }

        var fontsFolder = Path.Combine(contentDir, "fonts");
        var fontsReady = FontSet.PrepareAsync(fontsFolder); // beside the window's start
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // our own log says what matters
        AlsaQuiet.Install();
        // Raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow |
                              ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "Ballotix");
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("Ballotix: could not open a window on this display.");
            return CommandLine.Failed;
        }
        // The monitor can be queried only once a window exists, hence the fixed first size and the
        // resize here.
        FitToMonitor();
        SetIcon();
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game; closing the window quits

        FontSet? fonts = null;
        var renderer = new SceneRenderer(contentDir);
        var capture = new WindowCapture(renderer);
        var input = new DesktopInput();
        IAudioOutput audio = RaylibAudio.Open(Path.Combine(contentDir, "audio"));

        Platform.Audio = audio;
        Platform.Capture = capture;
        Platform.UrlOpener = new DesktopUrlOpener();
        var window = new DesktopWindow();
        Platform.Window = window;

        EngineLoop.Reset();
        Input.Reset();
        SceneLoader.Reset();
        SceneLoader.Register(RenderCheckScene.NAME, RenderCheckScene.Build);
        GameBoot.Start(options.Scene, options.Debug, options.CaptureScreens, options.Battle);

        bool screenshotMode = options.Screenshot != null;
        // Fixed steps: no need to wait out real time, unless a test is clicking in the window,
        // whose clicks come in real time.
        if (screenshotMode && !options.Paced) Raylib.SetTargetFPS(0);
        // A screenshot run that ends before its moment (the window closed) has failed.
        int exit = screenshotMode ? CommandLine.Failed : CommandLine.Ok;
        bool firstFrame = false, firstGameFrame = false;
        var work = new FrameStats();
        // The moment --at counts from: the start, or the game time of the awaited log line.
        double? shotFrom = options.ScreenshotAfter == null ? 0.0 : null;
        Action<LogEntry>? awaitLine = null;
        if (options.ScreenshotAfter is string awaited)
        {
            // Only the first matching line counts. If it is logged at game time 2.0 and the asked
            // offset is 1.5, the picture is taken once the clock reaches 3.5.
            awaitLine = e => { if (shotFrom == null && e.Message.Contains(awaited, StringComparison.Ordinal)) shotFrom = Clock.Time; };
            Log.AddSink(awaitLine);
        }

        try
        {
            while (!Raylib.WindowShouldClose())
            {
                long frameStart = Stopwatch.GetTimestamp();

                var view = Viewport.Of(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), ReferenceWidth, ReferenceHeight);
                // The game's screen is the letterboxed picture, always of the reference shape.
                Engine.Screen.PixelHeight = Math.Max(1, (int)MathF.Round(ReferenceHeight * view.Scale));
                // At least one pixel each way, however small the window gets.
                Engine.Screen.PixelWidth = Math.Max(1, (int)MathF.Round(ReferenceWidth * view.Scale));

                // Screenshots step exact 60 Hz frames so the captured moment is the asked one.
                float dt = screenshotMode ? 1f / 60f : Math.Min(Raylib.GetFrameTime(), 0.1f);
                // Polled before the step, so the game acts on this frame's input in this same
                // frame.
                input.Poll(view);
                if (input.WasPressed(KeyboardKey.F11)) window.SetFullScreen(!window.IsFullScreen);
                // In live play dt is capped at 0.1 s: after a two-second stall the game moves on
                // by 0.1 s instead of jumping ahead.
                EngineLoop.Step(dt);
                (audio as RaylibAudio)?.Update();

                // The typeface once it is ready, and at the latest before a scene with text.
                if (fonts == null && (fontsReady.IsCompleted || SceneLoader.activeScene != GameBoot.LOADING_SCENE))
                {
                    // Blocks here if a scene other than the loading one arrives before the
                    // preparation is done. It sits between step and drawing, so a scene entered in
                    // this step is already drawn with the typeface.
                    fonts = new FontSet(fontsFolder, Prepared(fontsReady));
                    renderer.Fonts = fonts;
                    TextMeasure.Current = fonts;
                }

                Raylib.BeginDrawing();
                renderer.DrawFrame(view);
                Rlgl.DrawRenderBatchActive(); // hand the frame to the GPU before the clock is read
                // Covers polling, step and drawing but not EndDrawing, whose wait for the display
                // would hide the real cost of a frame.
                work.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
                Raylib.EndDrawing(); // swaps and waits for the next frame
                // Runs after EndDrawing because a capture draws the scene again, which must not
                // mix with the frame on screen.
                capture.AfterFrame();

                if (!firstFrame)
                {
                    firstFrame = true;
                    Log.Info($"First frame drawn {startClock.Elapsed.TotalMilliseconds:0} ms after start.");
                }
                if (!firstGameFrame && SceneLoader.activeScene == GameBoot.GAME_SCENE)
                {
                    firstGameFrame = true;
                    Log.Info($"First frame of the game scene drawn {startClock.Elapsed.TotalMilliseconds:0} ms after start.");
                }

                // While the awaited log line is missing, shotFrom is null and nothing is taken.
                // The 1e-4 forgives rounding in the summed steps: sixty steps of 1/60 may add up
                // to just under 1, which would otherwise cost one more frame. ScreenshotAt must
                // have a value in this mode.
                if (screenshotMode && shotFrom is double from && Clock.Time >= from + options.ScreenshotAt!.Value - 1e-4)
                {
                    exit = SaveScreenshot(renderer, options.Screenshot!, error) ? CommandLine.Ok : CommandLine.Failed;
                    break;
                }
                // Counts game time and leaves the exit code as it stands, so a screenshot run that
                // reaches the limit first still reports failure.
                if (options.Seconds is float limit && Clock.Time >= limit - 1e-4) break;
            }
            Log.Info(work.Summary());
        }
        finally
        {
            if (awaitLine != null) Log.RemoveSink(awaitLine);
            if (audio is RaylibAudio ra) ra.Dispose();
            Platform.ResetToDefaults();
            // Replaced before the fonts are disposed, so text measuring never points at a disposed
            // set. Renderer and fonts go before CloseWindow, which ends the graphics context.
            TextMeasure.Current = new FallbackTextMeasurer();
            renderer.Dispose();
            fonts?.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    /// <summary>
    /// A failed preparation becomes two empty entries, so the game goes on without its typeface.
    /// GetResult rethrows the task's own exception rather than an AggregateException, which keeps
    /// the logged message useful.
    /// </summary>
    private static FontSet.Prepared?[] Prepared(Task<FontSet.Prepared?[]> task)
    {
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Warning($"Could not prepare the typeface ({e.Message}); using the plain one.");
            return [null, null];
        }
    }

    // A small ballot box on night blue, drawn from rectangles.
    private static void SetIcon()
    {
        var navy = new Raylib_cs.Color(18, 24, 48, 255);
        var icon = Raylib.GenImageColor(64, 64, navy);
        Raylib.ImageDrawRectangle(ref icon, 21, 6, 22, 28, new Raylib_cs.Color(250, 244, 228, 255));   // the ballot
        Raylib.ImageDrawRectangle(ref icon, 26, 16, 4, 8, new Raylib_cs.Color(214, 58, 72, 255));     // its tick
        Raylib.ImageDrawRectangle(ref icon, 30, 20, 8, 4, new Raylib_cs.Color(214, 58, 72, 255));
        // Later rectangles cover earlier ones: the ballot reaches down to row 33, and the lid
        // hides it from row 28 on, so it seems to stand in the box.
        Raylib.ImageDrawRectangle(ref icon, 8, 28, 48, 8, new Raylib_cs.Color(222, 166, 40, 255));    // the lid
        Raylib.ImageDrawRectangle(ref icon, 12, 36, 40, 22, new Raylib_cs.Color(247, 196, 64, 255));  // the box
        Raylib.ImageDrawRectangle(ref icon, 18, 31, 28, 2, navy);                                     // the slot
        Raylib.SetWindowIcon(icon);
        // The pixels are unmanaged memory that the garbage collector does not free.
        Raylib.UnloadImage(icon);
    }

    /// <summary>
    /// Sizes the window to 88% of the monitor's height, at most 1280, and centres it. On a 1920 by
    /// 1080 monitor that gives 534 by 950, placed 693 from the left and 65 from the top. An unknown
    /// monitor size leaves the window as it was opened.
    /// </summary>
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor), mw = Raylib.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0) return;
        int h = Math.Min(1280, (int)(mh * 0.88f));
        // Multiplies before dividing, as the integer quotient 1080 / 1920 alone would be 0.
        int w = h * ReferenceWidth / ReferenceHeight;
        // A narrow monitor limits the width instead, and the height is worked out again from it to
        // keep the shape.
        if (w > mw * 0.95f) { w = (int)(mw * 0.95f); h = w * ReferenceHeight / ReferenceWidth; }
        Raylib.SetWindowSize(w, h);
        var pos = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)pos.X + (mw - w) / 2, (int)pos.Y + Math.Max(0, (mh - h) / 2));
    }

    /// <summary>
    /// Makes the folder before drawing, so an unusable place is reported without rendering. File
    /// and access errors are written to error and return false; other exceptions pass through.
    /// </summary>
    private static bool SaveScreenshot(SceneRenderer renderer, string file, TextWriter error)
    {
        string path = Path.GetFullPath(file);
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Ballotix: cannot write {path}: {e.Message}");
            return false;
        }
        if (renderer.CapturePng() is not byte[] png)
        {
            error.WriteLine($"Ballotix: could not draw the screenshot {path}");
            return false;
        }
        try
        {
            SafeFile.WriteAtomically(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Ballotix: cannot write {path}: {e.Message}");
            return false;
        }
    }

    private sealed class FrameStats
    {
        private int _count;
        private double _sum, _max;
        private long _allocStart;
        private int _allocFrames;

        /// <summary>
        /// The mean takes in every frame, but the maximum skips the first 30. Allocation is counted
        /// from the 90th frame: after 150 frames, the bytes since then are divided by 60.
        /// </summary>
        public void Add(double ms)
        {
            _count++;
            _sum += ms;
            if (_count > 30) _max = Math.Max(_max, ms); // the first frames load textures
            if (_count == 90) _allocStart = GC.GetTotalAllocatedBytes();
            if (_count > 90) _allocFrames++;
        }

        /// <summary>
        /// A run of 90 frames or fewer leaves out the allocation figure, and one of 30 or fewer
        /// shows a maximum of 0.
        /// </summary>
        public string Summary()
        {
            using var p = Process.GetCurrentProcess();
            return $"Frames: {_count}, work per frame {(_count == 0 ? 0 : _sum / _count):0.00} ms mean, {_max:0.00} ms max; " +
                   $"managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, working set {p.WorkingSet64 / 1048576.0:0.0} MB" +
                   (_allocFrames > 0 ? $", {(GC.GetTotalAllocatedBytes() - _allocStart) / (double)_allocFrames / 1024.0:0.0} KB allocated a frame." : ".");
        }
    }
}

// Where the reference-resolution picture sits in the window: uniform scale and centred bars.
public readonly record struct Viewport(float X, float Y, float Scale, int WindowWidth, int WindowHeight)
{
    /// <summary>
    /// The smaller of the two ratios wins, so the whole picture fits. A 1080 by 1200 window gives
    /// min(1, 0.625) = 0.625: the picture is 675 by 1200, with bars of 202.5 left and right. Sizes
    /// below 1 are raised to 1, which keeps Scale above zero for the division in ToReference.
    /// </summary>
    public static Viewport Of(int windowWidth, int windowHeight, int refWidth, int refHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        float scale = Math.Min(windowWidth / (float)refWidth, windowHeight / (float)refHeight);
        return new Viewport((windowWidth - refWidth * scale) * 0.5f, (windowHeight - refHeight * scale) * 0.5f,
            scale, windowWidth, windowHeight);
    }

    // Window pixels to reference units (may fall outside 0..ref in the bars).
    public System.Numerics.Vector2 ToReference(System.Numerics.Vector2 window) =>
        new((window.X - X) / Scale, (window.Y - Y) / Scale);

    /// <summary>
    /// The inverse of ToReference. In that same window, the reference centre (540, 960) lands on
    /// (540, 600).
    /// </summary>
    public System.Numerics.Vector2 ToWindow(System.Numerics.Vector2 reference) =>
        new(reference.X * Scale + X, reference.Y * Scale + Y);
}
