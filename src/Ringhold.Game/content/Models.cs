using System.Numerics;
using Ringhold.Engine;
using static Ringhold.Game.Content.Build;

namespace Ringhold.Game.Content;

/// <summary>
/// The game's models as templates of lit primitives, each with its animation set, one file a
/// model: <c>Models.Zombie.cs</c>, <c>Models.Tower.cs</c>, <c>Models.Porter.cs</c>,
/// <c>Models.Bullet.cs</c>. The clips' events are the game's: a zombie's strike and the end of its
/// hit and death, a tower's shot and the end of its build, a porter's lift and put.
/// </summary>
public static partial class Models
{
    /// <summary>A burst effect as a template (impact, merge, wall hit).</summary>
    public static SceneObject Effect(string name, ParticleEffect settings)
    {
        var fx = SceneObject.CreateTemplate(name);
        fx.AddComponent(settings);
        return fx;
    }

    /// <summary>
    /// The rest pose of a model's animated parts. Every clip is completed with the rest value of
    /// each part another clip moves, so a clip cut short (a hit during a strike, a reused body
    /// after a death) never leaves a part where the last clip put it.
    /// </summary>
    private sealed class Rest
    {
        /// <summary>Scale of a part kept out of sight inside another (zero would be singular).</summary>
        public const float Hidden = 0.001f;

        private readonly Dictionary<(string, TrackProperty), Vector3> _values = new();

        public SceneObject Pivot(SceneObject obj, string path, Vector3 euler)
        {
            obj.Transform.LocalRotation = Animator.Euler(euler);
            _values[(path, TrackProperty.LocalEuler)] = euler;
            _values[(path, TrackProperty.LocalPosition)] = obj.Transform.LocalPosition;
            return obj;
        }

        public void Set(string path, TrackProperty property, Vector3 value) => _values[(path, property)] = value;

        public Vector3 Euler(string path) => _values.TryGetValue((path, TrackProperty.LocalEuler), out var v) ? v : Vector3.Zero;

        public Vector3 Position(string path) => _values.TryGetValue((path, TrackProperty.LocalPosition), out var v) ? v : Vector3.Zero;

        private Vector3 Value(string path, TrackProperty property) =>
            _values.TryGetValue((path, property), out var v) ? v : property == TrackProperty.LocalScale ? Vector3.One : Vector3.Zero;

        public AnimationClip[] Complete(params AnimationClip[] clips)
        {
            var moved = clips.SelectMany(c => c.Tracks).Select(t => (t.Path, t.Property)).Distinct().ToList();
            return clips.Select(c =>
            {
                var missing = moved.Where(m => !c.Tracks.Any(t => t.Path == m.Path && t.Property == m.Property))
                    .Select(m => Track(m.Path, m.Property, (0, Value(m.Path, m.Property))));
                return c with { Tracks = c.Tracks.Concat(missing).ToArray() };
            }).ToArray();
        }
    }
}
