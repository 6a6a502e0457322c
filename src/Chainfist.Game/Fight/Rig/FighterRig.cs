using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Fight.Animation;

namespace Chainfist.Game.Fight.Rig;

/// <summary>
/// What the fighter builder made, for the fighter component to use: the animator and its controller link,
/// the ragdoll root with its bodies and colliders, and the power-hit target collider.
/// </summary>
public sealed class FighterRig : Component
{
    public Animator? Animator;
    public AnimationController? AnimationController;
    public Transform? m_RagdollTransform;
    public Collider? m_PowerHitCollider;
    public Rigidbody[] childrenRigidbodies = Array.Empty<Rigidbody>();
    public Collider[] childrenColliders = Array.Empty<Collider>();

    /// <summary>Colliders of the legs, which alone keep colliding with each other.</summary>
    public Collider[] legColliders = Array.Empty<Collider>();
    private bool _selfContactsSet;

    public bool RagdollActive { get; private set; }

    // Whoever turns the ragdoll on (this rig or the fighter's own controller), its parts are set up already.
    protected override void Start() => IgnoreSelfContacts();

    /// <summary>Ragdoll on: animator off, bodies simulated with gravity, colliders on. Off: the reverse.</summary>
    public void SetRagdoll(bool isActive)
    {
        if (isActive) IgnoreSelfContacts();
        RagdollActive = isActive;
        if (isActive) transform.localScale = Vector3.One;
        if (Animator != null) Animator.enabled = !isActive;
        foreach (var rb in childrenRigidbodies)
        {
            rb.useGravity = isActive;
            rb.isKinematic = !isActive;
        }
        foreach (var c in childrenColliders) c.enabled = isActive;
    }

    /// <summary>
    /// A fall can start from any pose, with a forearm across the chest or a fist by the thigh; limbs that
    /// begin inside each other would burst apart. So the body's parts pass through one another, except
    /// the legs, which must not cross. Done once per fighter, when it first falls.
    /// </summary>
    public void IgnoreSelfContacts()
    {
        if (_selfContactsSet) return;
        _selfContactsSet = true;
        var cols = childrenColliders;
        for (int i = 0; i < cols.Length; i++)
            for (int j = i + 1; j < cols.Length; j++)
            {
                if (cols[i] == null || cols[j] == null) continue;
                if (Array.IndexOf(legColliders, cols[i]) >= 0 && Array.IndexOf(legColliders, cols[j]) >= 0) continue;
                Physics.IgnoreCollision(cols[i], cols[j]);
            }
    }

    /// <summary>The same explosion push on every ragdoll body.</summary>
    public void Explode(float force, Vector3 position, float radius, float upwardsModifier)
    {
        foreach (var rb in childrenRigidbodies) rb.AddExplosionForce(force, position, radius, upwardsModifier);
    }

    public void SetPowerHitTarget(bool isActive)
    {
        if (m_PowerHitCollider == null) return;
        m_PowerHitCollider.enabled = isActive;
        m_PowerHitCollider.gameObject.SetActive(isActive);
    }
}
