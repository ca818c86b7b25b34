/*
 * Simulates a crowd, eight walls, eight towers and homing shots in flat struct arrays, as a
 * yardstick for the war benchmarks. The constructor places everything from a fixed seed and runs
 * 300 steps, so callers start with a settled crowd. Each Step moves the agents, sorts them into
 * the grid, pushes them out of the walls, picks one target per tower and then moves the shots.
 * That order matters: Nearest reads the grid, and the shots read the tower targets. Shots and grid
 * refer to agents by array index, so agents are never moved within their array.
 */
using System.Numerics;

namespace Ringhold.Bench;

/// <summary>
/// The work of a tick of the war written as plain loops over struct arrays: what this machine can
/// do for the same crowd when nothing stands in the way. Agents seek the keep along the farther
/// axis, wait and patrol the ring of check points with the closing and angle tests, are sorted into
/// a flat grid by counting, pushed out of the eight walls; eight towers pick the nearest living
/// agent in range over the grid; homing bullets hit, pick the next agent near them over the grid,
/// and fly again from a tower when none is near. The war benchmarks use it as their baseline.
/// </summary>
public sealed class ReferenceWar
{
    private const float Dt = 1f / 60;
    private const float Cell = 4f;
    private const int GridSide = 64;
    /// <summary>
    /// The grid is centred on the origin and spans 64 cells of 4 units, from -128 to 128 on both
    /// axes.
    /// </summary>
    private const float GridOrigin = -GridSide * Cell / 2;
    private const int Checks = 16;
    private const float CheckRadius = 26;
    private const int WallCount = 8;
    private const float Apothem = 22;
    private const float WallHalfThickness = 0.75f;
    private const int Towers = 8;
    private const float TowerRange = 35;
    private const float BulletSpeed = 70;
    private const float BulletReach = 4;

    private struct Agent
    {
        public Vector3 Position;
        public Vector3 MoveDir;
        public Quaternion Facing;
        public float Speed;
        public float Health;
        public float Radius;
        public float IdleTime;
        /// <summary>
        /// Smallest distance to the next check point so far; infinity means that no approach has
        /// been measured yet.
        /// </summary>
        public float MinDistance;
        /// <summary>
        /// Index of the check point last passed; the agent is heading for the one after it.
        /// </summary>
        public int Point;
        /// <summary>
        /// 0 seeks the keep, 1 waits, and 2 patrols, which is never left again.
        /// </summary>
        public int State;
    }

    private struct Shot
    {
        public Vector3 Position;
        public Vector3 Forward;
        public int Target;
        public int Bounces;
    }

    private readonly Agent[] _agents;
    private readonly Shot[] _shots;
    private readonly Vector3[] _checks = new Vector3[Checks];
    private readonly Vector3[] _wallNormals = new Vector3[WallCount];
    private readonly float _wallHalfLength;
    private readonly Vector3[] _towers = new Vector3[Towers];
    private readonly int[] _towerTargets = new int[Towers];
    /// <summary>
    /// Cell c owns the entries of _sorted from _cellStart[c] up to, but not including, _cellStart[c
    /// + 1]; the extra last element closes the final cell.
    /// </summary>
    private readonly int[] _cellStart = new int[GridSide * GridSide + 1];
    private readonly int[] _cellOf;
    private readonly int[] _sorted;
    /// <summary>
    /// Must never be zero: the generator would then return zero for ever.
    /// </summary>
    private uint _random;

