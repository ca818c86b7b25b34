/*
 * Assembles the bullet template from unlit primitives, then adds the body, trigger and script that
 * make it a projectile. The visible parts and their offsets are multiples of the look's Size, so
 * one number rescales the drawing, while the trigger's radius is fixed.
 */
using System.Numerics;
using Ringhold.Engine;
using static Ringhold.Game.Content.Build;

namespace Ringhold.Game.Content;

public static partial class Models
{
    /// <summary>The bullet: a glowing ball with a short tail, a trigger collider and its impact effect.</summary>
    public static SceneObject Bullet(int bulletLayer, SceneObject impact, BulletLook? look = null)
    {
        // Without a look, Size is 0 and the meshes shrink to nothing, but the collider and the
        // script are still added.
        look ??= new BulletLook();
        var size = look.Size;
        var core = C(look.Core, Color.White);
        var glow = C(look.Glow, Color.Yellow);
        var trail = C(look.Trail, Color.Red);
        var bullet = SceneObject.CreateTemplate("Buttle");
        bullet.Layer = bulletLayer;
        bullet.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Size = new Vector3(size), Color = core, Unlit = true });
        var halo = Child(bullet, "Glow");
        halo.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Size = new Vector3(size * 1.7f), Color = glow.WithAlpha(0.45f), Unlit = true });
        // A tapering tail behind the shot (the bullet faces its flight), fading towards its end.
        var tail = Child(bullet, "Tail", new Vector3(0, 0, -size * 1.5f));
        tail.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cone, Size = new Vector3(size * 0.95f, size * 2.6f, size * 0.95f), Color = trail.WithAlpha(0.75f), Unlit = true });
        // Minus 90 degrees about X lays the cone's upright axis along -Z, with its point to the
        // rear.
        tail.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        // The tail covers 0.2 to 2.8 sizes behind the centre and the wisp 2.6 to 4.2, so they
        // overlap without a gap.
        var wisp = Child(bullet, "Wisp", new Vector3(0, 0, -size * 3.4f));
        wisp.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cone, Size = new Vector3(size * 0.5f, size * 1.6f, size * 0.5f), Color = trail.WithAlpha(0.35f), Unlit = true });
        wisp.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        bullet.AddComponent(new Body { IsKinematic = true });
        bullet.AddComponent(new SphereCollider { Radius = 0.6f, IsTrigger = true });
        bullet.AddComponent(new BulletScript { DeadParticles = impact });
        return bullet;
    }
}
