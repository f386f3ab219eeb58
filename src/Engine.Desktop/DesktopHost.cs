using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Ravelmoor.Engine.Audio;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Desktop.Rendering;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Desktop;

public sealed class DesktopOptions
{
    /// <summary>Stop after this many frames (with a screenshot, the frame to save).</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame (<see cref="Frames"/>, else frame 10) to this PNG file, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Save this frame rather than the last one, and run on to <see cref="Frames"/> (a picture of one game
    /// while another still runs beside it).</summary>
    public int? ScreenshotFrame { get; init; }

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Ravelmoor";
    public bool VSync { get; init; } = true;

    /// <summary>Step the world by this many seconds each frame instead of the measured frame time (tests, recordings).</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Feed the keyboard, mouse and window size into the world's input each frame; off while a replay feeds it.</summary>
    public bool ReadInput { get; init; } = true;

    /// <summary>Open the audio device (when the system has one ready).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Start with the F3 overlay shown.</summary>
    public bool ShowOverlay { get; init; }

    /// <summary>Draw the sun's shadows (for lights whose <c>shadows</c> flag is on).</summary>
    public bool Shadows { get; init; } = true;

    /// <summary>At most this many equal meshes in one draw; 1 draws every object on its own (for comparison).</summary>
    public int MaxInstancesPerDraw { get; init; } = 4096;

    /// <summary>Draw each stack of rigid parts (a head and its features, a weapon) as one merged mesh; off draws every
    /// renderer on its own (for comparison).</summary>
    public bool MergeParts { get; init; } = true;

    /// <summary>Draw each animated unit as one instance (with <see cref="MergeParts"/>).</summary>
    public bool WholeUnits { get; init; } = true;

    /// <summary>More to draw in the 3D pass after the meshes, in order (particle effects).</summary>
    public IReadOnlyList<IWorldPass> WorldPasses { get; init; } = [];

    /// <summary>Called before each frame's step, after the input is read (tests drive the window from here).</summary>
    public Action<DesktopFrame>? BeforeFrame { get; init; }

    /// <summary>Called after each frame is drawn and shown.</summary>
    public Action<DesktopFrame>? AfterFrame { get; init; }
}

/// <summary>The running window as the frame callbacks see it.</summary>
public sealed class DesktopFrame
{
    internal DesktopFrame(World world) => World = world;

    public World World { get; }

    /// <summary>The frame about to run or just run, from 1.</summary>
    public int Number { get; internal set; }

    /// <summary>Where the window's client area sits on the screen, in pixels.</summary>
    public Vector2 WindowPosition { get; internal set; }
    public Vector2 ScreenSize { get; internal set; }

    /// <summary>Wall time of the last whole frame (input, step, draw, present), in milliseconds.</summary>
    public double FrameMilliseconds { get; internal set; }
    /// <summary>Collecting and sending the frame's drawing (the swap of the frame before left out), in milliseconds.</summary>
    public double DrawMilliseconds { get; internal set; }

    /// <summary>Of <see cref="DrawMilliseconds"/>: gathering the renderers into draw groups (culling included).</summary>
    public double CollectMilliseconds { get; internal set; }

    /// <summary>Handing the frame drawn before to the screen (the swap, at this frame's drawing point once its render
    /// collection is done, waiting for the GL and the rasteriser to finish it and for the frame-rate cap), in
    /// milliseconds.</summary>
    public double SwapMilliseconds { get; internal set; }

    /// <summary>The world's step without drawing and swap: the game's logic for the frame, in milliseconds.</summary>
    public double StepMilliseconds { get; internal set; }
    public int DrawCalls { get; internal set; }
    public int DrawnObjects { get; internal set; }
    public long DrawnTriangles { get; internal set; }

    /// <summary>Renderers left out because the camera could not see them.</summary>
    public int CulledObjects { get; internal set; }
    internal bool StopRequested { get; private set; }

    /// <summary>Closes the window after this frame.</summary>
    public void Stop() => StopRequested = true;
}

/// <summary>Runs a world in a native window: input, the frame loop, drawing, screenshots.</summary>
public static class DesktopHost
{
    private const int DefaultScreenshotFrame = 10;

    /// <summary>Whether a window can be opened here (see <see cref="DisplayProbe"/>); asked before any window call.</summary>
    public static bool DisplayAvailable(out string reason) => DisplayProbe.Available(out reason);

