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

        // Written as plain loops: every tower level's template is built in the war, the first time it is needed.
        public AnimationClip[] Complete(params AnimationClip[] clips)
        {
            // The parts' properties any clip moves, in the order they first come.
            var moved = new List<(string Path, TrackProperty Property)>();
            foreach (var c in clips)
            {
                for (var i = 0; i < c.Tracks.Count; i++)
                {
                    var t = c.Tracks[i];
                    if (!moved.Contains((t.Path, t.Property)))
                    {
                        moved.Add((t.Path, t.Property));
                    }
                }
            }
            var done = new AnimationClip[clips.Length];
            for (var k = 0; k < clips.Length; k++)
            {
                var c = clips[k];
                var tracks = new List<AnimationTrack>(c.Tracks.Count + moved.Count);
                for (var i = 0; i < c.Tracks.Count; i++)
                {
                    tracks.Add(c.Tracks[i]);
                }
                foreach (var (path, property) in moved)
                {
                    if (!Moves(c, path, property))
                    {
                        tracks.Add(Track(path, property, (0, Value(path, property))));
                    }
                }
                done[k] = c with { Tracks = tracks.ToArray() };
            }
            return done;
        }

        private static bool Moves(AnimationClip clip, string path, TrackProperty property)
        {
            for (var i = 0; i < clip.Tracks.Count; i++)
            {
                if (clip.Tracks[i].Path == path && clip.Tracks[i].Property == property)
                {
                    return true;
                }
            }
            return false;
        }
    }
}
