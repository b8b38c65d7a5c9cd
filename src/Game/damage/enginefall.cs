/*
 * Reacts to collisions by comparing their impulse with a limit; a hit above it removes the joint,
 * sets the body's mass and starts the delayed task that destroys the object stored at start.
 */
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.damage;

/// <summary>An engine block held in by a joint: one hard enough collision tears it out.</summary>
public sealed class enginefall : Component
{
    private const float TornOutMass = 1000f;
    private const float RemovalDelay = 60f;

    public GameObject? thisobject;
    public float collisiostrength = 300000f;

    protected override void OnStarted() => thisobject = GameObject;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.Collider.Tag == fallscript.PartTag) return;
        // The limit itself still holds: at the default, an impulse of exactly 300000 returns here,
        // and the negated test makes a NaN impulse return too.
        if (!(collision.Impulse.Length() > collisiostrength)) return;
        if (GetComponent<Joint>() is { } joint) Runtime?.Destroy(joint);
        if (GetComponent<Rigidbody>() is { } block) block.Mass = TornOutMass;
        StartTask(RemoveLater());
    }

    private IEnumerator<Wait> RemoveLater()
    {
        yield return Wait.ForSeconds(RemovalDelay);
        Runtime?.Destroy(thisobject);
    }
}
