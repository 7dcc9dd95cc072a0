using System.Diagnostics;
using System.Globalization;
using Haulway.Desktop.Audio;
using Haulway.Desktop.Input;
using Haulway.Desktop.Native;
using Haulway.Desktop.Rendering;
using Haulway.Desktop.UI;
using Haulway.Game;
using Haulway.Platform;
using Haulway.Platform.Hosting;
using Raylib_cs;
using Key = Haulway.Platform.Input.Key;

namespace Haulway.Desktop;

/// <summary>
/// The raylib window around the engine: device input in, the engine's frame, the 3D view and the
/// widgets out, sound to the device. Frame pacing is ours rather than raylib's, so a frame's cost can
/// be measured apart from the wait.
/// </summary>
internal sealed class DesktopHost
{
    /// <summary>Longest step handed to the engine; a stall (window drag, debugger) is not replayed.</summary>
    private const float MaxDelta = 0.25f;

    /// <summary>Frames left out of the CPU figures, as the frame-time figures leave them out.</summary>
    private const int WarmupFrames = 120;

    /// <summary>The longest wait for the next mesh from a preparation under way before the frame loop starts anyway.</summary>
    private const int UploadAheadWaitMs = 3000;

    // What is left of a frame's wait after building ground in it (the sleep itself wakes a little early).
    private const double WaitMarginMs = 1.5;

    private readonly Engine _engine;
    private readonly LaunchOptions _options;
    private readonly StopSignal _stop;
    private readonly DateTime _processStart;
    private readonly InputPump _input = new();
    private readonly Func<string?> _clipboard;
    private int _width;
    private int _height;
    private int _frameRate = int.MinValue;
    private int _vsync = -1;
    private bool _wasFocused = true;
    private bool _screenshotFailed;
    private long _screenshotFrame;
    private bool _screenshotTaken;
    private bool _keepUi;
    private bool _alternateUi;
    private bool _unpaced;
    private long _inputReadAt;
    private ThreadCpu.Sample _cpuAtWarmup;
    private ThreadCpu.Sample _cpuAtEnd;
    private long _cpuFrames;

    public DesktopHost(Engine engine, LaunchOptions options, StopSignal stop, DateTime processStart)
    {
        _engine = engine;
        _options = options;
        _stop = stop;
        _processStart = processStart;
        _clipboard = ReadClipboard;
    }

    /// <summary>The run's figures, once the window opened.</summary>
    public FrameStats? Stats { get; private set; }

    /// <summary>Process start to the end of the first drawn frame, in milliseconds.</summary>
    public double FirstFrameMs { get; private set; }

    /// <summary>
    /// CPU milliseconds a frame after the warm-up on the loop's thread and on the software rasteriser's
    /// workers, for --stats; empty when the run was too short or /proc is not there.
    /// </summary>
    public IEnumerable<string> CpuLines()
    {
        if (_cpuFrames <= 0 || _cpuAtEnd.MainNs <= 0)
        {
            yield break;
        }

        var d = _cpuAtEnd - _cpuAtWarmup;
        var perFrame = 1e-6 / _cpuFrames;
        yield return string.Create(CultureInfo.InvariantCulture, $"cpu_main_ms_per_frame={d.MainNs * perFrame:0.000}");
        yield return string.Create(CultureInfo.InvariantCulture, $"cpu_raster_ms_per_frame={d.RasterNs * perFrame:0.000}");
    }

