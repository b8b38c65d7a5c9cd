/*
 * Turns the argument list into one options object and refuses bad input with a UsageException,
 * whose message Program prints above the usage text. Parse comes first and judges the text alone,
 * in one walk over the arguments. Check then compares the finished object with the play scenes,
 * the vehicles and the output paths; it has to wait for the whole line, because an option may
 * depend on one given after it. ToHostOptions passes on the part the desktop host needs, and Check
 * reuses it to go through the requested outputs.
 */
using System.Globalization;
using Vexlo.Desktop;
using Vexlo.Desktop.Automation;
using Vexlo.Platform.Input;

namespace Vexlo;

/// <summary>The executable's options, read from the command line; a bad option throws <see cref="UsageException"/>.</summary>
internal sealed class CommandLine
{
    public const string Usage = """
        usage: vexlo [options]
          --scene NAME            start in that scene (default: the main menu)
          --vehicle ID            with --scene of a play scene, played offline, the first vehicle is this id
          --fixed-dt S            every frame advances game time by S seconds
          --input FILE            scripted input: lines 'SECONDS down KEY', 'SECONDS up KEY', 'SECONDS tap KEY', 'SECONDS click X Y'
          --screenshot FRAME:PATH save that frame as a PNG (repeatable)
          --dump FRAME:PATH       write the scene's state as JSON at that frame (repeatable)
          --seed N                seed every random draw of the game
          --frames N              quit after N frames
          --size WxH              window size (default 1280x720)
          --replay FILE           show a saved replay (in the --scene play scene, default Grid)
          --watch-content         in play, respawn a vehicle whose definition file changed (F9 does it at any time)
          --help                  show this text
        exit codes: 0 done; 1 no window could be opened, or a requested screenshot or dump was not written;
                    2 bad options; 130 or 143 stopped by SIGINT or SIGTERM
        """;