    /// <summary>Whether the system has somewhere to play sound (on Linux: a sound server or an ALSA device), so that
    /// the audio device is opened only when it can be.</summary>
    public static bool SoundDeviceExists(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // unreadable: treated as no device
        }
        reason = "no sound device";
        return false;
    }

    /// <summary>Opens the window and runs the world until it is closed (or the frames are done). Returns the exit code.</summary>
    public static int Run(World world, DesktopOptions options)
    {
        var display = DisplayProbe.Hold(out var why);
        if (display is null)
        {
            Console.Error.WriteLine($"Ravelmoor: cannot open a window: {Logging.EngineLog.Escape(why)}");
            return 2;
        }
        using var session = new Session(world, options);
        return session.Run(display);
    }

    private sealed class Session(World world, DesktopOptions options) : IDisposable
    {
        private readonly RaylibInput _input = new();
        private readonly DesktopFrame _frame = new(world);
        private SceneRenderer? _scene;
        private UiRenderer? _ui;
        private Overlay? _overlay;
        private bool _drewThisFrame;
        private int _screenshotFrame;
        private bool _screenshotFailed;
        private RaylibAudioOutput? _audio;
        private bool _fullscreen;
        private bool _vsync;
        private int _frameRateCap;
        private bool _presentPending;
        private long _presentedAt;
        private readonly ShapeBatch _shapes = new();

        public int Run(DisplayProbe display)
        {
            _screenshotFrame = options.ScreenshotPath is null ? -1 : options.ScreenshotFrame ?? options.Frames ?? DefaultScreenshotFrame;
            int? lastFrame = options.ScreenshotPath is null || options.ScreenshotFrame is not null ? options.Frames : _screenshotFrame;

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var window = WindowSettings.Of(world);
            if (!options.VSync) window.VSync = false;
            _vsync = window.VSync;
            var flags = ConfigFlags.ResizableWindow;
            if (_vsync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            SoftwareRaster.ShareCores(world.SimulationThreads);
            SoftwareRaster.ThreadedCalls();
            // Our connection keeps the display server from resetting until raylib holds its own.
            try
            {
                Raylib.InitWindow(options.Width, options.Height, options.Title);
            }
            finally
            {
                display.Dispose();
            }
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("Ravelmoor: the window could not be opened (no OpenGL 3.3 display?)");
                return 2;
            }
            bool audio = false;
            try
            {
                Raylib.SetExitKey(KeyboardKey.Null); // escape belongs to the game
                Raylib.SetWindowMinSize(320, 180);
                string noSound = "";
                if (options.Audio && SoundDeviceExists(out noSound))
                {
                    Raylib.InitAudioDevice();
                    audio = Raylib.IsAudioDeviceReady();
                    world.Log.Info(audio ? "audio: device ready" : "audio: the device did not open; running silent");
                    if (audio) AudioSystem.Of(world).Output = _audio = new RaylibAudioOutput();
                }
                else if (options.Audio) world.Log.Info($"audio: {noSound}; running silent");
                _shapes.Use();
                _scene = new SceneRenderer(world) { MaxInstancesPerDraw = options.MaxInstancesPerDraw, Shadows = options.Shadows, MergeParts = options.MergeParts, WholeUnits = options.WholeUnits };
                _scene.Passes.AddRange(options.WorldPasses);
                _ui = new UiRenderer(world);
                _ui.ViewTextures = _scene.ViewTexture;
                _overlay = new Overlay(_ui.Fonts) { Visible = options.ShowOverlay };
                world.Drawing += OnDrawing;
                Loop(lastFrame);
            }
            finally
            {
                world.Drawing -= OnDrawing;
                Dispose();
                _shapes.Dispose();
                if (_audio is not null)
                {
                    AudioSystem.Of(world).Output = new SilentAudioOutput();
                    _audio.Dispose();
                    _audio = null;
                }
                if (audio) Raylib.CloseAudioDevice();
                Raylib.CloseWindow();
            }
            return _screenshotFailed ? 1 : 0;
        }

        /// <summary>Frees the renderers' GPU resources; the window is closed after this.</summary>
        public void Dispose()
        {
            _ui?.Dispose();
            _ui = null;
            _scene?.Dispose();
            _scene = null;
        }

        private void Loop(int? lastFrame)
        {
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (!Raylib.WindowShouldClose())
            {
                _frame.Number++;
                if (options.ReadInput) _input.Poll(world.Input);
                _frame.WindowPosition = Raylib.GetWindowPosition();
                _frame.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (world.Input.GetKeyDown("f3")) _overlay!.Visible = !_overlay.Visible;
                if (world.Input.GetKeyDown("f11")) WindowSettings.Of(world).Fullscreen ^= true;
                ApplyWindowSettings();
                options.BeforeFrame?.Invoke(_frame);

                // The last frame's wall time (0 before the first): raylib keeps its own in EndDrawing, which is not
                // called (see DrawFrame).
                float dt = options.FixedFrameTime ?? (float)Math.Clamp(_frame.FrameMilliseconds / 1000, 0, 0.1);
                _drewThisFrame = false;
                long stepStart = Stopwatch.GetTimestamp();
                world.Step(dt);
                double stepMs = Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
                if (_drewThisFrame) stepMs -= _frame.DrawMilliseconds + _frame.SwapMilliseconds;
                else DrawFrame(); // the frame still shows when the step raised no drawing point
                _frame.StepMilliseconds = stepMs;

                double now = clock.Elapsed.TotalMilliseconds;
                _frame.FrameMilliseconds = now - last;
                last = now;
                _overlay!.Record(_frame.FrameMilliseconds, _frame.DrawMilliseconds);
                options.AfterFrame?.Invoke(_frame);
                if (_frame.StopRequested || world.QuitRequested || (lastFrame is int n && _frame.Number >= n)) break;
            }
            Present();
        }

        /// <summary>Brings the window in line with what the game asked for.</summary>
        private void ApplyWindowSettings()
        {
            var wanted = WindowSettings.Of(world);
            if (wanted.Fullscreen != _fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
                _fullscreen = wanted.Fullscreen;
            }
            if (wanted.VSync != _vsync)
            {
                if (wanted.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                _vsync = wanted.VSync;
            }
            // The cap is kept at the present (raylib's own waits in EndDrawing, which is not called).
            _frameRateCap = wanted.FrameRateCap;
        }

        private void OnDrawing(World _) => DrawFrame();

        private void DrawFrame()
        {
            if (_drewThisFrame) return;
            _drewThisFrame = true;
            long start = Stopwatch.GetTimestamp();
            _frame.SwapMilliseconds = 0;
            try
            {
                var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                FrameView view;
                try
                {
                    view = _scene!.ComputeView(screen);
                    // What to draw is worked out while the GL may still be drawing the frame before; it is shown after.
                    _scene.Collect(view);
                }
                finally
                {
                    long swap = Stopwatch.GetTimestamp();
                    Present();
                    _frame.SwapMilliseconds = Stopwatch.GetElapsedTime(swap).TotalMilliseconds;
                }
                Raylib.BeginDrawing();
                GlCalls.ClearScreen(view.Camera is { } cam ? SceneRenderer.ToRaylib(cam.clearColor) : new Raylib_cs.Color(0, 0, 0, 255));
                _scene.Draw(view);
                var ui = Engine.Ui.UiSystem.Of(world);
                if (ui is not null)
                {
                    ui.UpdateCanvas(screen);
                    _scene.DrawViews(ui.Scale);
                }
                _ui!.Draw(view);
                _frame.DrawCalls = _scene.DrawCalls;
                _frame.DrawnObjects = _scene.DrawnObjects;
                _frame.DrawnTriangles = _scene.DrawnTriangles;
                _frame.CulledObjects = _scene.Culled;
                _overlay!.Draw(_frame, UiSystem.Of(world)?.Scale ?? 1f);
                if (_frame.Number == _screenshotFrame) SaveScreenshot(options.ScreenshotPath!);
            }
            catch (Exception e)
            {
                world.Log.Exception(e, "drawing the frame");
            }
            finally
            {
                // The frame goes to the GL now but is shown at the next frame's drawing point: the GL's own thread
                // (see SoftwareRaster.ThreadedCalls) and a software renderer's rasterising threads draw it while the
                // next frame's logic runs, instead of the main thread waiting for them. Input is read here, as
                // EndDrawing would, so the next logic sees it.
                Rlgl.DrawRenderBatchActive();
                GlCalls.Flush();
                _presentPending = true;
                _frame.DrawMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds - _frame.SwapMilliseconds;
                _frame.CollectMilliseconds = _scene?.CollectMilliseconds ?? 0;
                Raylib.PollInputEvents();
            }
        }

        /// <summary>Shows the frame drawn last, once the frame-rate cap allows.</summary>
        private void Present()
        {
            if (!_presentPending) return;
            _presentPending = false;
            if (_frameRateCap > 0)
            {
                double wait = 1.0 / _frameRateCap - Stopwatch.GetElapsedTime(_presentedAt).TotalSeconds;
                if (wait > 0) Raylib.WaitTime(wait);
            }
            Raylib.SwapScreenBuffer();
            _presentedAt = Stopwatch.GetTimestamp();
        }

        private void SaveScreenshot(string path)
        {
            // What is batched for the screen must be drawn before the pixels are read back.
            Rlgl.DrawRenderBatchActive();
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) world.Log.Info($"screenshot of frame {_frame.Number} saved to {full}");
            else
            {
                _screenshotFailed = true;
                world.Log.Error($"screenshot could not be written to {full}");
            }
        }
    }
}
