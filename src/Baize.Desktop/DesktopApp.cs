using System.Runtime.InteropServices;
using Baize.Desktop.Audio;
using Baize.Desktop.Input;
using Baize.Desktop.Rendering;
using Baize.Desktop.Scenes;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform;
using Baize.Engine.Platform.Settings;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Table;
using Raylib_cs;

namespace Baize.Desktop;

/// <summary>
/// The program's window and frame loop: real frame times from the time provider drive the world, the
/// mouse feeds its touch model, and the renderer draws its scenes.
/// </summary>
public sealed class DesktopApp
{
    private readonly DesktopOptions _options;
    private readonly TimeProvider _time;
    private readonly TextWriter _out;

    public DesktopApp(DesktopOptions options, TimeProvider time, TextWriter output)
    {
        _options = options;
        _time = time;
        _out = output;
    }

    public const string PreferencesFileName = "preferences.json";

    public int Run()
    {
        var world = new World("desktop", _time);
        // One file for the whole machine, outside any account's settings, so signing out keeps it.
        world.Preferences = new Preferences(new JsonFileSettingsStore(Path.Combine(DataFolder.Resolve(), PreferencesFileName)));
        _practice = RegisterScenes(world);
        _practice.Computer = _options.Computer;
        if (_options.Computer is { } level) _practice.LastLevel = level;
        if (_options.TimeScale > 1f) world.Clock.TimeScale = _options.TimeScale;
        if (_options.PlayerNames is not null || _options.MatchOver) Demo.PracticeStandIns.Register(world, _options.PlayerNames, _options.MatchOver);
        // Login, menu and matchmaking: registered only when this run plays online.
        var online = _options.PlaysOnline ? Online.OnlinePlay.StartAsync(world, _options.ServerUrl, _out).GetAwaiter().GetResult() : null;
        try
        {
            return RunWindow(world);
        }
        finally
        {
            online?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// The scenes every run has: the practice tables, the match scene and the start screen. A rack seed
    /// gives every rack the same order; without one each rack is shuffled afresh. Returns practice's
    /// choice of opponent, which the start screen sets and the computer's seat reads.
    /// </summary>
    public static PracticeChoice RegisterScenes(World world, int? rackSeed = null)
    {
        var choice = new PracticeChoice();
        RackedTableScene.Register(world);
        // The match scene: the table first, then the cue and its controls, then the match screen over it.
        GameSceneBuilder.Register(world, new TableSceneBuilder { RackSeed = rackSeed });
        ShotSceneBuilder.Register(world);
        MatchScreenBuilder.Register(world);
        PracticeLeaveDialog.Register(world);
        PracticeHint.Register(world, choice);
        VersusStandIn.Register(world);
        PostMatchStandIn.Register(world);
        Baize.Game.Net.MatchRecovery.RegisterMatchScene(world);
        RecoveryDemo.Register(world);
        BracketDemo.Register(world);
        BallSoundWiring.Install(world);
        StartScreen.Register(world, name => world.Scenes.Load(name), choice);
        return choice;
    }

    private PracticeChoice _practice = new();

    /// <summary>Practice: one machine, which owns the table and racks it; returns the scene to load.</summary>
    public static string PreparePractice(World world, GameMode mode)
    {
        world.Run(() =>
        {
            GameManager.Instance.OfflineMode = true;
            GameManager.Instance.RoomOwner = true;
            MatchState.Current.Mode = mode;
        });
        return "GameScene";
    }

    private int RunWindow(World world)
    {
        var first = ChooseFirstScene(world, out var error);
        if (first is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, "Baize");
        Raylib.SetWindowMinSize(640, 360);
        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        // A faster clock draws as fast as it can, so the game's time runs at the scale.
        if (_options.BenchFrames == 0 && _options.TimeScale <= 1f) Raylib.SetTargetFPS(60);

        int rc;
        // GPU and audio resources must go before the window and its context do.
        using (var fonts = FontSet.Load(_options.FontPath))
        using (var renderer = new SceneRenderer(fonts))
        {
            var audio = RaylibAudioOutput.Open(_options.Mute);
            if (audio is not null) world.Audio = audio;
            try
            {
                rc = Loop(world, first, renderer, audio);
            }
            finally
            {
                audio?.Dispose();
            }
        }
        Raylib.CloseWindow();
        return rc;
    }

    private int Loop(World world, string first, SceneRenderer renderer, RaylibAudioOutput? audio)
    {
        var input = new MouseInput(_options.MouseScript is { } script ? ScriptedMouse.Parse(script) : null);
        var keys = new KeyboardInput(_options.KeyScript is { } keyScript ? ScriptedKeyboard.Parse(keyScript) : null);
        var window = new WindowPreferences(audio);
        var computer = new ComputerSeat(_practice, Environment.ProcessId, _out);
        // With the computer in seat 2, the demo's bot keeps to seat 1.
        var autoplay = _options.Autoplay ? new Demo.AutoplaySeat(Environment.ProcessId, _practice.Computer is null ? null : 1) : null;
        var online = _options.ExitAfterMatch ? new Demo.OnlineMatchEnd(_out) : null;
        world.Scenes.Load(first);

        var frameLimit = _options.BenchFrames > 0 ? _options.BenchFrames : _options.Frames;
        // Frame times are kept only for a benchmark run; a played game would grow the list for ever.
        var frameTimes = _options.BenchFrames > 0 ? new List<double>(_options.BenchFrames) : null;
        var start = _time.GetTimestamp();
        var last = start;
        var paused = false;
        var drawFaults = new HashSet<string>(StringComparer.Ordinal);
        // A terminate or interrupt signal closes the window the way its close button does, so an embedded
        // server and the connections shut down cleanly instead of the process dying mid-frame.
        var stopRequested = 0;
        void RequestStop(PosixSignalContext context)
        {
            context.Cancel = true;
            Interlocked.Exchange(ref stopRequested, 1);
        }
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
        for (var frame = 1; !Raylib.WindowShouldClose() && !world.QuitRequested && Volatile.Read(ref stopRequested) == 0; frame++)
        {
            var frameStart = _time.GetTimestamp();
            var dt = (float)_time.GetElapsedTime(last, frameStart).TotalSeconds;
            last = frameStart;

            var minimised = Raylib.IsWindowMinimized();
            if (minimised != paused)
            {
                paused = minimised;
                world.Scenes.SetApplicationPaused(paused);
            }
            var fit = ScreenFit.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            window.Apply(world.Preferences);
            input.Feed(world, fit, hover: autoplay is null && !computer.HasTurn(world));
            keys.Feed(world, dt);
            renderer.Pointer = input.PointerReference(fit);
            // The desktop's own practice table goes back to its start screen; game scenes handle the back key themselves.
            if (world.Input.BackPressed && world.Scenes.ActiveScene.Name is RackedTableScene.EightBallName or RackedTableScene.NineBallName)
                world.Scenes.Load(StartScreen.Name);
            autoplay?.BeforeFrame(world);
            computer.BeforeFrame(world);
            world.Tick(dt);
            online?.AfterTick(world);
            audio?.Update();

            Raylib.BeginDrawing();
            try
            {
                renderer.Draw(world, fit, (float)_time.GetElapsedTime(start, frameStart).TotalSeconds);
            }
            catch (Exception ex)
            {
                // A bad value in one scene object must not end the game; the same fault is reported once.
                if (drawFaults.Add(ex.GetType().Name + ex.Message)) world.Run(() => Log.Error($"[Desktop] Drawing failed: {ex}"));
            }
            // An online match's end is pictured as its post-match screen shows the payout.
            var onlineOver = online is { Over: true };
            var lastFrame = frameLimit > 0 && frame >= frameLimit;
            if ((lastFrame || onlineOver) && _options.ScreenshotPath is { } path) SaveScreenshot(path);
            Raylib.EndDrawing();
            frameTimes?.Add(_time.GetElapsedTime(frameStart).TotalMilliseconds);
            if (lastFrame || onlineOver) break;
            if (_options.ExitAfterMatch && computer.MatchOver) break;
        }

        if (frameTimes is not null) _out.WriteLine(FrameStats.Format(frameTimes));
        return 0;
    }

    /// <summary>--scene, then --practice, then the game's start-up scene, then the practice table.</summary>
    private string? ChooseFirstScene(World world, out string? error)
    {
        error = null;
        if (_options.Scene is { } scene)
        {
            if (world.Scenes.IsRegistered(scene)) return scene;
            error = $"No scene named '{scene}'.";
            return null;
        }
        var mode = _options.Practice == "9ball" ? GameMode.NineBall : GameMode.EightBall;
        if (_options.Practice is not null && world.Scenes.IsRegistered("GameScene"))
        {
            if (_options.TableNumber is { } table) world.Run(() => GameManager.Instance.TableNumber = table);
            if (_options.CueIndex is { } cue) world.Run(() => GameManager.Instance.CueIndex = cue);
            return PreparePractice(world, mode);
        }
        if (_options.Practice is null) return world.Scenes.IsRegistered("LoginSplash") ? "LoginSplash" : StartScreen.Name;
        return RackedTableScene.NameFor(mode);
    }

    private void SaveScreenshot(string path)
    {
        // Everything batched so far must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        if (!Raylib.ExportImage(image, path)) Console.Error.WriteLine($"[Desktop] Could not save the screenshot to {path}.");
        Raylib.UnloadImage(image);
    }
}
