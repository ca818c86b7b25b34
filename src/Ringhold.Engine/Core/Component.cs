using System.Collections;

namespace Ringhold.Engine;

/// <summary>
/// A piece of behaviour on a scene object. Lifecycle, in order: <see cref="OnCreate"/> once when
/// the component joins a live object (or its copy is made), <see cref="OnStart"/> once at the start
/// of the first tick in which it is enabled and its object active, then <see cref="OnUpdate"/>
/// every tick while so; <see cref="OnEnable"/>/<see cref="OnDisable"/> when that changes;
/// <see cref="OnDestroy"/> once when it goes. Contacts arrive between updates in the physics phase.
/// An exception thrown from any of these is logged and counted by the world; the tick goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Triggers, bool Collisions)> ContactHearing = new();

    protected Component()
    {
        (HearsTriggers, HearsCollisions) = OverridesContacts(GetType());
    }

    /// <summary>The component's class overrides one of the trigger calls: the physics step tells only those of triggers.</summary>
    internal bool HearsTriggers { get; }

    /// <summary>The component's class overrides one of the collision calls: the physics step tells only those of collisions.</summary>
    internal bool HearsCollisions { get; }

    internal bool HearsContacts => HearsTriggers || HearsCollisions;

    // Where the world's update list and its list of this type hold the component, so that an
    // object kept for reuse leaves them at once (-1: in neither).
    internal int LiveSlot = -1;
    internal int TypeSlot = -1;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Resettable = new();

    /// <summary>The class says how a copy of it is set back to new (<see cref="ResetAsCopyOf"/>).</summary>
    internal bool CanBeReset => Resettable.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(ResetAsCopyOf), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, [typeof(Component)])?.DeclaringType != typeof(Component));

    /// <summary>
    /// Sets this component, on an object the world kept after it was destroyed, back to what a new
    /// copy of <paramref name="original"/> (a component of the same class) would be: the
    /// original's settings, and the runtime state a new instance starts with. The world restores
    /// the lifecycle (created, started, enabled) itself. The world keeps an object for reuse only
    /// when the class of every component on it overrides this.
    /// </summary>
    protected internal virtual void ResetAsCopyOf(Component original) => throw new NotSupportedException($"{GetType().Name} cannot be reset");

    /// <summary>The lifecycle flags of a new copy, for a component that is reused.</summary>
    internal void ResetLifecycle(bool enabled)
    {
        _enabled = enabled;
        SceneObject?.World?.Changes.Note();
        Asleep = false;
        IsDestroyed = false;
        Started = false;
        Created = false;
    }

    // Asked at every component's construction: the look-up must not take a lock.
    private static (bool Triggers, bool Collisions) OverridesContacts(Type type) => ContactHearing.GetOrAdd(type, static t =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        bool Overrides(string name, Type argument) => t.GetMethod(name, flags, [argument])?.DeclaringType != typeof(Component);
        return (Overrides(nameof(OnTriggerEnter), typeof(Collider)) || Overrides(nameof(OnTriggerStay), typeof(Collider)) || Overrides(nameof(OnTriggerExit), typeof(Collider)),
            Overrides(nameof(OnCollisionEnter), typeof(Collision)) || Overrides(nameof(OnCollisionStay), typeof(Collision)) || Overrides(nameof(OnCollisionExit), typeof(Collision)));
    });

    /// <summary>Passed by the tick's updates until <see cref="Wake"/> (see <see cref="SleepUntilWoken"/>).</summary>
    internal bool Asleep { get; private set; }

    /// <summary>
    /// The tick stops calling <see cref="OnUpdate"/> until <see cref="Wake"/>, without looking at
    /// this component at all: for one whose update would change nothing until what it reads
    /// changes, and whose source wakes it then. The calls it would have had in between must be
    /// ones that change nothing; the first update after the wake comes in the update's usual
    /// place and under its usual conditions.
    /// </summary>
    protected internal void SleepUntilWoken()
    {
        if (!Asleep && SceneObject?.World is { KeepAwake: false } world)
        {
            Asleep = true;
            world.RefreshRuns(this);
        }
    }

    /// <summary>The tick calls <see cref="OnUpdate"/> again (as usual, while the component is started, active and enabled).</summary>
    public void Wake()
    {
        if (Asleep)
        {
            Asleep = false;
            SceneObject?.World?.RefreshRuns(this);
        }
    }

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>The world of the object; only valid on live objects.</summary>
    public World World => SceneObject.World ?? throw new InvalidOperationException($"{GetType().Name} on template '{SceneObject.Name}' has no world");

    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            SceneObject?.World?.Changes.Note();
            // A destroyed component is no longer found, here or from below.
            if (SceneObject?.World is { } world)
            {
                world.Physics.TouchBelow(SceneObject);
            }
        }
    }

    private bool _destroyed;

    internal bool Started { get; set; }

    internal bool Created { get; set; }

    internal long CreationIndex { get; set; }

    /// <summary>Counted among the world's live components.</summary>
    internal bool Enrolled { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            SceneObject?.World?.RefreshRuns(this);
            SceneObject?.World?.Changes.Note();
            if (this is Collider { PhysicsId: >= 0 } collider)
            {
                World.Physics.Touch(collider.PhysicsId);
            }
            if (this is MeshRenderer or DetailGroup)
            {
                SceneObject?.DrawPartsChanged();
            }
            if (SceneObject?.World != null && SceneObject.ActiveInHierarchy && Created)
            {
                SceneObject.World.SafeCall(this, value ? static c => c.OnEnable() : static c => c.OnDisable());
            }
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public string Name => SceneObject.Name;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnStart() { }

    protected internal virtual void OnUpdate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>
    /// Whether a trigger contact begun or lasting with a collider of <paramref name="other"/> could
    /// do anything here now. Where it says no, <see cref="OnTriggerEnter"/> and
    /// <see cref="OnTriggerStay"/> would do nothing with it, and the physics does not call them:
    /// a shot passing through a crowd, which acts on its target only, does not read the others.
    /// Asked just before each such call.
    /// </summary>
    protected internal virtual bool HearsTriggerFrom(SceneObject other) => true;

    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnCollisionStay(Collision collision) { }

    /// <summary>
    /// Whether a lasting collision could do anything here now. Where it says no,
    /// <see cref="OnCollisionStay"/> would do nothing, and the physics neither works out the
    /// collision nor calls it: a crowd pressed together hears thousands a tick. Asked just before
    /// each such call.
    /// </summary>
    protected internal virtual bool HearsCollisionStay => true;

    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Starts a routine: it runs at once up to its first wait, then resumes in later ticks.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>Starts the routine returned by this component's method of that name.</summary>
    public Routine StartRoutine(string methodName, object? argument = null)
    {
        var enumerator = ByName.Call(this, methodName, argument) as IEnumerator
            ?? throw new InvalidOperationException($"{GetType().Name}.{methodName} is not a routine");
        return StartRoutine(enumerator);
    }

    /// <summary>Calls this component's method of that name after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => World.Routines.Delay(this, methodName, delaySeconds);
}