    /// <summary>
    /// Null means the option was not given, which Program tells apart from a name it cannot find:
    /// the first picks a default scene, the second is an error.
    /// </summary>
    public string? Scene { get; private set; }
    public int? Vehicle { get; private set; }
    public float? FixedDeltaTime { get; private set; }
    public string? InputFile { get; private set; }
    public List<(long Frame, string Path)> Screenshots { get; } = new();
    public List<(long Frame, string Path)> Dumps { get; } = new();
    public int? Seed { get; private set; }
    public long? Frames { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Help { get; private set; }
    public string? ReplayFile { get; private set; }
    public bool WatchContent { get; private set; }

    /// <summary>
    /// A repeated option replaces its earlier value, so '--seed 1 --seed 2' gives 2; only
    /// --screenshot and --dump add to a list.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // Shares the loop's index and moves it onto the value, so the loop's own step lands on
            // the next option. With '--seed 3 --help', the call at index 0 returns '3' and leaves
            // the index at 1, and the loop goes on at 2.
            string Value()
            {
                // Only a double dash marks the next option: '--scene --frames 5' is reported as a
                // missing scene name, while the '-1' of '--fixed-dt -1' is taken as a value and
                // refused by the range check.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{name} needs a value.");
                return args[++i];
            }
            switch (name)
            {
                case "--scene": o.Scene = Value(); break;
                case "--vehicle": o.Vehicle = Int(name, Value()); break;
                case "--fixed-dt":
                    float dt = Float(name, Value());
                    // Value() has already moved the index, so args[i] is the value as typed, not
                    // the option's name.
                    if (!(dt > 0f) || dt > 1f) throw new UsageException($"--fixed-dt wants seconds above 0 and at most 1, not '{args[i]}'.");
                    o.FixedDeltaTime = dt;
                    break;
                case "--input": o.InputFile = Value(); break;
                case "--screenshot": o.Screenshots.Add(FramePath(name, Value())); break;
                case "--dump": o.Dumps.Add(FramePath(name, Value())); break;
                case "--seed": o.Seed = Int(name, Value()); break;
                case "--frames":
                    long frames = Long(name, Value());
                    if (frames < 1) throw new UsageException($"--frames wants a count of 1 or more, not '{args[i]}'.");
                    o.Frames = frames;
                    break;
                case "--size": (o.Width, o.Height) = Size(Value()); break;
                case "--replay": o.ReplayFile = Value(); break;
                case "--help" or "-h": o.Help = true; break;
                case "--watch-content": o.WatchContent = true; break;
                default: throw new UsageException($"unknown option '{name}'.");
            }
        }
        return o;
    }

    /// <summary>
    /// Checks the options against the game and the machine before anything runs: the first vehicle is
    /// one of the game's vehicles in a play scene started directly, and every requested output comes
    /// within the run and can be written where it is asked for.
    /// </summary>
    public void Check(IReadOnlyList<string> playScenes, Func<IReadOnlyList<(int Id, string Name)>> vehicleList)
    {
        if (Vehicle is { } id)
        {
            // The match is exact, capitals included. Program relies on this check when it takes
            // Scene as not null for a run with a vehicle.
            if (Scene is null || !playScenes.Contains(Scene))
                throw new UsageException($"--vehicle needs --scene with a play scene ({string.Join(", ", playScenes)}); a scene reached through the menu draws its own first vehicle.");
            // The list is asked for only once a vehicle was named and its scene accepted, so other
            // runs do not pay for it.
            var vehicles = vehicleList();
            if (!vehicles.Any(v => v.Id == id))
                throw new UsageException($"--vehicle: there is no vehicle {id}; the vehicles are {string.Join(", ", vehicles.Select(v => $"{v.Id} ({v.Name})"))}.");
        }
        // Only the outputs are read from these options, so the script can be null; Program loads
        // it after this check has passed.
        foreach (var (option, frame, path) in ToHostOptions(null).Outputs)
        {
            // The last frame itself still counts: with --frames 10, an output at frame 10 passes
            // and one at 11 is refused. Without --frames the run has no known end and any frame
            // passes.
            if (Frames is { } last && frame > last)
                throw new UsageException($"{option} {frame}:{path} comes after the last frame of the run (--frames {last}).");
            if (OutputPath.Problem(path) is { } problem)
                throw new UsageException($"{option}: '{path}' cannot be written: {problem}");
        }
    }

    public HostOptions ToHostOptions(InputScript? script) => new()
    {
        Width = Width,
        Height = Height,
        FixedDeltaTime = FixedDeltaTime,
        Frames = Frames,
        Screenshots = Screenshots,
        Dumps = Dumps,
        Script = script,
    };

    /// <summary>
    /// The invariant culture makes a command line read the same on every machine. A number too
    /// large for the type fails like any other bad text: 3000000000 is refused here but accepted by
    /// Long.
    /// </summary>
    private static int Int(string name, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : throw new UsageException($"{name} wants a whole number, not '{v}'.");

    private static long Long(string name, string v) =>
        long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? n : throw new UsageException($"{name} wants a whole number, not '{v}'.");

    /// <summary>
    /// Reads '0.02' and '2e-2' but not '0,02'. The finite test is needed because 'NaN' and
    /// 'Infinity' parse without error.
    /// </summary>
    private static float Float(string name, string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : throw new UsageException($"{name} wants a number, not '{v}'.");

    private static (long, string) FramePath(string name, string v)
    {
        // The first colon ends the frame number, so the path may hold colons of its own:
        // '30:C:/a.png' gives frame 30 and path 'C:/a.png'.
        int colon = v.IndexOf(':');
        // One test covers a missing colon (-1), an empty frame (0) and, with its second half, an
        // empty path.
        if (colon <= 0 || colon == v.Length - 1) throw new UsageException($"{name} wants FRAME:PATH, not '{v}'.");
        long frame = Long(name, v[..colon]);
        if (frame < 1) throw new UsageException($"{name} wants a frame of 1 or more, not '{v[..colon]}'.");
        return (frame, v[(colon + 1)..]);
    }

    private static (int, int) Size(string v)
    {
        // Lower-casing first lets '1280X720' through. There must be exactly two parts, and each
        // may hold digits only, with no sign or space; both sides must lie from 64 to 16384, ends
        // included.
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new UsageException($"--size wants WIDTHxHEIGHT in pixels (at least 64x64), not '{v}'.");
    }
}

/// <summary>
/// Its message is shown to the user as it stands, so it should name the option and the value at
/// fault; Program answers it with exit code 2.
/// </summary>
internal sealed class UsageException(string message) : Exception(message);
