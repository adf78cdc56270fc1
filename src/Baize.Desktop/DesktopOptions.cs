using System.Globalization;

namespace Baize.Desktop;

/// <summary>The program's command line: window size, what to open, and the flags used by tests and demos.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Exit after this many frames (0 = run until the window closes).</summary>
    public int Frames { get; init; }

    /// <summary>Save the last frame drawn as a PNG here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Draw this many frames as fast as possible and print their timing.</summary>
    public int BenchFrames { get; init; }

    public string? Scene { get; init; }

    /// <summary>"8ball" or "9ball".</summary>
    public string? Practice { get; init; }

    /// <summary>A TrueType font to use instead of the system's.</summary>
    public string? FontPath { get; init; }

    public bool Mute { get; init; }

    /// <summary>A scripted mouse played instead of the real one (--mouse, see <see cref="Input.ScriptedMouse"/>).</summary>
    public string? MouseScript { get; init; }

    /// <summary>A scripted keyboard played instead of the real one (--keys, see <see cref="Input.ScriptedKeyboard"/>).</summary>
    public string? KeyScript { get; init; }

    /// <summary>The game server to play on (--server URL); without it the game finds or starts one on loopback.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>Online play even under the debug flags (--online).</summary>
    public bool Online { get; init; }

    /// <summary>The self-play bot plays this window's seat in every match (--autoplay), for demos.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Practice at this table of the catalogue (--table N): its cloth and its rule options.</summary>
    public int? TableNumber { get; init; }

    /// <summary>Practice with this cue (--cue N, the index of the player's cues), for screenshots of the cue looks.</summary>
    public int? CueIndex { get; init; }

    /// <summary>Stand-in names for the practice seats (--names "FIRST|SECOND"), for screenshots of long names.</summary>
    public string? PlayerNames { get; init; }

    /// <summary>Practice opens on the match-over banner (--match-over), for screenshots.</summary>
    public bool MatchOver { get; init; }

    /// <summary>Practice against the computer at this level (--computer easy|medium|hard).</summary>
    public Baize.Game.SelfPlay.ComputerLevel? Computer { get; init; }

    /// <summary>Game seconds per real second (--time-scale); above 1 the window draws unthrottled.</summary>
    public float TimeScale { get; init; } = 1f;

    /// <summary>
    /// Close the program once a practice match against the computer is over, or once an online match's
    /// post-match screen shows what the server paid (--exit-after-match); --screenshot is taken then.
    /// </summary>
    public bool ExitAfterMatch { get; init; }

    /// <summary>
    /// A plain start plays online; the debug and test runs (--frames, --screenshot, --bench-frames,
    /// --scene, --practice) keep to this machine unless --online or --server asks otherwise.
    /// </summary>
    public bool PlaysOnline => Online || ServerUrl is not null
        || (Frames == 0 && ScreenshotPath is null && BenchFrames == 0 && Scene is null && Practice is null);

    /// <summary>Parses the arguments; returns null and an error text when one is wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            int NextInt(int min)
            {
                var v = Next();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new FormatException($"{a} needs a whole number of at least {min}, not '{v}'");
                return n;
            }
            try
            {
                switch (a)
                {
                    case "--frames": o = o with { Frames = NextInt(1) }; break;
                    case "--screenshot": o = o with { ScreenshotPath = Next() }; break;
                    case "--bench-frames": o = o with { BenchFrames = NextInt(1) }; break;
                    case "--scene": o = o with { Scene = Next() }; break;
                    case "--practice":
                        var mode = Next();
                        if (mode is not ("8ball" or "9ball")) throw new FormatException($"--practice takes 8ball or 9ball, not '{mode}'");
                        o = o with { Practice = mode };
                        break;
                    case "--width": o = o with { Width = NextInt(320) }; break;
                    case "--height": o = o with { Height = NextInt(200) }; break;
                    case "--font": o = o with { FontPath = Next() }; break;
                    case "--mute": o = o with { Mute = true }; break;
                    case "--mouse":
                        var script = Next();
                        Input.ScriptedMouse.Parse(script);
                        o = o with { MouseScript = script };
                        break;
                    case "--keys":
                        var keys = Next();
                        Input.ScriptedKeyboard.Parse(keys);
                        o = o with { KeyScript = keys };
                        break;
                    case "--server": o = o with { ServerUrl = Next() }; break;
                    case "--online": o = o with { Online = true }; break;
                    case "--autoplay": o = o with { Autoplay = true }; break;
                    case "--table": o = o with { TableNumber = NextInt(0) }; break;
                    case "--cue": o = o with { CueIndex = NextInt(0) }; break;
                    case "--names":
                        var names = Next();
                        if (names.Split('|') is not [{ Length: > 0 }, { Length: > 0 }]) throw new FormatException($"--names takes FIRST|SECOND, not '{names}'");
                        o = o with { PlayerNames = names };
                        break;
                    case "--match-over": o = o with { MatchOver = true }; break;
                    case "--computer":
                        var level = Next();
                        o = o with
                        {
                            Computer = level switch
                            {
                                "easy" => Baize.Game.SelfPlay.ComputerLevel.Easy,
                                "medium" => Baize.Game.SelfPlay.ComputerLevel.Medium,
                                "hard" => Baize.Game.SelfPlay.ComputerLevel.Hard,
                                _ => throw new FormatException($"--computer takes easy, medium or hard, not '{level}'"),
                            },
                        };
                        break;
                    case "--time-scale":
                        var scale = Next();
                        if (!float.TryParse(scale, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 1f || t > 50f)
                            throw new FormatException($"--time-scale takes a number from 1 to 50, not '{scale}'");
                        o = o with { TimeScale = t };
                        break;
                    case "--exit-after-match": o = o with { ExitAfterMatch = true }; break;
                    default: throw new FormatException($"unknown option '{a}'");
                }
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return null;
            }
        }
        return o;
    }

    public const string Usage =
        "usage: Baize.Desktop [--practice 8ball|9ball] [--scene NAME] [--frames N] [--screenshot PATH] " +
        "[--bench-frames N] [--width W --height H] [--font FILE.ttf] [--mute] [--mouse FRAME:press|move|release:X,Y;...] [--keys FRAME:type|press|down|up:TEXT-OR-KEY;...] [--server URL] [--online] [--autoplay] " +
        "[--table N] [--cue N] [--names \"FIRST|SECOND\"] [--match-over] [--computer easy|medium|hard] [--time-scale S] [--exit-after-match]";
}
