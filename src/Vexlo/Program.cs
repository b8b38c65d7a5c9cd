/*
 * Starts the game from the command line and turns the way it ends into the exit code. Options and
 * the input script are read first, so a mistake there ends the run before the log or a window
 * exists. The scenes, log and runtime are then built and given to the desktop host, which opens
 * the window and runs the frames. A replay that cannot be read only costs a message, while an
 * unknown scene or a window that does not open ends the run.
 */
using Vexlo;
using Vexlo.Desktop;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.Content.Sounds;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.online;
using Vexlo.RoomServer;
using Vexlo.Game.replay;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.Replay;

const int RunFailed = 1;
const int BadUsage = 2;

CommandLine options;
InputScript? script = null;
try
{
    options = CommandLine.Parse(args);
    if (options.Help)
    {
        Console.WriteLine(CommandLine.Usage);
        return 0;
    }
    options.Check(GameContent.PlayScenes, GameContent.Vehicles);
    if (options.InputFile is { } file)
    {
        if (!File.Exists(file)) throw new UsageException($"--input: the file '{file}' does not exist.");
        script = InputScript.Load(file);
    }
}
catch (Exception e) when (e is UsageException or FormatException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"vexlo: {e.Message}");
    Console.Error.WriteLine(CommandLine.Usage);
    return BadUsage;
}

// A replay that cannot be read is said so plainly; the game then starts as it would without it.
ReplayRecording? replay = null;
if (options.ReplayFile is { } replayFile)
{
    try
    {
        replay = ReplayFile.Load(replayFile);
    }
    catch (Exception e) when (e is ReplayFileException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"vexlo: the replay cannot be shown: {e.Message}");
    }
}

using var online = new OnlineServices(port => RoomHost.TryHostOnLoopback(GameContent.NetworkedVehicleNames(), port));
// Check has refused a vehicle without a play scene, so options.Scene is not null when a launch
// record is made.
var scenes = GameContent.CreateScenes(options.Vehicle is { } vehicle ? new LaunchRecord(options.Scene!, vehicle) : null, options.WatchContent, online);
// A named scene wins, then the Grid scene if a replay was loaded, then index 0, then the lowest
// build index. An unknown name gets no fallback: it leaves null and is reported below.
var start = (options.Scene ?? (replay is null ? null : GridScene.Name)) is { } name ? scenes.ByName(name) : scenes.ByIndex(0) ?? scenes.Scenes.OrderBy(s => s.BuildIndex).FirstOrDefault();
if (start is null)
{
    Console.Error.WriteLine(options.Scene is null
        ? "vexlo: the game has no scenes."
        : $"vexlo: no scene is named '{options.Scene}'; the scenes are: {string.Join(", ", scenes.Scenes.Select(s => s.Name))}.");
    return BadUsage;
}

// The sounds are synthesised now rather than on the first sound of play.
GameSounds.Prepare();

using var log = new Log(UserFolders.LogFile);
AppDomain.CurrentDomain.UnhandledException += (_, e) =>
{
    log.Error($"the game stopped on an unhandled error: {e.ExceptionObject}");
    log.Dispose();
};
// The vehicle definitions are checked before play: a bad file is named line by line and left out.
foreach (var fault in VehicleCatalog.Content.Faults) log.Warning(fault.ToString());
var runtime = new Runtime(new RuntimeOptions
{
    Log = log,
    Store = KeyValueStore.Open(UserFolders.SettingsFile, log),
    Scenes = scenes,
    Resources = GameContent.CreateResources(),
    Seed = options.Seed,
});

using var host = new DesktopHost(runtime, options.ToHostOptions(script));
// Declared after the host and the log, so disposed before them: the signal handlers are gone
// before what they use is closed.
using var signals = new StopSignals(log, host.RequestStop);
try
{
    host.Open();
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"vexlo: {e.Message}");
    // The message is already on the console, so the log's copy goes without it and the user sees
    // one line.
    log.ToConsole = false;
    log.Error(e.Message);
    return RunFailed;
}
if (replay is not null) InstantReplay.OpenWhenLoaded(runtime.Scenes, replay);
runtime.Scenes.Load(start.Name);
int code = host.Run();
log.Info($"average frame time {host.AverageFrameMilliseconds:0.00} ms over {host.Frame} frames (with any wait for the frame-rate cap)");
foreach (var missed in host.MissedOutputs) log.Error(missed);
// A stop signal outranks the host's own code: SIGINT gives 130 and SIGTERM 143.
return signals.Received is { } signal ? StopSignals.ExitCode(signal) : code;
