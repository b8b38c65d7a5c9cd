namespace Vexlo.Game.Tests.replay;

/// <summary>
/// The test assembly's entry point (the test runner never calls it): `dotnet Vexlo.Game.Tests.dll
/// grid-crash-replay N` runs <see cref="GridCrashReplay"/> in a fresh process, with a stand-in sound
/// card rendering N buffers a frame, and prints its digest.
/// </summary>
internal static class ReplayProgram
{
    public const string Command = "grid-crash-replay";

    public static int Main(string[] args)
    {
        if (args is not [Command, var buffers] || !int.TryParse(buffers, out int perFrame)) return 0;
        Console.WriteLine(GridCrashReplay.Run(perFrame));
        return 0;
    }
}
