using System.Numerics;

namespace Ringhold.Engine;

/// <summary>The phases of a tick that engine systems (animation, physics, tweens) plug into.</summary>
public enum TickPhase
{
    Animation,
    Physics,
    Tweens,
}

/// <summary>Settings of a new world.</summary>
public sealed record WorldOptions
{
    public ulong Seed { get; init; } = 1;

    public float FixedStep { get; init; } = GameTime.DefaultStep;

    /// <summary>The player's data folder; null means the user's default data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The data folder of resource files; null means "Resources" beside the program.</summary>
    public string? ResourceRoot { get; init; }

    public Vector2 Screen { get; init; } = new(540, 960);

    /// <summary>Development aids on (the game's development keys, debug lines).</summary>
    public bool Dev { get; init; }

    /// <summary>The machine's side: input, cue sink, settings; null gives the in-memory headless one.</summary>
    public IPlatform? Platform { get; init; }

    /// <summary>
    /// For tests: every read a query remembers is read again from the objects and compared; a
    /// difference throws (a change that <see cref="World.Changes"/> did not count).
    /// </summary>
    public bool CheckRememberedReads { get; init; }
}

/// <summary>
/// The running world: the objects of the current scene (and those kept across scenes), the clock,
/// the random source, the input, the resources and the routines. One fixed-step <see cref="Tick"/>
/// runs: input snapshot → first-frame calls → per-frame calls in creation order → routines and
/// delayed calls → animators (and their events) → physics contacts → tweens → pending destruction.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = new();
    // Only components that have per-frame work are stepped each tick (renderers and colliders have none).
    // A null entry is a component whose object was kept for reuse: it left its place at once.
    private readonly List<Component?> _live = new();
    // Beside each entry of _live, one bit: the tick calls its update now (started, awake, enabled, on
    // an object active in the hierarchy, neither destroyed nor about to be). Set anew on every change
    // of one of these, so the tick reads the bits and touches only the components it calls.
    private ulong[] _runs = new ulong[16];
    // Asked for every component enrolled, from every world's thread: read without a lock.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> UpdatesEachTick = new();
    private int _componentCount;
    // Each of these is walked from a spare list while new entries go to the other, so no tick copies them.
    private List<Component> _pendingStart = new();
    private List<Component> _startingNow = new();
    private List<SceneObject> _pendingDestroy = new();
    private List<SceneObject> _destroyingNow = new();
    private readonly Stack<List<Transform>> _childSnapshots = new();
    private readonly Dictionary<Type, TypeList> _byType = new();
    // For each type asked for, the lists of the kept types that are of it, in the order the kept
    // types came. A new kept type is added to those it is of when its first component enrols.
    private readonly Dictionary<Type, List<TypeList>> _assignable = new();
    private readonly HashSet<SceneObject> _kept = new();
    private readonly Dictionary<TickPhase, List<Action>> _systems = new();
    private long _creationCounter;
    // The phases' calls, made once: a method group turned into a delegate on every tick is garbage.
    private readonly Action _uiStep, _animationStep, _physicsStep;
    private readonly FrameBuilder _frameBuilder;

    /// <summary>Counts the changes that can alter what is read of colliders and their objects.</summary>
    public SceneChanges Changes { get; } = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Options = options;
        Time = new GameTime(options.FixedStep);
        Random = new GameRandom(options.Seed);
        CosmeticRandom = new GameRandom(options.Seed ^ 0xC05A371CUL);
        Resources = new ResourceStore(options.ResourceRoot);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        Particles = new ParticleSystem(this);
        Tweens = new TweenSystem(this);
        Ui = new UiEvents(this);
        Platform = options.Platform ?? new HeadlessPlatform();
        Cues = new CueQueue(this);
        Haptics = new Haptics(Cues);
        _frameBuilder = new FrameBuilder(this);
        _uiStep = Ui.Step;
        _animationStep = Animation.Step;
        _physicsStep = Physics.Step;
        if (Platform.Input is { } device)
        {
            Input.Source = device;
        }
        DataDirectory = options.DataDirectory ?? DataFolder.Default;
        Screen = options.Screen;
        Dev = options.Dev;
        t_current = this;
    }

    // Each thread has its own current world, so two worlds can tick side by side on two threads.
    [ThreadStatic]
    private static World? t_current;

    /// <summary>
    /// The world running on this thread: the one created or ticked last here. The game's
    /// <c>Instance</c> names forward to its services through it.
    /// </summary>
    public static World? Current => t_current;

    /// <summary>The services of this world (the game's managers, queues and pools).</summary>
    public Services Services { get; } = new();

    public WorldOptions Options { get; }

    public GameTime Time { get; }

    /// <summary>Gameplay randomness: seeded, so a run with the same seed repeats.</summary>
    public GameRandom Random { get; }

    /// <summary>Randomness for looks only (particles, sway), kept apart so visuals never change an outcome.</summary>
    public GameRandom CosmeticRandom { get; }

    public InputState Input { get; } = new();

    public ResourceStore Resources { get; }

    public RoutineRunner Routines { get; }

    /// <summary>The animators, stepped in the animation phase.</summary>
    public AnimationSystem Animation { get; }

    /// <summary>Where the pointer is on the interface; clicks buttons before the game's updates.</summary>
    public UiEvents Ui { get; }

    /// <summary>Position, scale and fade tweens, stepped in the tween phase.</summary>
    public TweenSystem Tweens { get; }

    /// <summary>The live particles of every effect (looks only).</summary>
    public ParticleSystem Particles { get; }

    /// <summary>Colliders, contacts, ray casts and overlap queries.</summary>
    public PhysicsWorld Physics { get; }

    public Haptics Haptics { get; }

    /// <summary>What the world needs from its machine: input, where cues go, where settings are kept.</summary>
    public IPlatform Platform { get; }

    /// <summary>Sounds, shakes and pulses emitted this tick; handed to the platform when the tick ends.</summary>
    public CueQueue Cues { get; }

    /// <summary>What the world shows, as plain values; filled by <see cref="CaptureFrame()"/>.</summary>
    public FrameOutput Output { get; } = new();

    /// <summary>
    /// Fills <see cref="Output"/> from the scene as it is now. The host asks once per drawn frame
    /// (several ticks may run between two frames, and a paused game still draws).
    /// </summary>
    public FrameOutput CaptureFrame() => CaptureFrame(Output);

    /// <summary>Fills <paramref name="into"/> instead, so a host can draw one frame while the next is laid out.</summary>
    public FrameOutput CaptureFrame(FrameOutput into)
    {
        _frameBuilder.Fill(into);
        return into;
    }

    /// <summary>The persistent data folder of the player's files.</summary>
    /// <summary>The player's data folder; a replayed world is handed the player's own when it takes over.</summary>
    public string DataDirectory { get; set; }

    /// <summary>Size of the screen in pixels (the window, or a virtual screen when headless).</summary>
    public Vector2 Screen { get; set; }

    public string SceneName { get; private set; } = "";

    /// <summary>Exceptions thrown by components and routines and caught by the world.</summary>
    public int ExceptionCount { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public int LiveComponentCount => _componentCount;

    /// <summary>Makes this world the current one (when a test holds several).</summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>Development aids are on (extra keys, debug lines in the log).</summary>
    public bool Dev { get; }

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name, this);
        if (parent != null)
        {
            if (parent.Owner.World != this)
            {
                throw new InvalidOperationException("the parent belongs to another world");
            }
            obj.Transform.SetParentRaw(parent);
            parent.AdoptCopy(obj.Transform);
        }
        else
        {
            _roots.Add(obj);
        }
        return obj;
    }

    /// <summary>
    /// Copies an object (a template or a live object) with its whole hierarchy into this world,
    /// under <paramref name="parent"/>. The copies' components are told of their creation once the
    /// whole copy is made. The copy's name begins with the original's.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        if (original.World == null && _kept4Reuse.TryGetValue(original, out var reuse) && reuse.Idle.TryPeek(out var kept) && kept.From <= Time.FrameCount)
        {
            reuse.Idle.Pop();
            return Revive(kept.Copy, reuse, original, parent, worldPositionStays);
        }
        var copy = ObjectCopier.Copy(original, this, parent, worldPositionStays);
        if (original.World == null)
        {
            copy.CopyOf = original;
        }
        return copy;
    }

    // ------------------------------------------------------------ copies kept for reuse

    /// <summary>The destroyed copies of one template waiting to be made again, and the name a copy gets.</summary>
    private sealed class Reuse
    {
        // With the tick from which each may be made again.
        public readonly Stack<(SceneObject Copy, long From)> Idle = new();
        private string _templateName = "";
        private string _cloneName = "";

        // As the copier names a copy, made once while the template keeps its name.
        public string CloneName(SceneObject template)
        {
            if (!ReferenceEquals(_templateName, template.Name))
            {
                _templateName = template.Name;
                _cloneName = template.Name + "(Clone)";
            }
            return _cloneName;
        }
    }

    /// <summary>The most destroyed copies of one template kept for reuse.</summary>
    public const int MaxKeptCopies = 1024;

    private readonly Dictionary<SceneObject, Reuse> _kept4Reuse = new(ReferenceEqualityComparer.Instance);

    /// <summary>Destroyed copies of <paramref name="template"/> kept to be made again (tests).</summary>
    public int KeptCopies(SceneObject template) => _kept4Reuse.TryGetValue(template, out var r) ? r.Idle.Count : 0;

    /// <summary>
    /// A destroyed copy of a template (shots, impact effects: made and destroyed many times a
    /// second) is kept, when every component on it can be set back to new, and the next copy of
    /// that template is made from it: same names, settings, places in the world's lists and calls
    /// (created, enabled, started) as a new copy, without the garbage. It must still be shaped as
    /// the template is (no component or child added or taken since), and every component must
    /// have started, or else the copy waits two ticks: a component that never started (on an
    /// inactive part, a result panel's unused bars) may still be in this tick's list of starts,
    /// which the next tick's start of the tick drops.
    /// </summary>
    private void KeepForReuse(SceneObject obj)
    {
        var unstarted = false;
        if (obj.CopyOf is not { } template || !ShapedAs(obj, template, ref unstarted))
        {
            return;
        }
        if (!_kept4Reuse.TryGetValue(template, out var reuse))
        {
            _kept4Reuse[template] = reuse = new Reuse();
        }
        if (reuse.Idle.Count >= MaxKeptCopies)
        {
            return;
        }
        Vacate(obj);
        obj.Life++;
        reuse.Idle.Push((obj, unstarted ? Time.FrameCount + 2 : 0));
    }

    private static bool ShapedAs(SceneObject copy, SceneObject original, ref bool unstarted)
    {
        var mine = copy.ComponentList;
        var theirs = original.ComponentList;
        if (mine.Count != theirs.Count || copy.Transform.ChildCount != original.Transform.ChildCount)
        {
            return false;
        }
        for (var i = 0; i < mine.Count; i++)
        {
            var c = mine[i];
            if (c.GetType() != theirs[i].GetType() || !c.CanBeReset || theirs[i].IsDestroyed)
            {
                return false;
            }
            unstarted |= !c.Started;
        }
        for (var i = 0; i < copy.Transform.ChildCount; i++)
        {
            if (!ShapedAs(copy.Transform.GetChild(i).Owner, original.Transform.GetChild(i).Owner, ref unstarted))
            {
                return false;
            }
        }
        return true;
    }

    // The kept object's components leave the update list and the type lists now (the sweep
    // would take them later, but they come back as new entries at the end).
    private void Vacate(SceneObject obj)
    {
        obj.DrawPartsChanged();
        foreach (var c in obj.Components)
        {
            if (c.LiveSlot >= 0 && c.LiveSlot < _live.Count && _live[c.LiveSlot] == c)
            {
                _live[c.LiveSlot] = null;
                SetRuns(c.LiveSlot, false);
            }
            c.LiveSlot = -1;
            if (c.TypeSlot >= 0 && _byType.TryGetValue(c.GetType(), out var list) && c.TypeSlot < list.Count && list[c.TypeSlot] == c)
            {
                list[c.TypeSlot] = null;
            }
            c.TypeSlot = -1;
        }
        foreach (var child in obj.Transform.Children)
        {
            Vacate(child.Owner);
        }
    }

    /// <summary>Makes a kept copy new again, in the order <see cref="ObjectCopier.Copy"/> makes one.</summary>
    private SceneObject Revive(SceneObject copy, Reuse reuse, SceneObject original, Transform? parent, bool worldPositionStays)
    {
        ResetTree(copy, original);
        copy.Name = reuse.CloneName(original);
        ObjectCopier.Place(copy, original, this, parent, worldPositionStays);
        EnrolTree(copy);
        CreateTree(copy);
        return copy;
    }

    private static void ResetTree(SceneObject copy, SceneObject original)
    {
        copy.IsDestroyed = false;
        copy.DestroyPending = false;
        copy.Name = original.Name;
        copy.Tag = original.Tag;
        copy.Layer = original.Layer;
        copy.SetActiveSilently(original.ActiveSelf);
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        var mine = copy.ComponentList;
        var theirs = original.ComponentList;
        for (var i = 0; i < mine.Count; i++)
        {
            mine[i].ResetLifecycle(theirs[i].Enabled);
            mine[i].ResetAsCopyOf(theirs[i]);
        }
        for (var i = 0; i < copy.Transform.ChildCount; i++)
        {
            ResetTree(copy.Transform.GetChild(i).Owner, original.Transform.GetChild(i).Owner);
        }
    }

    private void EnrolTree(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            Enrol(c);
        }
        foreach (var child in obj.Transform.Children)
        {
            EnrolTree(child.Owner);
        }
    }

    private void CreateTree(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (!c.SceneObject.IsDestroyed)
            {
                Create(c);
            }
        }
        foreach (var child in obj.Transform.Children)
        {
            CreateTree(child.Owner);
        }
    }

    /// <summary>Copies the template at a resource path; null when there is none.</summary>
    public SceneObject? Instantiate(string templatePath, Transform? parent = null)
    {
        var template = Resources.Load<SceneObject>(templatePath);
        return template == null ? null : Instantiate(template, parent);
    }

    /// <summary>Destroys the object and its hierarchy at the end of this tick.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyPending || obj.World != this)
        {
            return;
        }
        MarkPending(obj);
        _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj == null)
        {
            return;
        }
        if (delaySeconds <= 0)
        {
            Destroy(obj);
            return;
        }
        Routines.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Removes one component at the end of this tick.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        Routines.Schedule(0, () => DestroyComponentNow(component), "destroy component");
    }

    private static void MarkPending(SceneObject obj)
    {
        obj.DestroyPending = true;
        foreach (var child in obj.Transform.Children)
        {
            MarkPending(child.Owner);
        }
    }

    /// <summary>Keeps a root object (and its hierarchy) when the scene changes.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj;
        while (root.Transform.Parent != null)
        {
            root = root.Transform.Parent.Owner;
        }
        _kept.Add(root);
    }

    public bool IsKeptAcrossScenes(SceneObject obj) => _kept.Contains(obj);

    /// <summary>Ends the current scene (every object not kept is destroyed now) and builds the next one.</summary>
    public void LoadScene(string name, Action<World> build)
    {
        foreach (var root in _roots.ToArray())
        {
            if (!_kept.Contains(root))
            {
                DestroyNow(root);
            }
        }
        _kept4Reuse.Clear();
        Compact(sweep: true);
        SceneName = name;
        build(this);
    }

    /// <summary>The first object with this name, depth-first from the roots (inactive ones included).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyed)
            {
                continue;
            }
            if (root.Name == name)
            {
                return root;
            }
            var found = root.FindChild(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private readonly Dictionary<string, SceneObject> _held = new(StringComparer.Ordinal);

    /// <summary>
    /// <see cref="Find"/> done once: the object found is held and given again while it lives in
    /// this world under that name, so that a container asked for every tick costs no search. A
    /// name that finds nothing is searched again the next time.
    /// </summary>
    public SceneObject? FindOnce(string name)
    {
        if (_held.TryGetValue(name, out var held) && !held.IsDestroyed && held.World == this && held.Name == name)
        {
            return held;
        }
        var found = Find(name);
        if (found != null)
        {
            _held[name] = found;
        }
        else
        {
            _held.Remove(name);
        }
        return found;
    }

    /// <summary>The first live component of this type in creation order, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var list in ListsOf(typeof(T)))
        {
            foreach (var c in list)
            {
                if (c is { IsDestroyed: false })
                {
                    // Of the type already (the list is): a cast would ask the runtime's table of casts.
                    return System.Runtime.CompilerServices.Unsafe.As<T>(c);
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The kept list of components of exactly this type, in creation order, destroyed ones as null
    /// or still marked (the caller skips them): what <see cref="GetAll{T}"/> copies out for a sealed type.
    /// </summary>
    internal TypeList ListOfType(Type type) => _byType.TryGetValue(type, out var list) ? list : TypeList.Empty;

    /// <summary>Appends every live component of this type (active or not) to <paramref name="into"/>.</summary>
    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var list in ListsOf(typeof(T)))
        {
            foreach (var c in list)
            {
                if (c is { IsDestroyed: false })
                {
                    into.Add(System.Runtime.CompilerServices.Unsafe.As<T>(c));
                }
            }
        }
    }

    private List<TypeList> ListsOf(Type t)
    {
        if (!_assignable.TryGetValue(t, out var lists))
        {
            lists = new List<TypeList>();
            foreach (var (type, list) in _byType)
            {
                if (IsOf(type, t))
                {
                    lists.Add(list);
                }
            }
            _assignable[t] = lists;
        }
        return lists;
    }

    /// <summary>
    /// Whether a component of exactly <paramref name="type"/> is an <paramref name="asked"/>. Read
    /// off the type's bases and interfaces: the runtime's own test remembers every pair it is
    /// asked in a table of all casts, which a few hundred pairs made to grow by 96 KB mid-game.
    /// </summary>
    internal static bool IsOf(Type type, Type asked)
    {
        if (asked.IsInterface)
        {
            // A generic interface may take a variant one: only the runtime knows those rules.
            return asked.IsGenericType ? asked.IsAssignableFrom(type) : Array.IndexOf(type.GetInterfaces(), asked) >= 0;
        }
        for (var t = type; t != null; t = t.BaseType)
        {
            if (t == asked)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first enabled camera on an active object, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera is { IsDestroyed: false } cam && cam.IsActiveAndEnabled)
            {
                return cam;
            }
            _cameraScratch.Clear();
            GetAll(_cameraScratch);
            _mainCamera = _cameraScratch.FirstOrDefault(c => c.IsActiveAndEnabled);
            return _mainCamera;
        }
    }

    private Camera? _mainCamera;
    private readonly List<Camera> _cameraScratch = new();

    /// <summary>Plugs a system into a phase of the tick (animators, physics, tweens).</summary>
    public void AddSystem(TickPhase phase, Action step)
    {
        if (!_systems.TryGetValue(phase, out var list))
        {
            _systems[phase] = list = new List<Action>();
        }
        list.Add(step);
    }

    /// <summary>Runs one fixed step of the world.</summary>
    public void Tick()
    {
        t_current = this;
        Changes.Note();
        Time.Advance();
        Input.Snapshot();

        if (_pendingStart.Count > 0)
        {
            _startingNow.Clear();
            var pending = _pendingStart;
            (_pendingStart, _startingNow) = (_startingNow, _pendingStart);
            foreach (var c in pending)
            {
                if (c.IsDestroyed || c.SceneObject.DestroyPending)
                {
                    continue;
                }
                if (!c.IsActiveAndEnabled)
                {
                    _pendingStart.Add(c);
                    continue;
                }
                c.Started = true;
                RefreshRuns(c);
                SafeCall(c, static x => x.OnStart());
            }
            pending.Clear();
        }

        SafeRun(_uiStep, "interface");

        // Those made during the updates wait for the next tick; an update that changes whether a
        // later one runs changes its bit, read when the loop gets there.
        var count = _live.Count;
        for (var i = NextToRun(0, count); i < count; i = NextToRun(i + 1, count))
        {
            var c = _live[i]!;
            Prefetch(i + 1, count);
            try
            {
                c.OnUpdate();
            }
            catch (Exception ex)
            {
                ReportException(ex, $"{c.GetType().Name} on '{c.SceneObject.Name}'");
            }
        }
        if (count > _live.Count)
        {
            // An update ended the scene: the list shrank under the loop, which cannot go on.
            throw new InvalidOperationException("the update list was swept during the updates");
        }

        Routines.Tick();
        SafeRun(_animationStep, "animation");
        RunSystems(TickPhase.Animation);
        RunSystems(TickPhase.Physics);
        SafeRun(_physicsStep, "physics");
        Particles.Step();
        Tweens.Step();
        RunSystems(TickPhase.Tweens);
        DestroyPending();
        Cues.Flush(Platform.Cues);
    }

    private void RunSystems(TickPhase phase)
    {
        if (!_systems.TryGetValue(phase, out var list))
        {
            return;
        }
        foreach (var step in list)
        {
            SafeRun(step, $"{phase} system");
        }
    }

    private void DestroyPending()
    {
        if (_pendingDestroy.Count > 0)
        {
            _destroyingNow.Clear();
            var pending = _pendingDestroy;
            (_pendingDestroy, _destroyingNow) = (_destroyingNow, _pendingDestroy);
            foreach (var obj in pending)
            {
                DestroyNow(obj);
            }
            pending.Clear();
        }
        Compact();
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        var wasActive = obj.ActiveInHierarchy;
        obj.DrawPartsChanged();
        DestroyTree(obj, wasActive);
        if (obj.Transform.Parent == null)
        {
            _roots.Remove(obj);
        }
        obj.Transform.DetachForDestroy();
        _kept.Remove(obj);
        KeepForReuse(obj);
    }

    private void DestroyTree(SceneObject obj, bool wasActive)
    {
        var active = wasActive && obj.ActiveSelf;
        if (obj.Transform.ChildCount > 0)
        {
            // The children as they were: a child's last calls may change the list.
            var children = _childSnapshots.Count > 0 ? _childSnapshots.Pop() : new List<Transform>();
            foreach (var child in obj.Transform.Children)
            {
                children.Add(child);
            }
            foreach (var child in children)
            {
                DestroyTree(child.Owner, active);
            }
            children.Clear();
            _childSnapshots.Push(children);
        }
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            if (active && c.Enabled && c.Created)
            {
                SafeCall(c, static x => x.OnDisable());
            }
            if (c.Created)
            {
                SafeCall(c, static x => x.OnDestroy());
            }
            Destroyed(c);
        }
        obj.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c is MeshRenderer or DetailGroup)
        {
            c.SceneObject.DrawPartsChanged();
        }
        if (c.IsActiveAndEnabled && c.Created)
        {
            SafeCall(c, static x => x.OnDisable());
        }
        if (c.Created)
        {
            SafeCall(c, static x => x.OnDestroy());
        }
        Destroyed(c);
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>
    /// Counts the components destroyed since the last call out of the live ones. The lists that
    /// still hold them skip destroyed components wherever they are read, so they are swept only
    /// once the destroyed ones are as many as the live ones (or the scene ends): destroying an
    /// object costs no scan of every component there is.
    /// </summary>
    private void Compact(bool sweep = false)
    {
        var destroyed = _destroyedSinceCompact;
        _componentCount -= _destroyedSinceCompact;
        _garbage += _destroyedSinceCompact;
        _destroyedSinceCompact = 0;
        if (_garbage == 0 || (!sweep && _garbage < Math.Max(SweepAtLeast, _componentCount)))
        {
            if (destroyed > 0)
            {
                SweepListsNearlyFull();
            }
            return;
        }
        _garbage = 0;
        TypeListsSwept++;
        SweepLive();
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
        foreach (var list in _byType.Values)
        {
            Sweep(list);
        }
        _deadInTypeList.Clear();
    }

    /// <summary>
    /// Between the sweeps of every list, one that is nearly full and holds enough dead entries is
    /// swept by itself rather than grown by the next copy. Shots and effects are made and destroyed
    /// all the time, and their copies come back at the end of their lists: waiting for the sweep of
    /// every list let theirs grow to thousands of dead entries, and grow again whenever that wait
    /// was longer than ever. A list now grows only when its living entries need the room.
    /// </summary>
    private void SweepListsNearlyFull()
    {
        var swept = false;
        foreach (var (type, dead) in _deadInTypeList)
        {
            if (dead < SweepListAtLeast || !_byType.TryGetValue(type, out var list) || !NearlyFull(list.Count, list.Capacity, dead))
            {
                continue;
            }
            Sweep(list);
            System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_deadInTypeList, type) = 0;
            swept = true;
        }
        if (swept)
        {
            TypeListsSwept++;
        }
        if (_deadInLive >= SweepListAtLeast && NearlyFull(_live.Count, _live.Capacity, _deadInLive))
        {
            SweepLive();
        }
    }

    // Full to within an eighth, and an eighth of it dead at least.
    private static bool NearlyFull(int count, int capacity, int dead) => count >= capacity - capacity / 8 && dead >= capacity / 8;

    private static void Sweep(TypeList list)
    {
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || c.IsDestroyed)
            {
                continue;
            }
            c.TypeSlot = kept;
            list[kept++] = c;
        }
        list.Truncate(kept);
    }

    // The update list and the bits beside it move together.
    private void SweepLive()
    {
        var kept = 0;
        for (var i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (c == null || c.IsDestroyed)
            {
                continue;
            }
            c.LiveSlot = kept;
            SetRuns(kept, Runs(i));
            _live[kept++] = c;
        }
        for (var i = kept; i < _live.Count; i++)
        {
            SetRuns(i, false);
        }
        _live.RemoveRange(kept, _live.Count - kept);
        _deadInLive = 0;
    }

    private bool _keepAwake;

    /// <summary>
    /// No component sleeps (<see cref="Component.SleepUntilWoken"/> does nothing, and those asleep
    /// wake now): every one is updated every tick, for checking that sleeping changes nothing.
    /// </summary>
    public bool KeepAwake
    {
        get => _keepAwake;
        set
        {
            _keepAwake = value;
            if (value)
            {
                foreach (var c in _live)
                {
                    c?.Wake();
                }
            }
        }
    }

    /// <summary>
    /// Checks, at every slot the tick's updates pass, the bit against the conditions themselves, and
    /// throws on a difference: for tests of the events that set the bits.
    /// </summary>
    internal bool CheckRuns { get; set; }

    /// <summary>Whether the tick calls the update of the component in this slot, asked of the component itself.</summary>
    private bool WouldRun(int slot) => _live[slot] is { } c && MayRun(c);

    // What the bit says, asked of the component and its object.
    private static bool MayRun(Component c) => !c.Asleep && c.Started && c.IsActiveAndEnabled && !c.SceneObject.DestroyPending;

    private bool Runs(int slot) => (_runs[slot >> 6] & (1UL << slot)) != 0;

    private void SetRuns(int slot, bool runs)
    {
        if (runs)
        {
            _runs[slot >> 6] |= 1UL << slot;
        }
        else
        {
            _runs[slot >> 6] &= ~(1UL << slot);
        }
    }

    /// <summary>Sets the bit beside the component's entry in the update list anew (a component not in it has none).</summary>
    internal void RefreshRuns(Component c)
    {
        var slot = c.LiveSlot;
        if ((uint)slot < (uint)_live.Count && _live[slot] == c)
        {
            SetRuns(slot, MayRun(c));
        }
    }

    /// <summary>After a change of the object's activity or destruction: the bits of its components.</summary>
    internal void RefreshRuns(SceneObject obj)
    {
        foreach (var c in obj.ComponentList)
        {
            if (c.LiveSlot >= 0)
            {
                RefreshRuns(c);
            }
        }
    }

    // While one update runs, memory is asked for what the next ones will read first: the thousands
    // of components called per tick lie scattered on the heap, and each call would otherwise wait
    // for them. The one after next is asked for itself; the next one, asked for in the previous
    // call and likely here by now, for the rest of itself and its object. Only hints, which never
    // fault: the loop still reads the bits anew after each call.
    private void Prefetch(int from, int count)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported)
        {
            return;
        }
        var next = Peek(from, count);
        if (next >= count)
        {
            return;
        }
        var after = Peek(next + 1, count);
        if (after < count && _live[after] is { } far)
        {
            PrefetchLines(far);
        }
        if (_live[next] is { } near)
        {
            PrefetchLines(near);
            PrefetchRest(near);
            PrefetchLines(near.SceneObject);
        }
    }

    // The object's lines after its first two, up to six in all: a zombie's step reads fields over
    // all of its five or six. The size is the one the runtime keeps in the type's table, just after
    // its flags, counting the header before the object; the table is reached through a reference
    // the collector follows, the lines by an address used for the hints alone.
    private static unsafe void PrefetchRest(object o)
    {
        ref var data = ref System.Runtime.CompilerServices.Unsafe.As<RawObject>(o).Data;
        var type = System.Runtime.CompilerServices.Unsafe.Add(ref System.Runtime.CompilerServices.Unsafe.As<byte, nint>(ref data), -1);
        var size = ((uint*)type)[1];
        var at = (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref data) - sizeof(nint);
        var end = at - sizeof(nint) + size;
        for (var line = at + 128; line < end && line < at + 384; line += 64)
        {
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(line);
        }
    }

    // Any object seen as its first field: what follows its type pointer.
    private sealed class RawObject
    {
        public byte Data;
    }

    // The first two cache lines of the object.
    private static unsafe void PrefetchLines(object o)
    {
        var at = *(byte**)System.Runtime.CompilerServices.Unsafe.AsPointer(ref o);
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(at);
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(at + 64);
    }

    /// <summary>The first slot from <paramref name="from"/> on whose bit is set now, looked for in this word and the next only, or <paramref name="count"/>.</summary>
    private int Peek(int from, int count)
    {
        var next = FirstSet(from, count, wordsAfter: 1);
        return next < _live.Count ? next : count;
    }

    /// <summary>The first slot from <paramref name="from"/> on, below <paramref name="count"/>, whose bit is set, looking at most <paramref name="wordsAfter"/> words past the first; or <paramref name="count"/>.</summary>
    private int FirstSet(int from, int count, int wordsAfter)
    {
        var runs = _runs;
        var words = (count + 63) >> 6;
        var w = from >> 6;
        if (w >= words)
        {
            return count;
        }
        var last = words - 1 - w > wordsAfter ? w + wordsAfter : words - 1;
        var bits = runs[w] & (~0UL << from);
        while (bits == 0 && w < last)
        {
            bits = runs[++w];
        }
        return bits == 0 ? count : Math.Min(count, (w << 6) + BitOperations.TrailingZeroCount(bits));
    }

    /// <summary>The first slot from <paramref name="from"/> on whose update runs now, or <paramref name="count"/>.</summary>
    private int NextToRun(int from, int count)
    {
        var next = FirstSet(from, count, int.MaxValue);
        if (CheckRuns)
        {
            for (var slot = from; slot < next; slot++)
            {
                if (WouldRun(slot))
                {
                    throw new InvalidOperationException($"the update in slot {slot} runs, but its bit is clear");
                }
            }
            if (next < count && !WouldRun(next))
            {
                throw new InvalidOperationException($"the update in slot {next} does not run, but its bit is set");
            }
        }
        return next;
    }

    /// <summary>Counts the sweeps of the type lists: a component's slot there holds until the next one.</summary>
    internal int TypeListsSwept { get; private set; }

    private const int SweepAtLeast = 1024;
    private const int SweepListAtLeast = 64;
    private int _destroyedSinceCompact;
    private int _garbage;
    // The destroyed components still in each type list and in the update list (they stay there, or
    // as null entries, until the list is swept).
    private readonly Dictionary<Type, int> _deadInTypeList = new();
    private int _deadInLive;

    private void Destroyed(Component c)
    {
        c.IsDestroyed = true;
        RefreshRuns(c);
        if (c.Enrolled)
        {
            _destroyedSinceCompact++;
            System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_deadInTypeList, c.GetType(), out _)++;
            if (c.LiveSlot >= 0)
            {
                _deadInLive++;
            }
        }
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>Registers a component that joined a live object and tells it of its creation.</summary>
    internal void Register(Component c)
    {
        Enrol(c);
        Create(c);
    }

    internal void Enrol(Component c)
    {
        c.CreationIndex = _creationCounter++;
        c.Enrolled = true;
        _componentCount++;
        if (HasUpdate(c.GetType()))
        {
            c.LiveSlot = _live.Count;
            _live.Add(c);
            if (_runs.Length << 6 < _live.Count)
            {
                Array.Resize(ref _runs, _runs.Length * 2);
            }
            RefreshRuns(c);
        }
        var type = c.GetType();
        if (!_byType.TryGetValue(type, out var list))
        {
            _byType[type] = list = new TypeList();
            foreach (var (asked, lists) in _assignable)
            {
                if (IsOf(type, asked))
                {
                    lists.Add(list);
                }
            }
        }
        c.TypeSlot = list.Count;
        list.Add(c);
        _pendingStart.Add(c);
    }

    private static bool HasUpdate(Type type) => UpdatesEachTick.GetOrAdd(type, static t =>
    {
        var m = t.GetMethod(nameof(Component.OnUpdate), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    });

    internal void Create(Component c)
    {
        if (c.Created)
        {
            return;
        }
        c.Created = true;
        SafeCall(c, static x => x.OnCreate());
        if (c.IsActiveAndEnabled && !c.IsDestroyed)
        {
            SafeCall(c, static x => x.OnEnable());
        }
    }

    internal void NotifyActiveChanged(SceneObject obj, bool isActive)
    {
        foreach (var c in obj.Components)
        {
            if (c.Enabled && c.Created && !c.IsDestroyed)
            {
                SafeCall(c, isActive ? static x => x.OnEnable() : static x => x.OnDisable());
            }
        }
        foreach (var child in obj.Transform.Children)
        {
            if (child.Owner.ActiveSelf)
            {
                NotifyActiveChanged(child.Owner, isActive);
            }
        }
    }

    /// <summary>Calls a component's notification; an exception is logged and counted.</summary>
    public void SafeCall(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            ReportException(ex, $"{c.GetType().Name} on '{c.SceneObject?.Name}'");
        }
    }

    public void SafeRun(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            ReportException(ex, what);
        }
    }

    /// <summary>Logs an exception with its stack and counts it; the tick goes on.</summary>
    public void ReportException(Exception ex, string where)
    {
        // A broken data file is the program's fault, not a component's: the game must not run on.
        if (ex is DataAssetException)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex);
        }
        ExceptionCount++;
        Log.Error($"exception in {where}: {ex}");
    }
}
