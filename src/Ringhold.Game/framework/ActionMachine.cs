using System.Collections.Concurrent;
using System.Reflection;
using Ringhold.Engine;

namespace Frame;

/// <summary>
/// The state machine of one actor: one <see cref="ActionState"/> per key, the first one added is
/// entered at once, and <see cref="ChangeAction(EActionType)"/> exits the current state and enters
/// another. Animation events and contacts go to the current state.
/// </summary>
public class ActionMachine
{
    private readonly SceneObject mMaster;

    /// <summary>The current state; null only until the first state is added. Owners read it to pass events straight on.</summary>
    public ActionState? mCurrent
    {
        get => mNow;
        set
        {
            mNow = value;
            // Set from outside, it may name a state that updates: an owner that skips this machine's update must know.
            if (Watched)
            {
                BehaviorTree.WatchedShapeChanged();
            }
        }
    }

    private ActionState? mNow;

    /// <summary>Set by an owner that leaves out <see cref="Update"/> while no state of the machine has one: a change of states must tell it.</summary>
    internal bool Watched;

    /// <summary>Whether the class of a registered state has an <see cref="ActionState.Update"/> of its own.</summary>
    internal bool AnyStateUpdates()
    {
        for (var i = 0; i < mActs.Count; i++)
        {
            if (UpdatesSomething(mActs.StateAt(i).GetType()))
            {
                return true;
            }
        }
        return false;
    }

    // In registration order, which decides the state that follows a deletion.
    private readonly Registry mActs;

    /// <summary>
    /// The registry as two arrays in registration order: a machine holds a handful of states, found
    /// by a short scan, and every figure of a crowd has a machine (no dictionary and list each).
    /// </summary>
    private sealed class Registry(int capacity)
    {
        private EActionType[] mKeys = capacity > 0 ? new EActionType[capacity] : [];
        private ActionState[] mStates = capacity > 0 ? new ActionState[capacity] : [];

        public int Count { get; private set; }

        public ActionState StateAt(int index) => mStates[index];

        public int IndexOf(EActionType type)
        {
            for (var i = 0; i < Count; i++)
            {
                if (mKeys[i] == type)
                {
                    return i;
                }
            }
            return -1;
        }

        public bool TryGetValue(EActionType type, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ActionState? state)
        {
            var at = IndexOf(type);
            state = at >= 0 ? mStates[at] : null;
            return state != null;
        }

        public bool TryAdd(EActionType type, ActionState state)
        {
            if (IndexOf(type) >= 0)
            {
                return false;
            }
            if (Count == mKeys.Length)
            {
                var size = Math.Max(4, Count * 2);
                Array.Resize(ref mKeys, size);
                Array.Resize(ref mStates, size);
            }
            mKeys[Count] = type;
            mStates[Count] = state;
            Count++;
            return true;
        }

        public void RemoveAt(int index)
        {
            Count--;
            Array.Copy(mKeys, index + 1, mKeys, index, Count - index);
            Array.Copy(mStates, index + 1, mStates, index, Count - index);
            mStates[Count] = null!;
        }
    }

    /// <summary><paramref name="states"/>: room for that many states at once (a crowd's every figure makes a machine).</summary>
    public ActionMachine(SceneObject master, int states = 0)
    {
        mMaster = master;
        mNow = null;
        mActs = new Registry(states);
    }

    /// <summary>The owner's object, kept for the states' sake.</summary>
    public SceneObject Master => mMaster;

    /// <summary>Registers the state under its own key; the first one becomes current and is entered.</summary>
    public bool AddAction(ActionState action)
    {
        if (action == null || !mActs.TryAdd(action.Type, action))
        {
            return false;
        }
        if (Watched)
        {
            BehaviorTree.WatchedShapeChanged();
        }
        if (mNow == null)
        {
            mNow = action;
            action.Enter();
        }
        return true;
    }