    /// <summary>
    /// Needs at least one agent when there are bullets, because a random target is taken modulo the
    /// agent count.
    /// </summary>
    public ReferenceWar(int agents, int bullets)
    {
        _agents = new Agent[agents];
        _shots = new Shot[bullets];
        _cellOf = new int[agents];
        _sorted = new int[agents];
        _random = 11;
        for (var i = 0; i < Checks; i++)
        {
            var a = 2 * MathF.PI * i / Checks;
            _checks[i] = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * CheckRadius;
        }
        for (var k = 0; k < WallCount; k++)
        {
            var a = 2 * MathF.PI * k / WallCount;
            _wallNormals[k] = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        }
        // Half the side of a regular octagon: 22 * tan(22.5°) is about 9.11, so neighbouring walls
        // meet at the corners.
        _wallHalfLength = Apothem * MathF.Tan(MathF.PI / WallCount);
        for (var k = 0; k < Towers; k++)
        {
            // The added half step turns the towers 22.5° from the wall normals, towards the
            // octagon's corners.
            var a = 2 * MathF.PI * k / Towers + MathF.PI / Towers;
            _towers[k] = new Vector3(MathF.Sin(a) * 8, 8, MathF.Cos(a) * 8);
        }
        for (var i = 0; i < agents; i++)
        {
            var angle = NextFloat() * MathF.PI * 2;
            var distance = 30 + NextFloat() * 60;
            var heavy = i % 10 == 0;
            // Every tenth agent is slower and wider. At 8 a hit, a health of 1,000,000 lasts
            // 125,000 hits, so the crowd hardly thins during a run.
            _agents[i] = new Agent
            {
                Position = new Vector3(MathF.Sin(angle) * distance, 0, MathF.Cos(angle) * distance),
                Speed = heavy ? 2.4f : 3.2f,
                Health = 1e6f,
                Radius = heavy ? 1f : 0.8f,
                MinDistance = float.PositiveInfinity,
                Facing = Quaternion.Identity,
                Point = NearestCheck(new Vector3(MathF.Sin(angle) * distance, 0, MathF.Cos(angle) * distance)),
            };
        }
        for (var s = 0; s < bullets; s++)
        {
            Launch(ref _shots[s], s % Towers, (int)(NextUInt() % (uint)agents));
        }
        // Let the crowd reach its places, as the game's benchmark does.
        for (var t = 0; t < 300; t++)
        {
            Step();
        }
    }

    public void Step()
    {
        StepAgents();
        BuildGrid();
        PushOutOfWalls();
        for (var k = 0; k < Towers; k++)
        {
            _towerTargets[k] = Nearest(_towers[k], TowerRange, -1);
        }
        StepShots();
    }

