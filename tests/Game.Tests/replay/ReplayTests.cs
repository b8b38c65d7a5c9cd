using Vexlo.Tests.Shared;

namespace Vexlo.Game.Tests.replay;

/// <summary>
/// Three runs of one scripted crash with one seed used to end apart (the car at x = 0.86, 0.10 and
/// 2.14, different pieces fallen): clips advanced on the sound card's clock, and the wheels decide on
/// a steer write and a sound by whether the suspension sounds still play. Whatever the card does,
/// the runs end bit for bit the same.
/// </summary>
public class ReplayTests
{
    [Fact]
    public void The_same_crash_ends_bit_for_bit_alike_with_no_sound_card_a_slow_one_or_a_fast_one()
    {
        string silent = GridCrashReplay.Run(buffersPerFrame: 0);
        Assert.Equal(silent, GridCrashReplay.Run(buffersPerFrame: 1));
        Assert.Equal(silent, GridCrashReplay.Run(buffersPerFrame: 7));
    }

    [Fact]
    public void The_same_crash_in_another_process_ends_bit_for_bit_alike()
    {
        string other = ReplayProcess.Run(typeof(GridCrashReplay).Assembly, TimeSpan.FromMinutes(3), ReplayProgram.Command, "3");
        Assert.Equal(GridCrashReplay.Run(buffersPerFrame: 1), other);
    }
}