    /// <summary>
    /// Unregisters the state of a key; the first remaining state becomes current without any
    /// Enter or Exit. Once the last state is gone the machine is empty again, and the next
    /// <see cref="AddAction"/> enters its state.
    /// </summary>
    public bool DeleteAction(EActionType type)
    {
        var at = mActs.IndexOf(type);
        if (at < 0)
        {
            return false;
        }
        var state = mActs.StateAt(at);
        if (ReferenceEquals(state, mCurrent))
        {
            state.Exit();
            // The exit may have changed the registry.
            at = mActs.IndexOf(type);
        }
        if (at >= 0)
        {
            mActs.RemoveAt(at);
        }
        mNow = mActs.Count > 0 ? mActs.StateAt(0) : null;
        if (Watched)
        {
            BehaviorTree.WatchedShapeChanged();
        }
        return true;
    }

    /// <summary>
    /// Exits the current state and enters the one of <paramref name="type"/>, even when it is the
    /// current one. A state may call this from inside its own operations.
    /// </summary>
    public bool ChangeAction(EActionType type)
    {
        if (!mActs.TryGetValue(type, out var next))
        {
            return false;
        }
        mNow?.Exit();
        mNow = next;
        next.Enter();
        return true;
    }

    /// <summary>Takes a state object, changes nothing and answers true; kept for callers of the state form.</summary>
    public bool ChangeAction(ActionState state) => true;

    public virtual void Enter() => mCurrent?.Enter();

    public virtual void Update()
    {
        var current = mCurrent;
        if (current == null)
        {
            return;
        }
        if (!ReferenceEquals(current, mUpdateKnownFor))
        {
            mUpdateKnownFor = current;
            mCurrentUpdates = UpdatesSomething(current.GetType());
        }
        if (mCurrentUpdates)
        {
            current.Update();
        }
    }

    // Whether the current state's class has an Update of its own. A walking zombie's has none, and
    // calling the empty one every tick would reach into a state object of each of thousands for nothing.
    private ActionState? mUpdateKnownFor;
    private bool mCurrentUpdates;

    private static readonly ConcurrentDictionary<Type, bool> sOwnUpdate = new();

    internal static bool UpdatesSomething(Type type) => HasOwn(sOwnUpdate, type, nameof(ActionState.Update), Type.EmptyTypes);

    // Whether the state's class has a method of its own in place of the base's empty one, asked once a class.
    private static bool HasOwn(ConcurrentDictionary<Type, bool> known, Type type, string name, Type[] parameters) =>
        known.GetOrAdd(type, static (t, m) => t.GetMethod(m.name, BindingFlags.Public | BindingFlags.Instance, m.parameters)!.DeclaringType != typeof(ActionState), (name, parameters));

    /// <summary>Whether the current state's class or a registered state's has an <see cref="ActionState.OnCollisionStay"/> of its own.</summary>
    internal bool AnyStateHearsStay()
    {
        if (mNow != null && HearsStay(mNow.GetType()))
        {
            return true;
        }
        for (var i = 0; i < mActs.Count; i++)
        {
            if (HearsStay(mActs.StateAt(i).GetType()))
            {
                return true;
            }
        }
        return false;
    }

    private static readonly ConcurrentDictionary<Type, bool> sOwnStay = new();
    private static readonly Type[] sStayTakes = [typeof(Collision)];

    internal static bool HearsStay(Type type) => HasOwn(sOwnStay, type, nameof(ActionState.OnCollisionStay), sStayTakes);

    public virtual void Exit() => mCurrent?.Exit();

    public virtual void OnAnimationStart() => mCurrent?.OnAnimationStart();

    public virtual void OnAnimationHit(int i) => mCurrent?.OnAnimationHit(i);

    public virtual void OnAnimationEnd() => mCurrent?.OnAnimationEnd();

    public virtual void OnCollisionEnter(Collision collision) => mCurrent?.OnCollisionEnter(collision);

    public virtual void OnCollisionStay(Collision collision) => mCurrent?.OnCollisionStay(collision);

    public virtual void OnCollisionExit(Collision collision) => mCurrent?.OnCollisionExit(collision);
}
