/*
 * Plays zombies in a running game and holds the quick forms of their movement code to plainer
 * ones. Tests of behaviour start a game, clear the field, spawn a zombie at a chosen place and
 * tick the world, then read the current tree node, the machine's state, the coins, the wall's
 * health or the position. Tests of equivalence give a shortcut and its longer twin the same
 * inputs, many drawn from a random generator with a fixed seed, and compare the answers, often by
 * the raw bits of the floats. Small probe classes put into the tree or the machine count the calls
 * that reach them.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Play;

public sealed class ZombieTests
{
    [Theory]
    [InlineData(0f, 0f, 90f, "up")]
    [InlineData(0f, 0f, -90f, "down")]
    [InlineData(-90f, 0f, 0f, "left")]
    [InlineData(90f, 0f, 0f, "right")]
    [InlineData(60f, 0f, -70f, "a corner")]
    public void A_zombie_from_any_side_keeps_walking_towards_the_base(float x, float y, float z, string side)
    {
        var game = GameFixture.Start();
        game.ClearField();
        var zombie = game.Spawn(EEnemyType.Zombie, new Vector3(x, y, z));
        // five seconds at 3.2 a second: a zombie that stands or sways gets nowhere near 10 closer
        var start = zombie.Transform.Position.Length();
        game.Tick(300);
        var now = zombie.Transform.Position.Length();
        // A straight walk covers 3.2 * 5 = 16 units, so asking for 10 leaves room for a slow start
        // or a bend.
        Assert.True(now < start - 10, $"{side}: from {start} to {now}");
    }

    [Theory]
    [InlineData(3f, 4f, -0.8f, 0.6f)]
    [InlineData(10f, 0f, 0f, -1f)]    // on the x axis the waiting walk runs along z
    [InlineData(-7f, 0f, 0f, -1f)]
    [InlineData(0f, 10f, 1f, 0f)]     // on the line x = 0 it takes the perpendicular x axis
    public void A_waiting_zombie_walks_sideways_round_the_base(float x, float z, float dx, float dz)
    {
        var game = GameFixture.Start();
        game.ClearField();
        var zombie = game.Spawn(EEnemyType.Zombie, new Vector3(x, 0, z));

        // Entering Standard sets MoveDir at once, so no tick is needed before it is read.
        zombie.ActionMachine.ChangeAction(EActionType.Standard);

        var dir = zombie.MoveDir;
        var expected = new Vector3(dx, 0, dz);
        // Either sense round the base will do. For the place (3, 4) the expected way (-0.8, 0.6)
        // is square to it, as 3 * -0.8 + 4 * 0.6 = 0, and its opposite is just as square.
        Assert.True(Vector3.Distance(dir, expected) < 1e-4f || Vector3.Distance(dir, -expected) < 1e-4f, $"got {dir}");
        Assert.Equal(0, zombie.Anim!.GetInteger("State"));
    }

    [Fact]
    public void A_zombie_faces_its_way_again_after_something_else_turned_it_or_its_parent()
    {
        var game = GameFixture.Start();
        game.ClearField();
        var zombie = game.Spawn(EEnemyType.Zombie, new Vector3(0, 0, 60));
        var turned = game.World.CreateObject("Turned");
        // Under a parent the world facing depends on two rotations, so the steps below can disturb
        // each of them separately.
        zombie.Transform.SetParent(turned.Transform);
        void Faces(Vector3 way, string after) =>
            Assert.True(Vector3.Distance(way, zombie.Transform.Forward) < 1e-4f, $"{after}: faces {zombie.Transform.Forward}");

        zombie.MoveDir = Vector3.UnitX;
        zombie.ForWord();
        Faces(Vector3.UnitX, "first turn");
        // MoveDir is unchanged here. A ForWord that skipped its work merely because the way was
        // the same would leave the zombie at this foreign rotation.
        zombie.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        zombie.ForWord();
        Faces(Vector3.UnitX, "the zombie turned by another");
        // This changes the zombie's world facing without any write to its own rotation, so a kept
        // turn has to be checked against the parent as well.
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2);
        zombie.ForWord();
        Faces(Vector3.UnitX, "its parent turned");
        zombie.MoveDir = -Vector3.UnitZ;
        zombie.ForWord();
        Faces(-Vector3.UnitZ, "a new way");
    }

    // Steps of a facing: a way, and whether the parent turns or the zombie is turned by another first.
    public static TheoryData<string, (Vector3 Way, bool TurnParent, bool TurnZombie)[]> FacingSteps => new()
    {
        { "flipping near a diagonal", [(new(1, 0, 0), false, false), (new(0, 0, 1), false, false), (new(1, 0, 0), false, false), (new(0, 0, 1), false, false), (new(1, 0, 0), false, false)] },
        { "the parent turning between flips", [(new(1, 0, 0), false, false), (new(0, 0, -1), false, false), (new(1, 0, 0), true, false), (new(0, 0, -1), false, false), (new(1, 0, 0), true, false)] },
        { "turned by another between flips", [(new(-1, 0, 0), false, false), (new(0, 0, 1), false, false), (new(-1, 0, 0), false, true), (new(0, 0, 1), false, true), (new(-1, 0, 0), false, false)] },
        { "a zero way among them", [(new(0.6f, 0, 0.8f), false, false), (Vector3.Zero, false, false), (new(0.6f, 0, 0.8f), false, false), (Vector3.Zero, false, false), (new(0, 0, 1), false, false), (new(0.6f, 0, 0.8f), false, false)] },
        { "three ways in turn", [(new(1, 0, 0), false, false), (new(0, 0, 1), false, false), (new(-1, 0, 0), false, false), (new(1, 0, 0), false, false), (new(0, 0, 1), false, false)] },
    };

    /// <summary>
    /// Raw bits are stricter than ==: they tell -0 from 0, and they let a NaN match a NaN of the
    /// same pattern.
    /// </summary>
    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    // A kept turn is the one Transform.Forward makes, bit for bit, with as many writes.
    [Theory]
    [MemberData(nameof(FacingSteps))]
    public void A_zombie_turned_to_a_way_again_faces_as_the_transforms_own_turn_does(string steps, (Vector3 Way, bool TurnParent, bool TurnZombie)[] ways)
    {
        var game = GameFixture.Start();
        game.ClearField();
        var zombie = game.Spawn(EEnemyType.Zombie, new Vector3(0, 0, 60));
        var under = game.World.CreateObject("Turned");
        under.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        zombie.Transform.SetParent(under.Transform);
        // The twin hangs under the same parent and is turned only through the Forward setter, so
        // its local rotation is the reference for ForWord at each step.
        var twin = game.World.CreateObject("Twin", under.Transform);
        var angle = 0.3f;
        var step = 0;
        foreach (var (way, turnParent, turnZombie) in ways)
        {
            if (turnParent)
            {
                // The angle accumulates, so the parent has a new rotation at each such step (0.3,
                // then 1.0, then 1.7 radians) and a turn kept for an earlier one no longer fits.
                angle += 0.7f;
                under.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            }
            if (turnZombie)
            {
                // Both objects get the same foreign rotation, or they would start the step
                // unequal. The angle grows with the step, so it is a different one each time.
                var other = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step + 1);
                zombie.Transform.Rotation = other;
                twin.Transform.Rotation = other;
            }
            // Read after the disturbance above, so that only the writes made by ForWord are
            // counted.
            var turns = zombie.Transform.Turns;
            zombie.MoveDir = way;
            zombie.ForWord();
            twin.Transform.Forward = way;
            var (a, b) = (zombie.Transform.LocalRotation, twin.Transform.LocalRotation);
            Assert.True(Bits(a) == Bits(b), $"{steps}, step {step}: {a} against {b}");
            // A way of no length turns nothing.
            Assert.True(way == Vector3.Zero ? zombie.Transform.Turns == turns : zombie.Transform.Turns >= turns, $"{steps}, step {step}: writes");
            // Zombie and twin carry their state into the next step. The order of the ways
            // therefore matters: returning to an earlier way is what brings a kept turn into use.
            step++;
        }
    }

    [Fact]
    public void A_killing_hit_pays_once_by_kind_and_sends_the_zombie_back_to_its_pool_after_dying()
    {
        var game = GameFixture.Start();
        game.ClearField();
        var zombie = game.Spawn(EEnemyType.MiddleZombie, new Vector3(0, 0, 60));
        var coins = game.Manager.Playerdata.Coins;
        // The cast drops any fraction, as the payment itself does.
        var reward = (int)game.Manager.BaseData.MiddleEnemy;

        zombie.GetHit(zombie.Health);
        // The zombie is already dying. If this second hit paid as well, the coins below would be
        // up by two rewards instead of one.
        zombie.GetHit(50);

        Assert.Equal(coins + reward, game.Manager.Playerdata.Coins);
        Assert.Equal("EnemyBeDead", zombie.BehaviorTree.Current.Name);
        Assert.Equal("EnemyDead", zombie.ActionMachine.mCurrent!.Name);
        Assert.NotNull(game.Manager.GetUI("Image_coins"));
        // 200 ticks are a little over three seconds, time for the dying to end and the zombie to
        // be put away.
        game.Tick(200);
        Assert.False(zombie.SceneObject.ActiveSelf);
        // Back in the pool means all of this together: inactive, parented to the idle object,
        // parked at (500, 500, 500) and listed among the middle enemies for reuse.
        Assert.Same(game.Idle.Transform, zombie.Transform.Parent);
        Assert.Equal(new Vector3(500, 500, 500), zombie.Transform.Position);
        Assert.Contains(zombie.SceneObject, EnemyFactroy.Instance.MiddleEnemys);
    }

    [Theory]
    [InlineData("Zombie(Clone)", 12f, 12)]
    [InlineData("MIddle(Clone)", 35f, 35)]
    [InlineData("Middle(Clone)", 35f, 0)]   // the prefix is case-sensitive
    [InlineData("Giant(Clone)", 2.9f, 2)]   // rewards are truncated
    [InlineData("Walker", 12f, 0)]
    public void The_reward_follows_the_start_of_the_enemys_name(string name, float reward, int paid)
    {
        var game = GameFixture.Start();
        game.ClearField();
        // All three kinds get the same reward, so the amount paid tells whether the name matched a
        // kind at all, not which one it matched.
        game.Manager.BaseData.NormalEnemy = reward;
        game.Manager.BaseData.MiddleEnemy = reward;
        game.Manager.BaseData.BigEnemy = reward;
        var zombie = game.Spawn(EEnemyType.Zombie, new Vector3(0, 0, 60));
        // Renamed after the spawn, to show that the name at the time of death decides and not the
        // EEnemyType: as "Walker" this ordinary zombie pays 0.
        zombie.SceneObject.Name = name;
        var coins = game.Manager.Playerdata.Coins;

        zombie.GetHit(1000);

        Assert.Equal(coins + paid, game.Manager.Playerdata.Coins);
    }

    [Fact]
    public void A_hit_that_does_not_kill_reels_and_then_walks_on()
    {
        var game = GameFixture.Start();
        game.ClearField();
        var zombie = game.Spawn(EEnemyType.Zombie, new Vector3(0, 0, 70));
        zombie.GetHit(1);
        // The reel begins within GetHit itself, since nothing has been ticked between the hit and
        // this check.
        Assert.Equal(("EnemyBeHit", 3), (zombie.BehaviorTree.Current.Name, zombie.Anim!.GetInteger("State")));
        // One second is enough for the reel to end and the tree to go back to walking.
        game.Tick(60);
        Assert.Equal("EnemyBeToBase", zombie.BehaviorTree.Current.Name);
        Assert.Equal(1, zombie.Anim.GetInteger("State"));
    }

    [Fact]
    public void Middle_zombies_walk_on_to_a_wall_in_war_and_strike_it()
    {
        var game = GameFixture.Start();
        game.ClearField();
        game.Manager.GameState = EGameState.War;
        var zombie = game.Spawn(EEnemyType.MiddleZombie, new Vector3(0, 0, 70));
        var health = game.Base.WallHealth;

        // Forty seconds cover the walk in from 70 as well as at least one strike on the wall.
        game.Tick(60 * 40);

        Assert.Equal("EnemyBeAttackWall", zombie.BehaviorTree.Current.Name);
        Assert.NotNull(zombie.Wall);
        Assert.True(zombie.Wall!.CompareTag("Wall"));
        Assert.True(game.Base.WallHealth < health);
        // An upper bound on the damage: the wall may lose no more than the hits counted times the
        // power of one. With 3 hits of power 5, a loss of 15 passes and 16 fails.
        Assert.True(game.Base.WallHits * zombie.AttackPower >= health - game.Base.WallHealth);
    }

    [Fact]
    public void A_normal_zombie_waits_near_the_base_and_patrols_the_ring_once_the_war_starts()
    {
        var game = GameFixture.Start();
        game.ClearField();
        var zombie = game.Spawn(EEnemyType.Zombie, new Vector3(2, 0, 80));
        // At 3.2 a second, 25 seconds are enough for 80 units, which would bring it to the centre.
        // Being found between 26 and 42 away therefore shows that it stopped to wait.
        game.Tick(60 * 25);
        Assert.Equal("EnemyBeIdle", zombie.BehaviorTree.Current.Name);
        var d = zombie.Transform.Position.Length();
        Assert.InRange(d, 26f, 42f);

        game.Manager.GameState = EGameState.War;
        // Kept from before the patrol, to be compared with the point it heads for later. In 20
        // seconds it can walk 64 units, enough to pass a point and choose another.
        var first = zombie.WallConPoint;
        game.Tick(60 * 20);
        Assert.Equal("EnemyBePatrol", zombie.BehaviorTree.Current.Name);
        Assert.NotSame(first, zombie.WallConPoint);
        // The band is a little wider than the waiting one, as the patrol has to stay near the ring
        // without holding an exact radius.
        Assert.InRange(zombie.Transform.Position.Length(), 22f, 45f);
    }

    [Theory]
    [InlineData(200f, true)]
    [InlineData(200.5f, false)]
    public void A_zombie_that_strays_beyond_two_hundred_leaves_play(float distance, bool stays)
    {
        var game = GameFixture.Start();
        game.ClearField();
        var zombie = game.Spawn(EEnemyType.Zombie, new Vector3(distance, 0, 0));
        // Without speed the zombie stays exactly where it was put, so the limit itself is tested:
        // 200 is still in play and 200.5 is out.
        zombie.MoveSpeed = 0;
        game.Tick(2);
        Assert.Equal(stays, zombie.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_check_points_are_the_Check_objects_in_ring_order_and_the_nearest_is_taken_first()
    {
        var game = GameFixture.Start();
        var points = WallManager.Instance.CheckPoints;
        Assert.Equal(16, points.Count);
        Assert.All(points, p => Assert.StartsWith("Check", p.Name));
        // The angle is measured from +Z towards +X, and negative ones gain a full turn, so -90
        // degrees sorts as 270. The small tolerance keeps a point on the +Z axis first when
        // rounding leaves its angle a hair below zero.
        var angles = points.Select(p => MathF.Atan2(p.Transform.Position.X, p.Transform.Position.Z)).Select(a => a < -1e-4f ? a + 2 * MathF.PI : a).ToArray();
        Assert.Equal(angles.OrderBy(a => a), angles);

        game.ClearField();
        // Twice as far out on the same bearing, so on a ring round the origin the sixth point
        // remains the nearest.
        var zombie = game.Spawn(EEnemyType.Zombie, points[5].Transform.Position * 2);
        Assert.Same(points[5], zombie.WallConPoint);
    }

    // A zombie steps its tree from a copy of the tree's shape; each change below must reach the step.
    public static TheoryData<string, Func<Zombie, Func<bool>>> ShapeChanges => new()
    {
        { "a node added under the root", zombie =>
            {
                var root = zombie.BehaviorTree.Root;
                // The condition always holds, so the node can be chosen as soon as the step sees
                // it.
                var added = new CountingNode(zombie.SceneObject, zombie.ActionMachine, () => true, root);
                zombie.BehaviorTree.AddChild(root, added);
                // Both parts are needed: the tree must have chosen the node, and its Update must
                // have been called.
                return () => ReferenceEquals(zombie.BehaviorTree.Current, added) && added.Updates > 0;
            }
        },
        { "the waiting node's predicate taken away", zombie =>
            {
                // An empty And holds: the zombie waits far from the base.
                zombie.BehaviorTree.Root.Children[0].DltSub(zombie.isToIdle);
                // Each entry returns its check instead of running it, because the change can show
                // only after the ticks that follow.
                return () => zombie.BehaviorTree.Current.Name == "EnemyBeIdle";
            }
        },
        { "a state that updates set on the machine", zombie =>
            {
                var state = new CountingState(zombie.ActionMachine, zombie.SceneObject);
                // Assigned directly, past ChangeAction, so the step has to notice the new state by
                // looking at mCurrent.
                zombie.ActionMachine.mCurrent = state;
                return () => state.Updates > 0;
            }
        },
    };

    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void A_zombie_steps_its_tree_as_it_stands_after_a_change_of_shape(string change, Func<Zombie, Func<bool>> make)
    {
        var game = GameFixture.Start();
        game.ClearField();
        var zombie = game.Spawn(EEnemyType.Zombie, new Vector3(0, 0, 70));
        // These ticks come before the change, so a copy of the old shape is already in use when
        // the change is made.
        game.Tick(2);
        Assert.Equal("EnemyBeToBase", zombie.BehaviorTree.Current.Name);

        var happened = make(zombie);
        game.Tick(2);

        Assert.True(happened(), change);
    }

    /// <summary>
    /// A state whose only behaviour of its own is to count lasting contacts. It passes null for the
    /// last three base arguments.
    /// </summary>
    private sealed class StayHearing(EActionType type, ActionMachine am, SceneObject master)
        : ActionState(type, am, master, null, null, null)
    {
        public int Stays;

        public override void OnCollisionStay(Collision collision) => Stays++;
    }

    // The zombie passes a lasting contact by without the machine while no state of it hears one:
    // a state that does, registered or put in as the current one after the plan was made, hears it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_state_with_its_own_lasting_contact_hears_it(bool registered)
    {
        var game = GameFixture.Start();
        game.ClearField();
        var zombie = game.Spawn(EEnemyType.Zombie, new Vector3(0, 0, 70));
        // Lets the zombie step first, so that whatever it decided about contacts was decided
        // without the hearing state.
        game.Tick(2);
        // A block on its way to the base, which it keeps walking into.
        var block = game.World.CreateObject("Block");
        // Takes the layer of a real wall, so that the zombie collides with the block as it does
        // with walls.
        block.Layer = game.World.Find("Wall0")!.Layer;
        // The zombie comes down the z axis, so 3 less puts the block in its path. The box is 4
        // deep, which leaves its near face 1 unit from the zombie's position, and its centre at
        // height 2 rests it on the ground.
        block.Transform.Position = zombie.Transform.Position - new Vector3(0, 0, 3);
        block.AddComponent(new BoxCollider { Size = new Vector3(6, 4, 4), Center = new Vector3(0, 2, 0) });

        var hearing = new StayHearing(EActionType.Normal, zombie.ActionMachine, zombie.SceneObject);
        if (registered)
        {
            Assert.True(zombie.ActionMachine.AddAction(hearing));
            // ChangeAction finds a state by its type, so the state has to be added before it is
            // asked for.
            Assert.True(zombie.ActionMachine.ChangeAction(EActionType.Normal));
        }
        else
        {
            // This state is never registered, so looking through the machine's registered states
            // alone would miss it.
            zombie.ActionMachine.mCurrent = hearing;
        }
        game.Tick(20);

        // The walk must still be going on. Had the tree moved to another node, the machine could
        // have left the hearing state, and the count would prove nothing.
        Assert.Equal("EnemyBeToBase", zombie.BehaviorTree.Current.Name);
        Assert.Same(hearing, zombie.ActionMachine.mCurrent);
        // Ten of the twenty ticks are allowed for closing the gap and settling into contact.
        Assert.True(hearing.Stays >= 10, $"heard {hearing.Stays}");
    }

    /// <summary>
    /// A tree node that carries the single condition it is given and counts its updates in place of
    /// acting.
    /// </summary>
    private sealed class CountingNode(SceneObject master, ActionMachine am, Func<bool> cdn, BehaviorState parent)
        : BehaviorState(master, am, BehaviorCondition.EType.And, cdn, parent)
    {
        public int Updates;

        public override void Update() => Updates++;
    }

    /// <summary>
    /// The counterpart for the action machine: a state of type Attack that counts its updates and
    /// does nothing else.
    /// </summary>
    private sealed class CountingState(ActionMachine am, SceneObject master)
        : ActionState(EActionType.Attack, am, master, null, null, null)
    {
        public int Updates;

        public override void Update() => Updates++;
    }

    /// <summary>
    /// FartherThan and NearerThan must agree with comparing the true distance, for zero and
    /// negative limits too. Squaring alone would not do: at a distance of 3 and a limit of -5, 3
    /// &gt; -5 holds but 9 &gt; 25 does not.
    /// </summary>
    [Theory]
    [InlineData(200f)]
    [InlineData(30f)]
    [InlineData(37.41f)]
    [InlineData(99.99f)]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void The_distance_tests_without_a_root_answer_as_the_distance_does(float limit)
    {
        var random = new Random(5);
        var centre = new Vector3(0.5f, 0, -2.25f);
        // The centre itself gives a distance of 0. The NaN point must be neither farther nor
        // nearer, since comparisons with NaN are false, and the infinite one is farther than any
        // limit here.
        var points = new List<Vector3> { centre, new(float.NaN, 0, 0), new(float.PositiveInfinity, 0, 0) };
        for (var i = 0; i < 20000; i++)
        {
            // Most of them within a whisker of the limit, where a shortcut would err first.
            var way = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            // Even rounds stay within 0.05 percent of the limit and odd ones within 0.00005
            // percent: for 30 that is 0.015 and 0.000015. Abs gives the negative limit a usable
            // length.
            var reach = Math.Abs(limit) * (1 + (random.NextSingle() - 0.5f) * (i % 2 == 0 ? 1e-3f : 1e-6f));
            points.Add(centre + way * reach);
            // The neighbouring floats just above and just below the reach, laid along an axis so
            // that hardly any other rounding comes in.
            points.Add(centre + new Vector3(MathF.BitIncrement(reach), 0, 0));
            points.Add(centre + new Vector3(0, 0, MathF.BitDecrement(reach)));
        }
        foreach (var p in points)
        {
            var d = Vector3.Distance(p, centre);
            Assert.True((d > limit) == Zombie.FartherThan(p, centre, limit), $"farther: {p} at {d}");
            Assert.True((d < limit) == Zombie.NearerThan(p, centre, limit), $"nearer: {p} at {d}");
        }
    }

    /// <summary>
    /// WayToBase may take shortcuts, but each result must carry the same bits as
    /// WayToBaseWorkedOut, including the sign of a zero and the outcome for NaN, infinite and very
    /// large inputs.
    /// </summary>
    [Fact]
    public void The_way_to_the_base_told_at_a_glance_is_the_worked_out_way_bit_for_bit()
    {
        var random = new Random(9);
        var cases = new List<Vector3>
        {
            Vector3.Zero, new(-0f, 0, -0f), new(3, 0, 3), new(-3, 1, 3), new(0, 5, 0), new(1e-30f, 0, 0), new(1e30f, 0, 2),
            new(float.NaN, 0, 1), new(float.PositiveInfinity, 0, 1), new(2, float.NaN, 1), new(1, 1e9f, 0.5f), new(1, 1e25f, 0.5f), new(-0.5f, -1e22f, 1),
        };
        for (var i = 0; i < 200000; i++)
        {
            // Each part draws its own power of ten from -8 to 7, so one is often negligible beside
            // the other.
            var x = (random.NextSingle() - 0.5f) * MathF.Pow(10, random.Next(-8, 8));
            var z = (random.NextSingle() - 0.5f) * MathF.Pow(10, random.Next(-8, 8));
            // Every third pair nearly as long as each other, where the axis is decided by a hair.
            if (i % 3 == 0)
            {
                // Gives z the length of x to within 5 parts in a million and keeps its own sign,
                // so all four diagonals are approached.
                z = MathF.CopySign(MathF.Abs(x) * (1 + (random.NextSingle() - 0.5f) * 1e-5f), z);
            }
            cases.Add(new Vector3(x, (random.NextSingle() - 0.5f) * MathF.Pow(10, random.Next(-8, 4)), z));
        }
        // Every significand of a flat part from 1 to 2 (other powers of two scale exactly).
        for (var bits = BitConverter.SingleToInt32Bits(1f); bits < BitConverter.SingleToInt32Bits(2f); bits += 7)
        {
            // The loop moves 7 bit patterns at a time, which makes about 1.2 million cases of the
            // 8,388,608 floats from 1 up to 2.
            cases.Add(new Vector3(BitConverter.Int32BitsToSingle(bits), 0.25f, 1));
        }
        foreach (var to in cases)
        {
            var glance = Zombie.WayToBase(to);
            var worked = Zombie.WayToBaseWorkedOut(to);
            Assert.True(Bits(glance) == Bits(worked), $"{to}: {glance} against {worked}");
        }

        // Compares all three parts by their bits, so 0 and -0 count as different and equal NaN
        // patterns as the same.
        static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
    }

    /// <summary>
    /// WithinThreeDegreesFrom answers straight from the two places. It must agree with first
    /// working out Direction and then testing that, at the edge of three degrees and for degenerate
    /// places or ways as well.
    /// </summary>
    [Fact]
    public void The_three_degree_test_without_the_direction_answers_as_with_it()
    {
        var random = new Random(13);
        var cases = new List<(Vector3 From, Vector3 To, Vector3 Way)>
        {
            (Vector3.Zero, Vector3.Zero, Vector3.UnitX), (Vector3.One, Vector3.One * 2, Vector3.Zero), (Vector3.Zero, new(1e-20f, 0, 0), Vector3.UnitX),
            (Vector3.Zero, new(1e20f, 0, 1e19f), Vector3.UnitX), (Vector3.Zero, new(float.NaN, 0, 1), Vector3.UnitZ), (Vector3.Zero, new(float.PositiveInfinity, 0, 1), Vector3.UnitX),
            (Vector3.Zero, Vector3.UnitX, new(float.NaN, 0, 0)), (new(3, 0, 4), new(3, 0, 9), new(0, 0, 1.01f)), (Vector3.Zero, new(0, 0, -5), -Vector3.UnitZ),
        };
        for (var i = 0; i < 200000; i++)
        {
            // Starting places range from thousandths to hundreds of units, so the subtraction
            // inside the test loses differing amounts of precision.
            var from = new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * MathF.Pow(10, random.Next(-3, 4));
            var bearing = random.NextSingle() * MathF.Tau;
            // Angles from none to five degrees, a third of them within a hair of three.
            var off = (i % 3 == 0 ? 3 + (random.NextSingle() - 0.5f) * 1e-3f : random.NextSingle() * 5) * MathF.PI / 180 * (random.Next(2) * 2 - 1);
            // The small y part tilts the way slightly out of the plane, so the test cannot pass by
            // treating height as zero.
            var way = new Vector3(MathF.Cos(bearing), (random.NextSingle() - 0.5f) * 0.01f, MathF.Sin(bearing));
            // Mostly unit ways (as the ring's are), some a little short or long.
            way = i % 5 == 0 ? way * (1 + (random.NextSingle() - 0.5f) * 0.01f) : Vector3.Normalize(way);
            // The reach runs from about 1e-16 to 1e15. At the low end adding it to the start often
            // changes nothing, so both places coincide; at the high end the start hardly counts.
            var reach = MathF.Pow(10, random.Next(-16, 16)) * (0.5f + random.NextSingle());
            var to = from + new Vector3(MathF.Cos(bearing + off), (random.NextSingle() - 0.5f) * 0.02f, MathF.Sin(bearing + off)) * reach;
            cases.Add((from, to, way));
        }
        var within = 0;
        foreach (var (from, to, way) in cases)
        {
            var worked = Zombie.WithinThreeDegrees(Zombie.Direction(from, to), way);
            Assert.True(worked == Zombie.WithinThreeDegreesFrom(from, to, way), $"{from} to {to} along {way}: {worked}");
            within += worked ? 1 : 0;
        }
        // Guards the test itself: with at least a tenth of the cases on each side, agreement
        // cannot come from two methods that always give the same answer.
        Assert.InRange(within, cases.Count / 10, cases.Count * 9 / 10);
    }

    [Fact]
    public void A_kept_way_of_the_ring_is_worked_out_again_when_either_place_moved()
    {
        // A manager of its own, so nothing is kept from a running game when the first way is asked
        // for.
        var walls = new WallManager();
        Assert.Equal(Vector3.UnitX, walls.Way(WallManager.ToPoint(2), Vector3.Zero, new Vector3(4, 0, 0)));
        // Same key as the line before, with only the target moved: a way kept by key alone would
        // still be +X. The next line moves only the start, from the origin to z = 5, which turns
        // the way to -Z.
        Assert.Equal(Vector3.UnitZ, walls.Way(WallManager.ToPoint(2), Vector3.Zero, new Vector3(0, 0, 3)));
        Assert.Equal(-Vector3.UnitZ, walls.Way(WallManager.ToPoint(2), new Vector3(0, 0, 5), new Vector3(0, 0, 3)));
        // Two equal places have no direction between them, and the answer must be a zero vector,
        // not the NaN that normalising a zero length gives.
        Assert.Equal(Vector3.Zero, walls.Way(WallManager.FromBase(9), Vector3.One, Vector3.One));
    }
}

public sealed class ZombiePatrolTests
{
    // A zombie's patrol runs in one pass, reading each place once; its twin here makes the patrol's
    // three calls one by one. Both must leave the same place, way and check point, bit for bit, step
    // after step: round the ring, passing points, from off the ring.
    [Theory]
    [InlineData(2f, 0f, 33f, 3.2f)]
    [InlineData(-31f, 0f, -5f, 3.2f)]
    [InlineData(60f, 0f, 60f, 9f)]
    [InlineData(0.5f, 0f, 0.5f, 40f)]
    [InlineData(25f, 2f, -20f, 3.2f)]
    public void The_patrol_in_one_pass_walks_as_its_calls_apart(float x, float y, float z, float speed)
    {
        var game = GameFixture.Start();
        game.ClearField();
        game.Manager.GameState = EGameState.War;
        var one = game.Spawn(EEnemyType.Zombie, new Vector3(x, y, z));
        var apart = game.Spawn(EEnemyType.Zombie, new Vector3(x, y, z));
        // IsType demands the exact class, so no subclass can stand in with a patrol of its own.
        Assert.IsType<Zombie>(one);
        var passed = new HashSet<SceneObject>();
        for (var i = 0; i < 2400; i++)
        {
            if (i == 0)
            {
                // Same state to start from: the place after the spawn, no point chosen yet.
                one.MoveSpeed = apart.MoveSpeed = speed;
                // Both must start from identical bits, because any difference would be carried
                // through all the later steps.
                apart.Transform.Position = one.Transform.Position;
            }
            // The world is not ticked in this loop, so only these calls move the two zombies, and
            // both use the same DeltaTime.
            one.Patrol();
            // The order matters: the point is chosen first, the way is then taken towards that
            // point, and the move uses that new way.
            apart.PatrolPointCompute();
            apart.PatrolDirCompute();
            apart.Transform.Translate(apart.MoveDir * apart.MoveSpeed * game.World.Time.DeltaTime);
            Same(apart.Transform.Position, one.Transform.Position, $"place at {i}");
            Same(apart.MoveDir, one.MoveDir, $"way at {i}");
            Assert.Same(apart.WallConPoint, one.WallConPoint);
            passed.Add(one.WallConPoint!);
        }
        // Makes sure the run went past several points, as a zombie that never changed its point
        // would leave the choosing untested.
        Assert.True(passed.Count > 2, $"passed {passed.Count} points");
    }

    [Fact]
    public void Without_check_points_the_patrol_in_one_pass_walks_on_as_its_calls_apart()
    {
        var game = GameFixture.Start();
        game.ClearField();
        var one = game.Spawn(EEnemyType.Zombie, new Vector3(4, 0, 30));
        var apart = game.Spawn(EEnemyType.Zombie, new Vector3(4, 0, 30));
        // Emptied after the spawns, so that both calls must cope with a ring that has no point to
        // choose.
        WallManager.Instance.CheckPoints.Clear();
        // A unit way set by hand. With no point to aim at, this is the way that has to carry them
        // on.
        one.MoveDir = apart.MoveDir = new Vector3(0.6f, 0, -0.8f);
        apart.Transform.Position = one.Transform.Position;
        for (var i = 0; i < 10; i++)
        {
            one.Patrol();
            apart.PatrolPointCompute();
            apart.PatrolDirCompute();
            apart.Transform.Translate(apart.MoveDir * apart.MoveSpeed * game.World.Time.DeltaTime);
            Same(apart.Transform.Position, one.Transform.Position, $"place at {i}");
        }
        // Two zombies that both stood still would also agree at each step, so this checks that
        // they really walked.
        Assert.NotEqual(new Vector3(4, 0, 30), one.Transform.Position);
    }

    /// <summary>
    /// Compares places and ways by their bits, part by part, since a tolerance would hide a small
    /// difference until it had grown over many steps.
    /// </summary>
    private static void Same(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(actual.X)
            && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(actual.Y)
            && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(actual.Z), $"{what}: {expected} and {actual}");
}