    private void StepAgents()
    {
        var agents = _agents;
        for (var i = 0; i < agents.Length; i++)
        {
            ref var a = ref agents[i];
            var toBase = -a.Position;
            var distance = toBase.Length();
            switch (a.State)
            {
                case 0:
                    // The threshold is drawn anew each tick between 30 and 40, so agents stop at
                    // scattered distances; at 35 the chance is about one half per tick, and below
                    // 30 it is certain.
                    if (distance < 30 + NextFloat() * 10)
                    {
                        a.State = 1;
                        a.IdleTime = 0;
                        break;
                    }
                    var dir = distance > 0 ? toBase / distance : Vector3.Zero;
                    // Only the larger component is kept, and X is dropped on a tie: (0.6, 0, 0.8)
                    // becomes (0, 0, 1) once normalized.
                    if (MathF.Abs(dir.X) > MathF.Abs(dir.Z))
                    {
                        dir.Z = 0;
                    }
                    else
                    {
                        dir.X = 0;
                    }
                    a.MoveDir = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.Zero;
                    break;
                case 1:
                    // IdleTime comes in as 0, so the first pass makes it negative: the agent steps
                    // backwards for that tick, and Patrol sets its direction from the next one.
                    a.IdleTime -= Dt;
                    if (a.IdleTime < 0)
                    {
                        a.IdleTime = 2 + NextFloat() * 3;
                        a.MoveDir = -a.MoveDir;
                        a.State = 2;
                    }
                    break;
                default:
                    Patrol(ref a);
                    break;
            }
            a.Position += a.MoveDir * a.Speed * Dt;
            // An agent standing still keeps its last facing; Atan2(X, Z) gives yaw 0 along +Z and
            // 90° along +X.
            if (a.MoveDir.LengthSquared() > 1e-12f)
            {
                a.Facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(a.MoveDir.X, a.MoveDir.Z));
            }
        }
    }

    private void Patrol(ref Agent a)
    {
        var next = a.Point + 1 < Checks ? a.Point + 1 : 0;
        var from = Vector3.Normalize(a.Position);
        var to = Vector3.Normalize(_checks[next]);
        var d = Vector3.Distance(_checks[next], a.Position);
        var closing = a.MinDistance > d;
        if (closing)
        {
            a.MinDistance = d;
        }
        // The point counts as passed within 3° of it as seen from the centre, or once the distance
        // stops shrinking: 5.0, 4.9, then 4.95 ends the approach. The second test catches agents
        // that overshoot. The clamp keeps rounding from handing Acos a value above 1, which would
        // give NaN.
        if (MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f)) * 180f / MathF.PI < 3 || !closing)
        {
            a.Point = next;
            a.MinDistance = float.PositiveInfinity;
            next = a.Point + 1 < Checks ? a.Point + 1 : 0;
        }
        // The direction runs from check point to check point, not from the agent, so agents walk
        // parallel to the ring's sides and keep their offsets instead of bunching up on the
        // points.
        var v = _checks[next] - _checks[a.Point];
        a.MoveDir = v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.Zero;
    }

    private void BuildGrid()
    {
        var start = _cellStart;
        Array.Clear(start);
        var agents = _agents;
        for (var i = 0; i < agents.Length; i++)
        {
            var c = CellIndex(agents[i].Position);
            _cellOf[i] = c;
            // Counting one slot higher makes the running sum below leave in start[c] the number of
            // agents in all lower cells, which is where cell c begins.
            start[c + 1]++;
        }
        for (var c = 1; c < start.Length; c++)
        {
            start[c] += start[c - 1];
        }
        // Counting sort, stable: the agents of a cell stay in index order.
        for (var i = 0; i < agents.Length; i++)
        {
            var c = _cellOf[i];
            _sorted[start[c]++] = i;
        }
        // Placing moved each start to its cell's end, which is the next cell's start, so shifting
        // by one restores them. For agents in cells 1, 0, 1 the starts 0, 1, 3 become 1, 3, 3 and
        // then 0, 1, 3 again. It must run downwards, or the first value would be copied over all
        // the others.
        for (var c = start.Length - 1; c > 0; c--)
        {
            start[c] = start[c - 1];
        }
        start[0] = 0;
    }

    /// <summary>
    /// Positions outside the grid fall into the border cells, so the index stays valid: x = 0 gives
    /// 32 and x = -130 gives 0. It serves for Z as well.
    /// </summary>
    private static int CellX(float x) => Math.Clamp((int)MathF.Floor((x - GridOrigin) / Cell), 0, GridSide - 1);

    private static int CellIndex(Vector3 p) => CellX(p.Z) * GridSide + CellX(p.X);

    private void PushOutOfWalls()
    {
        var agents = _agents;
        var outer = Apothem + WallHalfThickness + 1.5f;
        var inner = Apothem - WallHalfThickness - 1.5f;
        for (var i = 0; i < agents.Length; i++)
        {
            ref var a = ref agents[i];
            var p = new Vector3(a.Position.X, 0, a.Position.Z);
            var r2 = p.LengthSquared();
            // A cheap ring test before the eight walls: agents beyond about 25.4 or within 19.75
            // of the centre are skipped.
            if (r2 > outer * outer * 1.1f || r2 < inner * inner)
            {
                continue;
            }
            for (var k = 0; k < WallCount; k++)
            {
                var n = _wallNormals[k];
                var along = new Vector3(n.Z, 0, -n.X);
                var rel = p - n * Apothem;
                var local = new Vector2(Vector3.Dot(rel, along), Vector3.Dot(rel, n));
                // In wall coordinates, X along the wall and Y outwards, this is the point of the
                // wall's box nearest to the agent.
                var clamped = Vector2.Clamp(local, new Vector2(-_wallHalfLength, -WallHalfThickness), new Vector2(_wallHalfLength, WallHalfThickness));
                var off = local - clamped;
                var off2 = off.LengthSquared();
                if (off2 >= a.Radius * a.Radius)
                {
                    continue;
                }
                Vector2 push;
                if (off2 > 1e-12f)
                {
                    var len = MathF.Sqrt(off2);
                    // Pushes by the missing distance only: radius 0.8 at Y = 1.25 is 0.5 from the
                    // face, so it moves 0.3 to Y = 1.55.
                    push = off / len * (a.Radius - len);
                }
                else
                {
                    // The centre is inside the box, so there is no direction to normalize; it
                    // leaves through the face on its own side, from Y = 0.25 to 1.55 for radius
                    // 0.8.
                    push = new Vector2(0, MathF.CopySign(WallHalfThickness - MathF.Abs(local.Y) + a.Radius, local.Y));
                }
                a.Position += along * push.X + n * push.Y;
                // The next wall must test the pushed position, since near a corner two walls can
                // act on one agent.
                p = new Vector3(a.Position.X, 0, a.Position.Z);
            }
        }
    }

    /// <summary>The nearest living agent within <paramref name="range"/> other than <paramref name="except"/>; ties go to the lower index.</summary>
    private int Nearest(Vector3 from, float range, int except)
    {
        var x0 = CellX(from.X - range);
        var x1 = CellX(from.X + range);
        var z0 = CellX(from.Z - range);
        var z1 = CellX(from.Z + range);
        var best = -1;
        // Starting from the squared range with best at -1 leaves out agents at exactly that range,
        // and -1 is returned when none is nearer. Height counts too: a tower at height 8 with
        // range 35 reaches about 34 along the ground.
        var bestD = range * range;
        var agents = _agents;
        for (var z = z0; z <= z1; z++)
        {
            var row = z * GridSide;
            // The cells of a row lie next to each other in _sorted, so one run covers x0 to x1.
            for (var k = _cellStart[row + x0]; k < _cellStart[row + x1 + 1]; k++)
            {
                var i = _sorted[k];
                if (i == except || agents[i].Health <= 0)
                {
                    continue;
                }
                var d = Vector3.DistanceSquared(agents[i].Position, from);
                // The scan goes by cell, not by index, so ties need this explicit test.
                if (d < bestD || (d == bestD && i < best))
                {
                    best = i;
                    bestD = d;
                }
            }
        }
        return best;
    }

    private void StepShots()
    {
        var shots = _shots;
        for (var s = 0; s < shots.Length; s++)
        {
            ref var b = ref shots[s];
            ref var target = ref _agents[b.Target];
            var d = target.Position + new Vector3(0, 1, 0) - b.Position;
            var len = d.Length();
            var step = BulletSpeed * Dt;
            // A step is about 1.17 units. A shot farther away than that flies on; otherwise it
            // hits from where it is, which also avoids dividing by a zero length.
            if (len > step)
            {
                b.Forward = d / len;
                b.Position += b.Forward * step;
                continue;
            }
            target.Health -= 8;
            // Up to three bounces, so one launch can hit four agents; the target just hit is
            // excluded from the search.
            var next = b.Bounces < 3 ? Nearest(b.Position, BulletReach, b.Target) : -1;
            if (next >= 0)
            {
                b.Target = next;
                b.Bounces++;
                continue;
            }
            // Each shot belongs to one tower for good, shot 10 to tower 2, and aims at a random
            // agent when that tower has no target.
            var tower = s % Towers;
            var aim = _towerTargets[tower];
            Launch(ref b, tower, aim >= 0 ? aim : (int)(NextUInt() % (uint)_agents.Length));
        }
    }

    private void Launch(ref Shot b, int tower, int target)
    {
        b.Position = _towers[tower];
        b.Target = target;
        b.Bounces = 0;
    }

    private static int NearestCheck(Vector3 p)
    {
        var best = 0;
        var bestD = float.PositiveInfinity;
        for (var i = 0; i < Checks; i++)
        {
            var a = 2 * MathF.PI * i / Checks;
            var d = Vector3.Distance(p, new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * CheckRadius);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// A xorshift generator: with the fixed seed, the same agent and bullet counts repeat the same
    /// war.
    /// </summary>
    private uint NextUInt()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return x;
    }

    /// <summary>
    /// The top 24 bits fit a float exactly, so the result ranges from 0 up to, but never reaching,
    /// 1.
    /// </summary>
    private float NextFloat() => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>A number that depends on every agent and shot, so the work cannot be skipped.</summary>
    public float Checksum()
    {
        var sum = 0f;
        foreach (ref readonly var a in _agents.AsSpan())
        {
            sum += a.Position.X + a.Facing.W;
        }
        foreach (ref readonly var b in _shots.AsSpan())
        {
            sum += b.Position.Z;
        }
        return sum;
    }
}
