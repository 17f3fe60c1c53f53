using System.Diagnostics;
using Lifeline.Desktop.Frames;
using Lifeline.Desktop.Inspector;
using Lifeline.Game;
using Lifeline.Game.Flow.Menus;
using Lifeline.Platform.Core;
using Lifeline.Platform.Device;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Frames;
using Lifeline.Platform.Input;
using Lifeline.Platform.Storage;
using Raylib_cs;

namespace Lifeline.Desktop.Window;

/// <summary>The program with a window: the real devices in, the engine's world and interface out.</summary>
public static class WindowHost
{
    /// <summary>The longest frame interval the game is handed; a stall or a pause counts as no more.</summary>
    public const float MaxFrameInterval = 0.1f;

    /// <summary>The first frame after a pause runs as a normal one, not as the length of the pause.</summary>
    public const float ResumeFrameInterval = 1f / 60f;

    /// <summary>Why the program cannot open a window here, or null when it can try.</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        // The window library is built for X11; a Wayland desktop serves it through XWayland's DISPLAY.
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(x))
        {
            string wayland = string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
                : "WAYLAND_DISPLAY is set but DISPLAY is not, and the window needs X11 (XWayland)";
            return $"There is no display to open the window on ({wayland}). "
                + "Run it on a desktop, under xvfb-run, or with --headless for a run without a window.";
        }
        // The library crashes when it cannot reach the display, so reach it first ourselves.
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                return $"The display DISPLAY={x} cannot be opened (no X server answers there). "
                    + "Start one, run under xvfb-run, or use --headless for a run without a window.";
            }
            // Held open until the process ends: an X server with no clients left resets itself and
            // refuses connections meanwhile, so closing here lets the window's own connection fail.
            s_heldDisplay = d;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "The X11 client library (libX11.so.6) is not installed, so no window can open. "
                + "Install it (Debian: libx11-6), or use --headless for a run without a window.";
        }
        return null;
    }

    private static IntPtr s_heldDisplay;

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    public static int Run(Options options)
    {
        // The library crashes without a display; say so before touching it.
        string? missing = MissingDisplay();
        if (missing != null)
        {
            Console.Error.WriteLine($"Lifeline: {missing}");
            return Program.ExitNoDisplay;
        }

        // Asking the system when the process started takes a while; the answer is only needed once frames are shown.
        var processStart = Task.Run(FrameStats.ProcessStartTicks);
        var log = new Log { TerminalLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning };
        string? prefsFault = null;
        string prefsDir = DataFolders.Preferences(options.DataDir);
        var prefs = Preferences.Load(Path.Combine(prefsDir, "prefs.json"), m =>
        {
            log.Warning(m);
            prefsFault = m;
        });

        string contentRoot;
        try
        {
            contentRoot = GameContent.FindContentRoot();
        }
        catch (DirectoryNotFoundException e)
        {
            Console.Error.WriteLine($"Lifeline: {e.Message}");
            return Program.ExitFailed;
        }

        // Opening the window is the longest wait before the first frame and needs this thread;
        // the font's glyphs, the sound device and the engine are made on others meanwhile. No sound
        // is lost by it: the engine, the only thing that plays any, is made once the device is open.
        // The library's log level is set before the sound device's quiet bracket can begin, so
        // that the two overlapping can only leave a window warning unsaid, never a wall of lines said.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var atlas = TextRenderer.Prepare(contentRoot);
        var device = new ShakeDevice();
        var rumble = new GamepadHaptics();
        var starting = Task.Run(() =>
        {
            var sound = DeviceAudio.Open(contentRoot, log, prefs);
            var made = Session.Start(options, log, device, sound, out string? failure, out int failureCode);
            if (made != null)
            {
                HapticsService.Use(made.Engine, new HapticsService(rumble, device));
            }
            // A head start only: it goes on beside the first real frames, which neither wait for it
            // nor meet anything of it.
            made?.StartWarmUp();
            return (made, (Message: failure, Code: failureCode), sound);
        });

        var quality = options.Quality ?? prefs.QualitySetting;
        bool vsync = prefs.VSync && !options.Uncapped;
        bool open = OpenWindow(prefs, vsync, msaa: false);
        bool software = open && RenderQualityNames.IsSoftware(GlCalls.RendererName());
        if (quality == RenderQuality.Auto)
        {
            quality = software ? RenderQuality.Low : RenderQuality.High;
        }
        // Multisampling is fixed when the window is made, so hardware that is to use it gets a new one.
        bool msaa = open && quality == RenderQuality.High && !software;
        if (msaa)
        {
            Raylib.CloseWindow();
            open = OpenWindow(prefs, vsync, msaa: true);
        }
        var (session, error, audio) = starting.Result;
        if (!open || session == null)
        {
            (audio as IDisposable)?.Dispose();
            if (open)
            {
                Raylib.CloseWindow();
                Console.Error.WriteLine($"Lifeline: {error.Message}");
                return error.Code;
            }
            return Program.ExitNoDisplay;
        }
        var pacer = new FramePacer(options.Uncapped ? 0 : prefs.FrameCap);
        using var signals = Program.StopOnSignals(session);

        var engine = session.Engine;
        if (prefsFault != null)
        {
            Session.ShowStoredFileFault(engine, prefsFault, prefsDir);
        }
        var input = new DeviceInput();
        var text = new TextRenderer(atlas.Result, log);
        var scene = new SceneRenderer(engine, log, quality, smoothEdges: quality == RenderQuality.High && software);

        // The settings panel's choices, applied the moment they change; the window's own (full
        // screen, the picture) between frames, where the renderer can be swapped.
        var settings = new PlayerSettingsLink(PlayerSettings.For(engine), prefs, log.Warning, options.Quality);
        void ApplyDevices(PlayerSettings s)
        {
            (audio as DeviceAudio)?.ApplyVolume();
            rumble.Enabled = s.Vibration;
            device.Rumble = s.Vibration;
            device.ShakeView = !s.ReducedMotion;
        }
        ApplyDevices(settings.Settings);
        var ui = new InterfaceRenderer(engine, text);
        var tools = DesignTools.Start(session, text, options, ui);
        if (!session.Scripted)
        {
            engine.InputSource = tools.Wrap(input);
        }
        var view = new WindowView(engine, scene, ui, tools, quality);
        var windowSettings = new WindowSettingsSystem(view, settings, log, software, msaa, fullScreen: prefs.FullScreen);
        settings.Applied += s =>
        {
            ApplyDevices(s);
            windowSettings.Changed();
        };

        // The window's places in the frame; a headless run leaves them empty.
        var loop = engine.Loop;
        loop.Plug(FrameOrder.WindowSettings, windowSettings);
        loop.Plug(FrameOrder.HostKeys, new HostKeysSystem(prefs, audio, ui, settings, log));
        loop.Plug(FrameOrder.DesignTools, new DesignToolsSystem(tools, ui));
        loop.Plug(FrameOrder.WindowLayout, new WindowLayoutSystem(view, input));
        loop.Plug(FrameOrder.DeviceShake, new ShakeSystem(device));
        loop.Plug(FrameOrder.HeldByEditor, new EditorHeldSystem(tools, session));
        loop.Plug(FrameOrder.Draw, new DrawSystem(view));
        var stats = new FrameStats(processStart.Result);
        loop.Plug(FrameOrder.Present, new PresentSystem(view, stats));
        loop.Plug(FrameOrder.Pace, new PaceSystem(pacer));

        var clock = Stopwatch.StartNew();
        double last = 0;
        bool resuming = true;
        bool quitAnswered = false;
        bool stopAsked = false;
        while (!session.Finished || (session.StopRequested && !session.Scripted && !quitAnswered))
        {
            // Unsaved edits in the level editor are asked about first; the answer ends the run or not.
            // A polite kill is a quit too: in a window a designer answers it (a scripted run has no one to ask and just ends).
            bool stop = session.StopRequested && !session.Scripted;
            if (quitAnswered || ((Raylib.WindowShouldClose() || stop) && tools.MayQuit(() => quitAnswered = true)))
            {
                break;
            }
            if (stop)
            {
                StopSignals.Current?.Postpone();
                stopAsked = true;
            }
            else if (stopAsked && !tools.Asking)
            {
                StopSignals.Current?.Answered();
                stopAsked = false;
            }
            // Scripted and counted runs (tests, tools) play on whatever the focus, so they always finish.
            bool away = Raylib.IsWindowMinimized() || (session.Interactive && !Raylib.IsWindowFocused());
            if (away)
            {
                // No frame at all while away: nothing of the game runs and nothing is drawn.
                Raylib.PollInputEvents();
                Thread.Sleep(50);
                resuming = true;
                // Only the player's own devices say so; a script replays what was recorded.
                input.Returned = !session.Scripted;
                continue;
            }

            double now = clock.Elapsed.TotalSeconds;
            float measured = (float)(now - last);
            last = now;
            measured = resuming ? ResumeFrameInterval : MathF.Min(measured, MaxFrameInterval);
            resuming = false;
            session.Frame(measured);
        }

        if (options.ScreenshotFile != null)
        {
            // The last frame's state, drawn once more and read back before the buffers swap.
            view.Box = tools.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), engine.Screen);
            Raylib.BeginDrawing();
            view.DrawPicture();
            try
            {
                ScreenCapture.Save(options.ScreenshotFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"The screenshot could not be written to {options.ScreenshotFile}: {e.Message}");
                session.WriteFailed = true;
            }
            Raylib.EndDrawing();
        }

        if (!Raylib.IsWindowMinimized() && !Raylib.IsWindowMaximized() && !Raylib.IsWindowFullscreen() && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            prefs.WindowWidth = view.Tools.WidthBeforeEditor ?? Raylib.GetScreenWidth();
            prefs.WindowHeight = Raylib.GetScreenHeight();
        }
        prefs.Save(log.Warning);
        session.Finish(log);

        view.Scene.Dispose();
        text.Dispose();
        (audio as IDisposable)?.Dispose();
        Raylib.CloseWindow();
        if (options.Stats)
        {
            Console.Out.Flush();
            Console.Error.Flush();
            Console.WriteLine($"window.quality: {RenderQualityNames.Name(view.Quality)}");
            foreach (string line in stats.Lines())
            {
                Console.WriteLine(line);
            }
            // What the last frame drew: the main pass's calls and triangles, and the shadow map's triangles.
            Console.WriteLine($"window.draw_calls: {view.Scene.DrawCalls} calls");
            Console.WriteLine($"window.triangles: {view.Scene.Triangles} triangles");
            Console.WriteLine($"window.shadow_triangles: {view.Scene.ShadowTriangles} triangles");
            Console.WriteLine($"window.text_pictures_most_in_a_frame: {text.MostPicturesInAFrame} pictures");
            tools.PrintStats();
        }
        Program.PrintState(session, headless: false);
        return Program.ExitCode(session);
    }

    private static bool OpenWindow(Preferences prefs, bool vsync, bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        if (msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(prefs.WindowWidth, prefs.WindowHeight, "Lifeline");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"Lifeline: the window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}'. "
                + "Check that the display is running and that OpenGL 3.3 is available, or use --headless.");
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        FitOnMonitor();
        // The host paces frames itself (FramePacer), sleeping rather than spinning.
        Raylib.SetTargetFPS(0);
        return true;
    }

    /// <summary>Shrinks a window taller than its monitor (a laptop screen) to fit, keeping the portrait shape.</summary>
    private static void FitOnMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor);
        int mh = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (h <= mh - 60 && w <= mw))
        {
            return;
        }
        int fitH = Math.Max(320, mh - 60);
        int fitW = Math.Max(180, Math.Min(mw, fitH * 9 / 16));
        Raylib.SetWindowSize(fitW, fitH);
    }
}
