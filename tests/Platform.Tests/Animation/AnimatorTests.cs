/*
 * Checks that an animator moves a part between two poses when an integer parameter changes, that
 * the blend runs on scaled game time, and that a bad transition is rejected. Two tests use a stand
 * whose plate is either down at the origin or up by 1 and tilted; they set "Regime", advance the
 * host and read the plate's local pose. The third needs no scene.
 */
using System.Numerics;
using Vexlo.Platform.Animation;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Tests.Animation;

public class AnimatorTests
{
    private static (HeadlessHost Host, Animator Animator, Transform Part) Lift()
    {
        var host = HeadlessHost.ForTests();
        Animator? animator = null;
        Transform? part = null;
        host.LoadScene("Stand", scene =>
        {
            part = scene.CreateObject("plate").Transform;
            animator = scene.CreateObject("stand").AddComponent<Animator>();
            animator.AddState(new AnimatorState("down", new PoseKey(part, Vector3.Zero, Quaternion.Identity)));
            animator.AddState(new AnimatorState("up", new PoseKey(part, new Vector3(0, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f))));
            // Regime 1 leads to "up" over 1 second and Regime 0 to "down" over half a second, so
            // the two directions have different durations to test.
            animator.AddTransition(new AnimatorTransition("up", "Regime", 1, 1f));
            animator.AddTransition(new AnimatorTransition("down", "Regime", 0, 0.5f));
        });
        host.RunFrame();
        return (host, animator!, part!);
    }

    [Fact]
    public void Setting_the_parameter_blends_the_part_into_the_new_state_over_the_transitions_time_and_back()
    {
        var (host, animator, part) = Lift();
        Assert.Equal("down", animator.CurrentState!.Name);
        animator.SetInteger("Regime", 1);
        host.RunSeconds(0.5f);
        // The target state is already the current one while the blend is still under way.
        Assert.Equal("up", animator.CurrentState.Name);
        // Half of the 1 second blend has passed, so the plate is near 0.5; the wide range leaves
        // room for frame steps.
        Assert.InRange(part.LocalPosition.Y, 0.3f, 0.7f);
        // 0.5 + 0.6 = 1.1 seconds is past the end, and the pose must then match the key exactly,
        // not just closely.
        host.RunSeconds(0.6f);
        Assert.Equal(new Vector3(0, 1, 0), part.LocalPosition);
        Assert.Equal(1f, animator.BlendProgress);

        animator.SetInteger("Regime", 0);
        host.RunSeconds(0.6f);
        Assert.Equal(Vector3.Zero, part.LocalPosition);
        Assert.Equal(Quaternion.Identity, part.LocalRotation);
    }

    [Fact]
    public void A_paused_clock_holds_the_blend_where_it_is()
    {
        var (host, animator, part) = Lift();
        animator.SetInteger("Regime", 1);
        host.RunSeconds(0.3f);
        host.Runtime.Time.TimeScale = 0f;
        var held = part.LocalPosition;
        // At 0.02 seconds a frame, 50 frames would add a full second and finish the blend if the
        // clock were running.
        host.RunFrames(50);
        Assert.Equal(held, part.LocalPosition);
        // The bounds exclude 0 and 1, which shows that the blend had begun and was held partway.
        Assert.InRange(animator.BlendProgress, 0.1f, 0.5f);
    }

    [Fact]
    public void A_transition_to_a_state_that_does_not_exist_is_refused_with_its_name()
    {
        var animator = new GameObject("stand").AddComponent<Animator>();
        // The refusal comes when the transition is added, not later when the parameter would
        // trigger it, so target states must be added first.
        var error = Assert.Throws<ArgumentException>(() => animator.AddTransition(new AnimatorTransition("nowhere", "Regime", 1, 1f)));
        Assert.Contains("\"nowhere\"", error.Message);
    }
}
