namespace Vexlo.Platform.Tests.Physics;

/// <summary>
/// The test assembly's entry point (the test runner never calls it): `dotnet Vexlo.Platform.Tests.dll
/// crash-replay` runs <see cref="CrashReplay"/> in a fresh process and prints its fingerprint, so a
/// test can compare a run in another process with its own.
/// </summary>
internal static class ReplayProgram
{
    public static int Main(string[] args)
    {
        if (args is not ["crash-replay"]) return 0;
        Console.WriteLine(CrashReplay.Run().ToString("x16"));
        return 0;
    }
}
