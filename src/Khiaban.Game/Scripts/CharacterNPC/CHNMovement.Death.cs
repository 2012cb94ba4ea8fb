using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

// Death: the touch of the player's car, the ragdoll, and the replacement 20 s later.
public partial class CHNMovement
{
    /// <summary>Seconds a dead pedestrian lies before it is removed and replaced.</summary>
    public const float RemoveAfter = 20f;

    public const string PlayerTag = Tags.Player;

    protected override void OnTriggerEnter(Collider other)
    {
        var root = other.transform.root.gameObject;
        if (root.tag != PlayerTag || root == gameObject) return;
        // the car that just had no seat for it touches it with its other colliders in the same moment: that is no new touch
        if (root == _refusedBy && Time.time < _refusedUntil) return;
        if (isLookingForTaxi)
        {
            EnterToTaxi(root);
            if (!haveEnteredInTaxi)
            {
                _refusedBy = root;
                _refusedUntil = Time.time + RefusedGrace;
            }
        }
        else if (!haveEnteredInTaxi && !isDead) Die();
    }

    /// <summary>Seconds in which the car that had no seat for a customer does not count as touching it.</summary>
    public const float RefusedGrace = 1f;

    private GameObject? _refusedBy;
    private float _refusedUntil;

    /// <summary>Killed: the body goes limp as a ragdoll and the pedestrian is removed 20 s later.</summary>
    public void Die()
    {
        if (isDead) return;
        isDead = true;
        if (anim is not null) anim.enabled = false;
        if (controller is not null) controller.enabled = false;
        SetRagdoll(true);
        Timer.Schedule(this, RemoveAfter, Respawn);
    }

    /// <summary>Simulated (true) or following the animation (false): the bodies are kinematic and touch nothing while
    /// off; the animation runs exactly while it is off. The bodies are made the first time it goes on.</summary>
    public void SetRagdoll(bool state)
    {
        if (ragdoll is not null && (state || ragdoll.isBuilt))
        {
            ragdoll.SetSimulated(state);
            CollectRagdollBodies();
            foreach (var rb in ragdollBodies)
            {
                rb.isKinematic = !state;
                rb.detectCollisions = state;
            }
        }
        if (anim is not null) anim.enabled = !state;
    }

    /// <summary>Stops every simulated ragdoll body.</summary>
    public void ResetRagdollForces()
    {
        foreach (var rb in ragdollBodies)
        {
            if (rb is null || rb.isDestroyed || rb.isKinematic) continue;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
    }

    /// <summary>A new pedestrian elsewhere takes this one's place in the registry; this one goes.</summary>
    public void Respawn()
    {
        TrafficSystem.singleton?.RespawnRagdollPeople();
        Casualities.singleton?.allHumanNpcs.Remove(gameObject);
        Destroy(gameObject);
    }

    private void CollectRagdollBodies()
    {
        if (ragdoll is { isBuilt: true }) ragdollBodies = ragdoll.bodies.ToArray();
        else if (transform.childCount > 0) ragdollBodies = transform.GetChild(0).gameObject.GetComponentsInChildren<Rigidbody>(true);
    }
}
