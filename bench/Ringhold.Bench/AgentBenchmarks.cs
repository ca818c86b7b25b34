/*
 * Times two per-frame costs for a crowd of 1,000 agents: updating behavior trees and switching
 * action machines between states. Setup gives each agent its own object, machine and tree, and
 * keeps tree and machine at the same index of two arrays that the benchmarks walk. Entering a tree
 * state can call ChangeAction on the agent's machine, and the patrol state sends the tree back to
 * its root on update, so there are transitions to make again. Setup has to run first, because the
 * arrays start empty and the loops would then do no work.
 */
using BenchmarkDotNet.Attributes;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Bench;

/// <summary>
/// The per-frame decision and animation-state work of a crowd of agents: every agent's tree moves
/// root → idle → patrol and back to the root, entering action states on the way, as a zombie does.
/// Both must allocate nothing per operation.
/// </summary>
[MemoryDiagnoser]
public class AgentBenchmarks
{
    private const int Agents = 1000;

    private BehaviorTree[] mTrees = [];
    private ActionMachine[] mMachines = [];
    private int mFrame;

    private sealed class Agent
    {
        public int Tick;

        public bool IsToIdle() => true;

        /// <summary>
        /// Alternates by call, not by frame: Tick 0 gives true, 1 gives false, 2 gives true, so
        /// evaluating it one extra time shifts the pattern.
        /// </summary>
        public bool IsToPatrol() => (Tick++ & 1) == 0;

        public bool IsToHit() => false;
    }

    private sealed class Idle(EActionType t, ActionMachine am, SceneObject m) : ActionState(t, am, m, null, null, null);

    private sealed class Walk(EActionType t, ActionMachine am, SceneObject m) : ActionState(t, am, m, null, null, null);

    private sealed class Hit(EActionType t, ActionMachine am, SceneObject m) : ActionState(t, am, m, null, null, null);

    private sealed class ToBase(SceneObject m, ActionMachine am, BehaviorCondition.EType t, Func<bool>? c, BehaviorState? p) : BehaviorState(m, am, t, c, p)
    {
        public override void OnEnter()
        {
            mAm.ChangeAction(EActionType.Walk);
            base.OnEnter();
        }
    }

    private sealed class BeIdle(SceneObject m, ActionMachine am, BehaviorCondition.EType t, Func<bool>? c, BehaviorState? p) : BehaviorState(m, am, t, c, p)
    {
        public override void OnEnter()
        {
            mAm.ChangeAction(EActionType.Standard);
            base.OnEnter();
        }
    }

    private sealed class BePatrol(SceneObject m, ActionMachine am, BehaviorCondition.EType t, Func<bool>? c, BehaviorState? p, Func<BehaviorTree> tree) : BehaviorState(m, am, t, c, p)
    {
        /// <summary>
        /// The jump to the root is asked for before the base update runs, so base.Update already
        /// works on a tree that was told to go back.
        /// </summary>
        public override void Update()
        {
            tree().ChangeToRoot();
            base.Update();
        }
    }

    private sealed class BeHit(SceneObject m, ActionMachine am, BehaviorCondition.EType t, Func<bool>? c, BehaviorState? p) : BehaviorState(m, am, t, c, p);

    [GlobalSetup]
    public void Setup()
    {
        mTrees = new BehaviorTree[Agents];
        mMachines = new ActionMachine[Agents];
        for (var i = 0; i < Agents; i++)
        {
            var obj = SceneObject.CreateTemplate("Zombie");
            var agent = new Agent();
            var am = new ActionMachine(obj);
            // The actions are registered before the tree exists, so the keys that OnEnter passes
            // to ChangeAction are known whenever a state is first entered.
            am.AddAction(new Idle(EActionType.Standard, am, obj));
            am.AddAction(new Walk(EActionType.Walk, am, obj));
            am.AddAction(new Hit(EActionType.Hit, am, obj));

            BehaviorTree? tree = null;
            var root = new ToBase(obj, am, BehaviorCondition.EType.And, null, null);
            tree = new BehaviorTree(obj, am, root);
            var idle = new BeIdle(obj, am, BehaviorCondition.EType.And, agent.IsToIdle, root);
            var hit = new BeHit(obj, am, BehaviorCondition.EType.Or, agent.IsToHit, idle);
            // The lambda captures the variable, not its value, and reads it when the patrol state
            // updates.
            var patrol = new BePatrol(obj, am, BehaviorCondition.EType.And, agent.IsToIdle, idle, () => tree);
            patrol.AddSub(agent.IsToPatrol);
            tree.AddChild(root, idle);
            tree.AddChild(idle, hit);
            tree.AddChild(idle, patrol);

            mTrees[i] = tree;
            mMachines[i] = am;
        }
    }

    [Benchmark(OperationsPerInvoke = Agents)]
    public void BehaviorTreeUpdate()
    {
        var trees = mTrees;
        for (var i = 0; i < trees.Length; i++)
        {
            trees[i].Update();
        }
    }

    [Benchmark(OperationsPerInvoke = Agents)]
    public void ActionMachineChangeAction()
    {
        // Consecutive invocations ask for different keys (Walk, Hit, Walk and so on), so a machine
        // is not asked twice running for the action this method last gave it.
        var key = (mFrame++ & 1) == 0 ? EActionType.Walk : EActionType.Hit;
        var machines = mMachines;
        for (var i = 0; i < machines.Length; i++)
        {
            machines[i].ChangeAction(key);
        }
    }
}
