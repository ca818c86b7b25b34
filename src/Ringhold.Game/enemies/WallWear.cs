/*
 * Tints the wall meshes from one shared health value, while flashes are timed per wall. OnStart
 * pairs each wall with the particle effect at its index and records its renderers' colours;
 * OnUpdate then detects blows through the effects' play counts and rewrites the colours.
 */
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// The walls' looks follow their common health: the stone darkens as the health falls, and a
/// wall flashes pale for a moment when a blow lands on it.
/// </summary>
public class WallWear : Component
{
    public Color Worn = new(0.42f, 0.36f, 0.3f);
    public Color Flash = new(1f, 0.95f, 0.85f);
    public float FlashSeconds = 0.12f;

    private sealed class Piece
    {
        public required ParticleEffect? Hit;
        public required List<(MeshRenderer Renderer, Color Fresh)> Parts;
        public int Plays;
        public float Flashing;
    }

    private readonly List<Piece> m_Pieces = new();

    protected override void OnStart()
    {
        var b = Base.Instance;
        for (var i = 0; i < b.Walls.Count; i++)
        {
            var wall = b.Walls[i];
            m_Pieces.Add(new Piece
            {
                Hit = i < b.WallParticles.Count ? b.WallParticles[i] : null,
                Parts = wall.GetComponentsInChildren<MeshRenderer>().Select(r => (r, r.Color)).ToList(),
            });
        }
    }

    protected override void OnUpdate()
    {
        var full = GameManager.Instance.FullWallHealth;
        // With 100 full and 25 left, wear is 0.75; a full health of zero counts as unworn,
        // avoiding the division.
        var wear = full > 0 ? 1 - Math.Clamp(Base.Instance.WallHealth / full, 0, 1) : 0;
        var dt = World.Time.DeltaTime;
        foreach (var piece in m_Pieces)
        {
            var plays = piece.Hit?.Plays ?? 0;
            // A wall without an effect stays at 0 plays, so it never flashes.
            if (plays != piece.Plays)
            {
                piece.Plays = plays;
                piece.Flashing = FlashSeconds;
            }
            piece.Flashing = MathF.Max(0, piece.Flashing - dt);
            foreach (var (renderer, fresh) in piece.Parts)
            {
                // Blending from the recorded colour keeps wear from compounding each frame; wear
                // 0.75 goes 0.6 of the way to Worn.
                var colour = Color.Lerp(fresh, Worn, wear * 0.8f);
                renderer.Color = piece.Flashing > 0 ? Color.Lerp(colour, Flash, 0.7f) : colour;
            }
        }
    }
}
