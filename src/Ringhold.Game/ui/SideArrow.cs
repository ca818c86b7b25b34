using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// An arrow on the ground outside the walls, on the side the next big wave will come from,
/// pointing at the keep. It shows <see cref="Lead"/> seconds before the wave is sent, and before a
/// war whose first wave comes at once; it pulses with the game clock, so it draws nothing at random.
/// </summary>
public class SideArrow : Component
{
    public float Lead = 5;
    public float Radius = 34;
    public SceneObject? Shape;

    protected override void OnUpdate()
    {
        if (Shape == null)
        {
            return;
        }
        var level = LevelManager.Instance.CurLevel as ZLevel;
        var gm = GameManager.Instance;
        var show = false;
        if (level != null && gm != null && level.NoWWave < level.m_Waves.Count && Base.Instance is { } b)
        {
            var war = gm.GameState == EGameState.War;
            var seconds = WavePlan.SecondsUntil(level, level.NoWWave);
            show = war ? seconds <= Lead : seconds <= 0 && gm.GetUI("Panel_GameLost") == null;
            if (show)
            {
                var dir = WavePlan.SideDirection(level.m_Waves[level.NoWWave].m_CreatePos);
                Transform.Position = b.Transform.Position + dir * Radius;
                Transform.Forward = -dir;
                var pulse = 1 + 0.12f * MathF.Sin(World.Time.Time * 7);
                Shape.Transform.LocalScale = new Vector3(pulse);
            }
        }
        if (Shape.ActiveSelf != show)
        {
            Shape.SetActive(show);
        }
    }
}