    public int Run()
    {
        var probe = X11Display.Open(out var problem);
        if (problem is not null)
        {
            // raylib crashes the process when it cannot reach a display; say why instead.
            Log.Error($"No display to open the window on: {problem}. Start the game from a desktop session (or under xvfb-run), or use --headless.");
            return 1;
        }

        RaylibLog.Install();
        var fontTask = FontLoader.StartLoading(_engine.Background, FontLoader.Candidates);
        var flags = ConfigFlags.ResizableWindow;
        if (_engine.Settings.GetInt(DesktopSettings.Msaa, 0) != 0)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        _unpaced = _engine.Settings.GetInt(DesktopSettings.Unpaced, 0) != 0;
        if (_engine.Render.Quality.VSyncCount > 0 && !_unpaced)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, "Haulway");
        probe?.Dispose();
        StartupClock.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The game window could not be opened (see the raylib lines above).");
            fontTask.ContinueWith(static t => Free(t.Result), TaskScheduler.Default);
            return 1;
        }

        SceneRenderer? scene = null;
        UIRenderer? ui = null;
        SdfFont? font = null;
        var audio = new AudioOutput();
        using var recorder = _options.RecordAudioPath is { } wav ? new WavRecorder(wav) : null;
        audio.Recorder = recorder;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);

            // Our own pacing below; raylib's would hide the frame's cost inside EndDrawing.
            Raylib.SetTargetFPS(0);
            _engine.Render.GraphicsDeviceName = GlInfo.Renderer();
            if (_options.Fullscreen)
            {
                ToggleFullscreen();
            }

            SyncScreenSize();
            _engine.UI.Clipboard = _clipboard;
            font = LoadFont(fontTask);
            StartupClock.Mark("font");
            scene = new SceneRenderer();

            // A kept picture has no multisampling: with it on, every frame is drawn live.
            scene.Still.Enabled = (flags & ConfigFlags.Msaa4xHint) == 0 && _engine.Settings.GetInt(DesktopSettings.KeepStillFrames, 1) != 0;
            if (_engine.Settings.GetInt(DesktopSettings.CheckPatch, 0) != 0)
            {
                scene.CheckPatches = new PatchCheck();
            }

            scene.Meshes.ShareCorners = _engine.Settings.GetInt(DesktopSettings.SharedCorners, 1) != 0;
            scene.CullRuns = _engine.Settings.GetInt(DesktopSettings.CullRuns, 1) != 0;
            ui = new UIRenderer(font);

            // Like the kept 3D picture, a kept UI picture has no multisampling.
            var keepUi = _engine.Settings.Get(DesktopSettings.KeepUi, "1");
            _alternateUi = keepUi == DesktopSettings.KeepUiAlternate;
            _keepUi = (flags & ConfigFlags.Msaa4xHint) == 0 && keepUi != "0";
            // A level named on the command line has its map made meanwhile: its meshes go up as they are finished.
            if (Haulway.Platform.Rendering.UploadAhead.Current is { Pending: true } offered)
            {
                var aheadFrom = Stopwatch.GetTimestamp();
                var ahead = scene.Preloader.UploadOffered(offered, UploadAheadWaitMs);
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"{ahead} map meshes uploaded while the map was made, until {StartupClock.Milliseconds:0} ms ({Stopwatch.GetElapsedTime(aheadFrom).TotalMilliseconds:0} ms)."));
            }

            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Window {_width}x{_height} on {(_engine.Render.GraphicsDeviceName.Length > 0 ? _engine.Render.GraphicsDeviceName : "an unnamed GL device")}, flags {flags}."));
            Loop(scene, ui, audio);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Renderer: {scene.Meshes.UploadCount} mesh uploads, {scene.Meshes.Count} meshes held at exit ({scene.Preloader.Uploaded} uploaded ahead of their first draw in {scene.Preloader.Milliseconds:0} ms), {scene.Shaders.Count} shader variants compiled in {scene.Shaders.CompileMs:0} ms, {scene.Still.ReusedFrames} frames shown from a kept 3D picture, {scene.Still.PatchedFrames} drawn again in part; {scene.Meshes.SharedUploads.Meshes} flat meshes uploaded with shared corners, {scene.Meshes.SharedUploads.SharedVertices} vertices instead of {scene.Meshes.SharedUploads.MadeVertices}."));
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Triangle runs outside the view: {scene.RunFigures.LeftOut} triangles left out, {scene.RunFigures.Drawn} drawn."));
            if (scene.CheckPatches is { } check)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Frames drawn in part checked against a whole draw: {check.Checked} ({check.Unreadable} could not be read), {check.Differing} pixels differed."));
            }
        }
        finally
        {
            _engine.UI.Clipboard = null;
            audio.Dispose();
            ui?.Dispose();
            scene?.Dispose();
            font?.Dispose();
            _input.Dispose();
            Raylib.CloseWindow();
        }

        return _screenshotFailed ? 1 : 0;
    }

    private void Loop(SceneRenderer scene, UIRenderer ui, AudioOutput audio)
    {
        using var screen = new KeptScreen { Enabled = scene.Still.Enabled };
        using var layers = new UILayerCache(ui) { Enabled = _keepUi, Alternate = _alternateUi && _keepUi };
        var stats = new FrameStats();
        Stats = stats;
        long frame = 0;
        var cpuThread = _options.Stats ? ThreadCpu.CurrentThreadId() : -1;
        _screenshotFrame = _options.ScreenshotAfterLog is null ? _options.ScreenshotFrame : 0;
        _wasFocused = Raylib.IsWindowFocused();
        var aheadSetting = _engine.Settings.Get(DesktopSettings.UpdateAhead, DesktopSettings.UpdateAheadAuto);
        var updateAhead = aheadSetting != "0";
        var alternation = aheadSetting == DesktopSettings.UpdateAheadAlternate ? new UpdateAheadAlternation() : null;
        var choice = aheadSetting == DesktopSettings.UpdateAheadAuto ? new UpdateAheadChoice() : null;

        // The frame to draw next has had its update already: it ran while the driver finished the last frame.
        var ahead = false;
        while (ahead || MayGoOn(frame))
        {
            var started = Stopwatch.GetTimestamp();
            var framesDone = ahead ? frame - 1 : frame;

            // A frame before the warm-up ends: reading /proc allocates, and the allocation figures start counting then.
            if (cpuThread > 0 && framesDone == WarmupFrames - 1)
            {
                _cpuAtWarmup = ThreadCpu.Take(cpuThread);
            }

            var updateMs = 0.0;
            if (!ahead)
            {
                UpdateFrame(ref frame);
                updateMs = Ms(started, Stopwatch.GetTimestamp());
            }

            ahead = false;
            var updated = Stopwatch.GetTimestamp();
            var drawing = frame;
            var inputReadAt = _inputReadAt;
            if (_screenshotFrame == 0 && _options.ScreenshotAfterLog is { } line && Log.Contains(line))
            {
                _screenshotFrame = drawing + _options.ScreenshotFrame;
            }

            // Nothing moved and the UI is as it was: the kept window picture is the frame.
            var plan = scene.Plan(_engine, _width, _height);
            var seconds = Raylib.GetTime();
            var still = plan == StillFrameCache.Plan.Reuse;
            var uiSignature = UISignature.Of(_engine, seconds);
            if (screen.MaySkipPresent(still, uiSignature, _width, _height, mustPresent: _options.ScreenshotPath is not null && drawing == _screenshotFrame))
            {
                // The window shows this very picture already: nothing to draw or present this frame.
                _engine.EndFrame();
                audio.Pump(_engine);
                stats.RecordFrame(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                stats.RecordDrawCalls(0, 0);
                Pace(started);
                continue;
            }

            Raylib.BeginDrawing();
            var shown = screen.TryShow(still, uiSignature, _width, _height);
            var calls = scene.Draw(_engine, drawing, _width, _height, plan, shown);
            var drawn = Stopwatch.GetTimestamp();

            // A further look at the devices mid-frame: with polls this close, a click survives unless
            // its press and release both fall between two of them.
            Raylib.PollInputEvents();
            _input.Sample();
            if (!shown)
            {
                layers.Draw(_engine, drawing, seconds, _width, _height);
                screen.AfterDrawing(still, _width, _height);
            }

            if (_options.ScreenshotPath is { } path && drawing == _screenshotFrame)
            {
                SaveScreenshot(path);
                _screenshotTaken = true;
            }

            _engine.EndFrame();
            var uiDone = Stopwatch.GetTimestamp();
            var presentMs = 0.0;
            var presentFrom = uiDone;

            // The first frame goes on screen at once; after it, the picture is handed to the driver here and
            // the next frame's update runs while the rasteriser's threads finish it, instead of the swap
            // waiting for them and the update after it leaving them idle.
            if (updateAhead && drawing > 1 && (alternation is null || UpdateAheadAlternation.AheadFor(drawing)) && (choice is null || choice.Ahead) && MayGoOn(frame))
            {
                Rlgl.DrawRenderBatchActive();
                GlInfo.Flush();
                var aheadFrom = Stopwatch.GetTimestamp();
                presentMs = Ms(uiDone, aheadFrom);
                Raylib.PollInputEvents();
                _input.Sample();
                UpdateFrame(ref frame);
                presentFrom = Stopwatch.GetTimestamp();
                updateMs += Ms(aheadFrom, presentFrom);
                ahead = true;
            }

            Raylib.EndDrawing();
            _input.Sample();
            var swapped = Stopwatch.GetTimestamp();
            presentMs += Ms(presentFrom, swapped);
            stats.RecordInputToPicture(Ms(inputReadAt, swapped));
            stats.RecordPhases(updateMs, Ms(updated, drawn), Ms(drawn, uiDone), presentMs, updateAhead: ahead);
            if (drawing == 1)
            {
                FirstFrameMs = (DateTime.Now - _processStart).TotalMilliseconds;
                StartupClock.Mark("first_frame");

                // Summed over threads: what the start-up spent compiling code the build did not precompile.
                RunFigures.Note("startup_jit_ms", System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds);
                StartupCollections.Release();
                RunFigures.Note("startup_gc_count", GC.CollectionCount(0));
                RunFigures.Note("startup_gc_pause_ms", GC.GetTotalPauseDuration().TotalMilliseconds);
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {FirstFrameMs:0} ms after the process started."));

                // The device opens after the first picture so it never delays it.
                audio.Start(_engine);
            }

            audio.Pump(_engine);
            var cost = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            stats.RecordFrame(cost);
            choice?.Record(cost, updateMs, ahead, _frameRate > 0 ? 1000.0 / _frameRate : 0);
            alternation?.Record(drawing, cost, presentMs);
            stats.RecordDrawCalls(calls, scene.LastTriangles);
            Pace(started);
        }

        if (cpuThread > 0 && frame > WarmupFrames)
        {
            _cpuAtEnd = ThreadCpu.Take(cpuThread);
            _cpuFrames = frame - (WarmupFrames - 1);
        }

        if (alternation is not null)
        {
            Log.Info("Update-ahead alternation: " + alternation.Report());
        }

        if (screen.ShownFrames + screen.UnpresentedFrames > 0)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{screen.ShownFrames} frames shown whole from a kept window picture, {screen.UnpresentedFrames} more left on screen without presenting."));
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"UI: {layers.KeptFrames} frames drawn over a kept UI picture ({layers.CopyFrames} from its uploaded copy), {layers.Redraws} redraws of it, {layers.HiddenItems} covered items left out."));
        if (layers.Alternate)
        {
            Log.Info("UI alternation: " + layers.AlternationReport());
        }

        if (_options.ScreenshotAfterLog is { } awaited && !_screenshotTaken)
        {
            _screenshotFailed = true;
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"No screenshot saved: {(_screenshotFrame == 0 ? $"no log line contained \"{awaited}\"" : "the run ended first")} within {frame} frames."));
        }
    }

    /// <summary>Whether the loop draws another frame after <paramref name="frame"/> frames have been updated.</summary>
    private bool MayGoOn(long frame) =>
        !Raylib.WindowShouldClose() && !_engine.QuitRequested && !_stop.Requested && (_options.Frames <= 0 || frame < _options.Frames)
        && !(_screenshotTaken && _options.ScreenshotAfterLog is not null);

    /// <summary>Input in, then the engine's frame up to what drawing needs.</summary>
    private void UpdateFrame(ref long frame)
    {
        _inputReadAt = Stopwatch.GetTimestamp();
        ApplyQuality();
        SyncScreenSize();
        _input.Apply(_engine.Input, _width);
        HandleHostKeys();
        HandleFocus();

        _engine.Update(Math.Clamp(Raylib.GetFrameTime(), 0f, MaxDelta));
        _engine.PrepareDraw();
        if (frame == 0)
        {
            StartupClock.Mark("scene");
        }

        frame++;
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private static SdfFont LoadFont(Task<FontAtlasData?> task)
    {
        FontAtlasData? data = null;
        try
        {
            data = task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Warning($"The UI font could not be prepared: {e.Message}");
        }

        if (data is null)
        {
            Log.Warning($"No TrueType font found (looked for {string.Join(", ", FontLoader.Candidates)}); text uses raylib's built-in font.");
            return SdfFont.Builtin();
        }

        var upload = Stopwatch.GetTimestamp();
        var font = SdfFont.FromAtlas(data);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Font {font.Name}: {data.Count} glyphs as distance fields at {data.BaseSize} px in {data.Milliseconds:0} ms (+{Stopwatch.GetElapsedTime(upload).TotalMilliseconds:0} ms upload)."));
        return font;
    }

    private static unsafe void Free(FontAtlasData? data)
    {
        if (data is not null)
        {
            Raylib.UnloadImage(data.Atlas);
            Raylib.UnloadFontData(data.Glyphs, data.Count);
            Raylib.MemFree(data.Recs);
        }
    }

    /// <summary>Re-applies the frame-rate target and vertical sync when the game changes them.</summary>
    private void ApplyQuality()
    {
        var q = _engine.Render.Quality;
        _frameRate = _unpaced ? 0 : q.TargetFrameRate;
        var vsync = q.VSyncCount > 0 && !_unpaced ? 1 : 0;
        if (vsync != _vsync)
        {
            if (_vsync >= 0)
            {
                if (vsync == 1)
                {
                    Raylib.SetWindowState(ConfigFlags.VSyncHint);
                }
                else
                {
                    Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                }
            }

            _vsync = vsync;
        }
    }

    private void Pace(long started)
    {
        _engine.Physics.GroundBuiltWhileWaiting = _frameRate > 0;
        if (_frameRate <= 0)
        {
            return;
        }

        // The map's far ground goes into the physics in the time this frame would sleep, short of the
        // deadline by enough to wake on time, instead of inside the frames after a load.
        var deadline = started + (long)(Stopwatch.Frequency / (double)_frameRate);
        _engine.Physics.BuildGroundUntil(deadline - (long)(WaitMarginMs * Stopwatch.Frequency / 1000.0));

        // Asleep to an absolute deadline, a fraction of a millisecond spun: waiting costs no core.
        PreciseSleep.Until(deadline);

        // Events that came in while waiting belong to the next frame.
        Raylib.PollInputEvents();
        _input.Sample();
    }

    private void SyncScreenSize()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w != _width || h != _height)
        {
            if (_width > 0)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Window resized to {w}x{h}."));
            }

            _width = w;
            _height = h;
            _engine.Screen.Resize(w, h);
        }
    }

    private void HandleHostKeys()
    {
        var input = _engine.Input;
        var alt = input.IsDown(Key.LeftAlt) || input.IsDown(Key.RightAlt);
        if (input.WasPressed(Key.F11) || (alt && input.WasPressed(Key.Enter)))
        {
            ToggleFullscreen();
            SyncScreenSize();
        }
    }

    private void HandleFocus()
    {
        var focused = Raylib.IsWindowFocused();
        _engine.Screen.Focused = focused;
        if (_wasFocused && !focused)
        {
            GameBoot.PauseRequested(_engine);
        }

        _wasFocused = focused;
    }

    private void ToggleFullscreen()
    {
        // Borderless at the monitor's size: no mode switch, so toggling is instant and safe.
        Raylib.ToggleBorderlessWindowed();
        _engine.Screen.Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // Everything queued so far must reach the back buffer before it is read.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, path);
            var (w, h) = (image.Width, image.Height);
            Raylib.UnloadImage(image);
            if (ok)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Screenshot {w}x{h} saved to {path}."));
            }
            else
            {
                _screenshotFailed = true;
                Log.Error($"The screenshot could not be written to {path}.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _screenshotFailed = true;
            Log.Error($"The screenshot could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>Asked every frame while a text field has focus, but only a paste needs the system's clipboard.</summary>
    private string? ReadClipboard()
    {
        var input = _engine.Input;
        if (!input.WasPressed(Key.V) || !(input.IsDown(Key.LeftControl) || input.IsDown(Key.RightControl)))
        {
            return null;
        }

        try
        {
            return Raylib.GetClipboardText_() ?? "";
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NullReferenceException)
        {
            return "";
        }
    }
}
