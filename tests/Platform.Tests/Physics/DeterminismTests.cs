using Vexlo.Tests.Shared;

namespace Vexlo.Platform.Tests.Physics;

public class DeterminismTests
{
    [Fact]
    public void The_same_crash_built_twice_in_one_process_repeats_bit_for_bit()
    {
        Assert.Equal(CrashReplay.Run().ToString("x16"), CrashReplay.Run().ToString("x16"));
    }

    [Fact]
    public void The_same_crash_in_another_process_repeats_bit_for_bit()
    {
        // Hash codes (and so the solver's pair table) differ from process to process: only a second
        // process shows whether anything still follows them.
        string own = CrashReplay.Run().ToString("x16");
        Assert.Equal(own, ReplayProcess.Run(typeof(CrashReplay).Assembly, TimeSpan.FromMinutes(2), "crash-replay"));
    }
}
