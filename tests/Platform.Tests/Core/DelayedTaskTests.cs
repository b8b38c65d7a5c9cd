/*
 * Checks tasks written as iterators that yield waits and are resumed by the host's frames. Waits
 * are measured in game time, so slowing the clock stretches them and pausing it holds them. A task
 * belongs to the component that started it and is dropped when that object is destroyed. Most
 * tests start a task, advance the host and look at the owner's value or a log.
 */
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Tests.Core;

public class DelayedTaskTests
{
    private static (HeadlessHost host, Marker owner) Setup(float frameTime = 0.02f)
    {
        var host = HeadlessHost.ForTests(frameTime: frameTime);
        Marker owner = null!;
        host.LoadScene("s", s => owner = s.CreateObject("owner").AddComponent<Marker>());
        return (host, owner);
    }

    /// <summary>
    /// The value is written only once the wait is over, so a nonzero Value is the sign that the
    /// task resumed.
    /// </summary>
    private static IEnumerator<Wait> SetAfter(Marker m, float seconds, int value)
    {
        yield return Wait.ForSeconds(seconds);
        m.Value = value;
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 2f)]
    public void A_one_second_task_waits_one_second_of_game_time(float timeScale, float realSeconds)
    {
        var (host, owner) = Setup();
        host.Runtime.Time.TimeScale = timeScale;
        owner.StartTask(SetAfter(owner, 1f, 1));
        // Real time measures the wait and also limits the loop to 5 seconds, so a task that never
        // resumes fails the test instead of hanging it.
        float start = host.Runtime.Time.RealTime;
        while (owner.Value == 0 && host.Runtime.Time.RealTime - start < 5f) host.RunFrame();
        // Comparing at one decimal absorbs the frame or so by which a task may resume late: 1.02
        // still rounds to 1.0.
        Assert.Equal(realSeconds, host.Runtime.Time.RealTime - start, 1);
    }

    [Fact]
    public void Nothing_resumes_while_time_is_paused()
    {
        var (host, owner) = Setup();
        host.Runtime.Time.TimeScale = 0f;
        owner.StartTask(SetAfter(owner, 1f, 1));
        // 500 frames of 0.02 seconds are 10 real seconds, ten times the wait, while game time
        // stands still.
        host.RunFrames(500);
        Assert.Equal(0, owner.Value);
    }

    [Fact]
    public void Several_tasks_wait_independently_and_a_frame_wait_resumes_next_frame()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        IEnumerator<Wait> Routine(string name, float seconds)
        {
            yield return Wait.ForSeconds(seconds);
            log.Add(name);
        }
        IEnumerator<Wait> NextFrame()
        {
            yield return Wait.ForFrame;
            log.Add("frame");
        }
        // The longer wait is started first, so the order in the log must come from the waiting
        // times and not from the order of starting.
        owner.StartTask(Routine("late", 0.5f));
        owner.StartTask(Routine("early", 0.1f));
        owner.StartTask(NextFrame());
        // One frame is 0.02 seconds, too short for the 0.1 second wait, so only the frame wait can
        // have resumed.
        host.RunFrame();
        Assert.Equal(new[] { "frame" }, log);
        host.RunSeconds(1f);
        Assert.Equal(new[] { "frame", "early", "late" }, log);
    }

    [Fact]
    public void A_destroyed_objects_tasks_never_resume()
    {
        var (host, owner) = Setup();
        owner.StartTask(SetAfter(owner, 0.5f, 1));
        host.Runtime.Destroy(owner.GameObject);
        host.RunSeconds(2f);
        Assert.Equal(0, owner.Value);
        // The task must also have left the pending list, not just been skipped when its time came.
        Assert.Equal(0, host.Runtime.Tasks.PendingCount);
    }

    [Fact]
    public void Destroy_after_a_delay_waits_that_long()
    {
        var (host, owner) = Setup();
        host.Runtime.Destroy(owner.GameObject, 1f);
        // The checks lie on both sides of the 1 second delay, at 0.9 and 1.1 seconds.
        host.RunSeconds(0.9f);
        Assert.False(owner.GameObject.IsDestroyed);
        host.RunSeconds(0.2f);
        Assert.True(owner.GameObject.IsDestroyed);
    }
}
