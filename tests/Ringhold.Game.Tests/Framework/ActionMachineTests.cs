/*
 * Checks ActionMachine by the exact order of the calls it makes on its states. xUnit makes a new
 * instance of the class for each test case, so the journal, owner and machine start fresh.
 * Journaled states write into the shared journal before they call their base. A test usually adds
 * states, clears the journal to drop the first Enter, acts on the machine, and compares the
 * journal and the current state with what it expects.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Framework;

public sealed class ActionMachineTests
{
    private readonly List<string> mJournal = new();
    /// <summary>
    /// A bare template with no components added, so states built on it find no animator.
    /// </summary>
    private readonly SceneObject mOwner = SceneObject.CreateTemplate("Owner");
    private readonly ActionMachine mAm;

    public ActionMachineTests() => mAm = new ActionMachine(mOwner);

    /// <summary>Writes every call into the journal as "Name.Operation", with the machine's current state when it ran.</summary>
    private class Journaled : ActionState
    {
        private readonly List<string> mLog;

        /// <summary>
        /// The journal is passed in because a nested class has no access to the fields of the test
        /// instance around it.
        /// </summary>
        public Journaled(EActionType type, ActionMachine am, SceneObject master, List<string> log)
            : base(type, am, master, null, null, null) => mLog = log;

        /// <summary>
        /// Tells apart states of the same class; left empty, the state's Name is written.
        /// </summary>
        public string Tag = "";

        /// <summary>
        /// Runs inside Update before its journal line, so a test can change the machine in the
        /// middle of an update.
        /// </summary>
        public Action? OnUpdateDo;

        private string Me => Tag.Length > 0 ? Tag : Name;

        public override void Enter()
        {
            // Writes "me" only if the machine made this state current before it called Enter.
            // Otherwise the line shows the name of the state still current, or nothing if there is
            // none.
            mLog.Add($"{Me}.Enter(current {(ReferenceEquals(mAm.mCurrent, this) ? "me" : mAm.mCurrent?.Name)})");
            base.Enter();
        }

        public override void Update()
        {
            OnUpdateDo?.Invoke();
            mLog.Add($"{Me}.Update");
            base.Update();
        }

        public override void Exit()
        {
            mLog.Add($"{Me}.Exit");
            base.Exit();
        }

        public override void OnAnimationHit(int i)
        {
            mLog.Add($"{Me}.Hit({i})");
            base.OnAnimationHit(i);
        }

        public override void OnCollisionStay(Collision collision)
        {
            mLog.Add($"{Me}.Stay({collision.Point.X})");
            base.OnCollisionStay(collision);
        }
    }

    /// <summary>
    /// The subclasses add nothing but their class names, which show up as Name in the journal.
    /// </summary>
    private sealed class TowerIdle(EActionType t, ActionMachine am, SceneObject m, List<string> log) : Journaled(t, am, m, log);

    private sealed class TowerAttack(EActionType t, ActionMachine am, SceneObject m, List<string> log) : Journaled(t, am, m, log);

    /// <summary>
    /// The spelling is part of the expected journal lines, so renaming the class breaks the
    /// deletion test.
    /// </summary>
    private sealed class TowerBuliding(EActionType t, ActionMachine am, SceneObject m, List<string> log) : Journaled(t, am, m, log);

    /// <summary>
    /// This helper and the next two return a new state at each call, under a fixed key.
    /// </summary>
    private TowerIdle Idle() => new(EActionType.Standard, mAm, mOwner, mJournal);

    private TowerAttack Attack() => new(EActionType.Attack, mAm, mOwner, mJournal);

    private TowerBuliding Building() => new(EActionType.Building, mAm, mOwner, mJournal);

    [Fact]
    public void The_first_state_added_is_entered_once_and_later_ones_wait()
    {
        Assert.True(mAm.AddAction(Idle()));
        Assert.True(mAm.AddAction(Attack()));
        Assert.True(mAm.AddAction(Building()));

        // Only one line after three additions: a state is entered on being added only if the
        // machine had none.
        Assert.Equal(["TowerIdle.Enter(current me)"], mJournal);
        Assert.Equal("TowerIdle", mAm.mCurrent!.Name);
    }

    [Fact]
    public void A_second_state_under_a_taken_key_is_refused_and_the_first_stays_registered()
    {
        var first = Attack();
        first.Tag = "first";
        var second = Attack();
        second.Tag = "second";
        mAm.AddAction(Idle());
        mAm.AddAction(first);

        // The refusal alone does not show which state holds the key, so the change that follows
        // must land on the first.
        Assert.False(mAm.AddAction(second));
        mAm.ChangeAction(EActionType.Attack);

        Assert.Same(first, mAm.mCurrent);
    }

    /// <summary>
    /// Columns: description, target key, result of ChangeAction, and the calls expected in order.
    /// An unknown key must not even exit the current state.
    /// </summary>
    public static TheoryData<string, EActionType, bool, string[]> Changes => new()
    {
        { "to another key: old Exit, then new Enter with the new one current", EActionType.Attack, true, ["TowerIdle.Exit", "TowerAttack.Enter(current me)"] },
        { "to the current key: Exit then Enter of the same state", EActionType.Standard, true, ["TowerIdle.Exit", "TowerIdle.Enter(current me)"] },
        { "to a key without a state: nothing runs", EActionType.Dead, false, [] },
        { "to None: nothing runs", EActionType.None, false, [] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ChangeAction_exits_then_enters(string what, EActionType to, bool result, string[] calls)
    {
        mAm.AddAction(Idle());
        mAm.AddAction(Attack());
        // Drops the Enter that adding the first state caused.
        mJournal.Clear();

        Assert.Equal(result, mAm.ChangeAction(to));
        Assert.True(calls.SequenceEqual(mJournal), $"{what}: {string.Join(", ", mJournal)}");
    }

    [Fact]
    public void A_state_that_changes_its_machine_from_its_update_finishes_after_the_new_enter()
    {
        var idle = Idle();
        // The change happens while the idle state's Update is still on the stack.
        idle.OnUpdateDo = () => mAm.ChangeAction(EActionType.Attack);
        mAm.AddAction(idle);
        mAm.AddAction(Attack());
        mJournal.Clear();

        mAm.Update();

        // Idle's own line comes last, because its Update resumes after the nested change returns.
        // The new state is not updated in the same call.
        Assert.Equal(["TowerIdle.Exit", "TowerAttack.Enter(current me)", "TowerIdle.Update"], mJournal);
        Assert.Equal("TowerAttack", mAm.mCurrent!.Name);
    }

    [Fact]
    public void Update_follows_the_current_state_between_states_with_and_without_an_Update_of_their_own()
    {
        // Probe has no Update of its own and writes no journal, so updates while it is current
        // leave no line.
        var plain = new Probe(mAm, mOwner);
        var attack = Attack();
        mAm.AddAction(plain);
        mAm.AddAction(attack);
        mJournal.Clear();

        mAm.Update();
        mAm.ChangeAction(EActionType.Attack);
        mAm.Update();
        mAm.ChangeAction(EActionType.Standard);
        mAm.Update();
        // The current state is a public field: a state set there is updated too.
        mAm.mCurrent = attack;
        mAm.Update();

        // The last Update has no Enter before it: setting the field calls neither Exit nor Enter.
        // It also shows that Update goes by the field as it stands, not by the last change made
        // through ChangeAction.
        Assert.Equal(["TowerAttack.Enter(current me)", "TowerAttack.Update", "TowerAttack.Exit", "TowerAttack.Update"], mJournal);
    }

    [Fact]
    public void An_empty_machine_ignores_Update_and_Enter()
    {
        // With no state added, these calls must return without throwing.
        mAm.Update();
        mAm.Enter();
        mAm.OnAnimationHit(1);

        Assert.Null(mAm.mCurrent);
    }

    /// <summary>
    /// Columns: description, current key beforehand, key deleted, calls expected, and the current
    /// state afterwards. In the first row Building is current and Attack is deleted, yet the
    /// machine still falls back to the first state, with no Exit for Building.
    /// </summary>
    public static TheoryData<string, EActionType, EActionType, string[], string> Deletions => new()
    {
        { "a state that is not current: the first remaining becomes current, silently", EActionType.Building, EActionType.Attack, [], "TowerIdle" },
        { "the current state: its Exit once, the first remaining current without Enter", EActionType.Standard, EActionType.Standard, ["TowerIdle.Exit"], "TowerAttack" },
        { "the current state, not the first: the first becomes current", EActionType.Building, EActionType.Building, ["TowerBuliding.Exit"], "TowerIdle" },
    };

    [Theory]
    [MemberData(nameof(Deletions))]
    public void DeleteAction_falls_back_to_the_first_registered_state(string what, EActionType from, EActionType deleted, string[] calls, string current)
    {
        mAm.AddAction(Idle());
        mAm.AddAction(Attack());
        mAm.AddAction(Building());
        mAm.ChangeAction(from);
        mJournal.Clear();

        Assert.True(mAm.DeleteAction(deleted));

        Assert.True(calls.SequenceEqual(mJournal), $"{what}: {string.Join(", ", mJournal)}");
        Assert.Equal(current, mAm.mCurrent!.Name);
        // A deleted key must no longer be reachable.
        Assert.False(mAm.ChangeAction(deleted));
    }

    [Fact]
    public void Many_states_keep_their_keys_and_their_order_through_deletions()
    {
        // More states than a machine has room for at first, under keys out of order.
        EActionType[] keys = [EActionType.Dead, EActionType.Standard, EActionType.Building, EActionType.Walk, EActionType.Hit, EActionType.Attack, EActionType.Normal];
        // All are of one class, so they are told apart by reference and by key, not by class name.
        var states = keys.Select(k => new TowerIdle(k, mAm, mOwner, mJournal) { Tag = k.ToString() }).ToArray();
        Assert.All(states, s => Assert.True(mAm.AddAction(s)));
        // Each key is tried again once all are registered, so a key lost while the machine grew
        // would show up as a second success.
        Assert.All(states, s => Assert.False(mAm.AddAction(new TowerIdle(s.Type, mAm, mOwner, mJournal))));

        // Dead is the first and current state, so its deletion makes Standard current. Hit is not
        // current, and deleting it settles on the first remaining state again.
        foreach (var gone in new[] { EActionType.Dead, EActionType.Hit })
        {
            Assert.True(mAm.DeleteAction(gone));
        }
        // The first left in registration order is current; every other key still reaches its own state.
        Assert.Same(states[1], mAm.mCurrent);
        for (var i = 0; i < keys.Length; i++)
        {
            var kept = keys[i] is not (EActionType.Dead or EActionType.Hit);
            // A deleted key gives false; a kept one gives true and must reach the state registered
            // under it.
            Assert.Equal(kept, mAm.ChangeAction(keys[i]));
            if (kept)
            {
                Assert.Same(states[i], mAm.mCurrent);
            }
        }
        // The loop left Normal current. Removing Standard puts Building, now the first in
        // registration order, in its place.
        Assert.True(mAm.DeleteAction(EActionType.Standard));
        Assert.Same(states[2], mAm.mCurrent);
    }

    [Fact]
    public void Deleting_the_last_state_empties_the_machine_and_the_next_state_added_is_entered()
    {
        mAm.AddAction(Idle());
        // Deleting a key that was never added reports false and leaves the state in place.
        Assert.False(mAm.DeleteAction(EActionType.Attack));
        Assert.True(mAm.DeleteAction(EActionType.Standard));
        Assert.Null(mAm.mCurrent);

        mAm.AddAction(Attack());

        // Idle is exited once on deletion, and Attack is entered at once because the machine was
        // empty again.
        Assert.Equal(["TowerIdle.Enter(current me)", "TowerIdle.Exit", "TowerAttack.Enter(current me)"], mJournal);
    }

    [Fact]
    public void Animation_events_and_contacts_reach_the_current_state_with_their_arguments()
    {
        mAm.AddAction(Idle());
        mAm.AddAction(Attack());
        mAm.ChangeAction(EActionType.Attack);
        mJournal.Clear();

        mAm.OnAnimationHit(3);
        // The journal takes only the X of the contact point, 7, so the first argument can be null
        // here.
        mAm.OnCollisionStay(new Collision(null!, new Vector3(7, 0, 0), Vector3.UnitY));

        Assert.Equal(["TowerAttack.Hit(3)", "TowerAttack.Stay(7)"], mJournal);
    }

    [Fact]
    public void A_state_finds_its_owners_animator_and_body_at_construction()
    {
        var world = TestWorld.New();
        var owner = world.CreateObject("Porter");
        var animator = owner.AddComponent<Animator>();
        var body = owner.AddComponent<Body>();

        // The components are added first, because the state looks them up in its constructor. It
        // need not be added to the machine for that.
        var probe = new Probe(new ActionMachine(owner), owner);

        Assert.Same(animator, probe.Animator);
        Assert.Same(body, probe.Rigid);
        Assert.Null(new Probe(mAm, mOwner).Animator);
    }

    /// <summary>
    /// Exposes the animator and body fields it inherits, and serves elsewhere as a state without
    /// overrides.
    /// </summary>
    private sealed class Probe(ActionMachine am, SceneObject owner) : ActionState(EActionType.Standard, am, owner, null, null, null)
    {
        public Animator? Animator => mAt;

        public Body? Rigid => mRb;
    }
}
