using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>On the bullet object: drives its record each frame and reports its contacts with the target.</summary>
public class BulletScript : Component
{
    [NotCopied]
    public Bullet? m_Bullet;
    public SceneObject? DeadParticles;
    private readonly List<ParticleEffect> m_Effects = new();

    protected override void ResetAsCopyOf(Component original)
    {
        m_Bullet = null;
        DeadParticles = ((BulletScript)original).DeadParticles;
        m_Effects.Clear();
    }

    protected override void OnUpdate()
    {
        m_Bullet?.Update();
        if (m_Bullet is { isAlive: false } || (m_Bullet != null && m_Bullet.ThisObject != SceneObject))
        {
            World.Destroy(SceneObject);
        }
    }

    // The hit counts on every step of overlap, the first one included: contacts report that step as
    // a begin, not a stay, so both lead here.
    protected override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    protected override void OnTriggerStay(Collider other)
    {
        // The target first: most of a shot's contacts are zombies it passes on the way, and
        // their tags would be read for nothing.
        if (m_Bullet != null && other.SceneObject == m_Bullet.AttackTarget && other.SceneObject.CompareTag("Enemy"))
        {
            m_Bullet.ShotEnemy(other.SceneObject);
        }
    }

    // Only the target's contacts lead anywhere (see OnTriggerStay).
    protected override bool HearsTriggerFrom(SceneObject other) => m_Bullet != null && other == m_Bullet.AttackTarget;

    protected override void OnDisable()
    {
        if (DeadParticles == null)
        {
            return;
        }
        var fx = World.Instantiate(DeadParticles, World.FindOnce("Particles")?.Transform);
        fx.Transform.Position = Transform.Position;
        fx.Transform.Rotation = System.Numerics.Quaternion.Identity;
        m_Effects.Clear();
        fx.GetComponentsInChildren(m_Effects);
        foreach (var p in m_Effects)
        {
            p.Play();
        }
        m_Effects.Clear();
        // The impact effect is short; it goes once it has played.
        World.Destroy(fx, 1.5f);
    }
}
