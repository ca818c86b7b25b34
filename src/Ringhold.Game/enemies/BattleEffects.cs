using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// The bursts a zombie's fall throws: chunks in its own colour and a puff of dust. Only looks,
/// drawn from the cosmetic random source; one of each effect serves every zombie.
/// </summary>
public class BattleEffects : Component
{
    public ParticleEffect? DeathChunks;
    public ParticleEffect? DeathPuff;

    /// <summary>How high over the feet the burst starts, times the model's scale.</summary>
    public float DeathHeight = 1;

    public static BattleEffects? Of(World world) => world.Services.Find<BattleEffects>();

    protected override void OnCreate() => World.Services.Set(this);

    public void Death(SceneObject zombie)
    {
        var model = zombie.GetComponentInChildren<ZombieCharacter>();
        var scale = model?.Transform.LocalScale.X ?? 1;
        var at = zombie.Transform.Position + new Vector3(0, DeathHeight * scale, 0);
        // The body's first part is its shirt: the chunks are the zombie's own.
        if (DeathChunks != null && zombie.GetComponentInChildren<MeshRenderer>() is { } body)
        {
            DeathChunks.PlayAt(at, body.Color, body.Color.WithAlpha(0) * 0.6f);
        }
        DeathPuff?.PlayAt(zombie.Transform.Position + new Vector3(0, 0.6f, 0));
    }
}
