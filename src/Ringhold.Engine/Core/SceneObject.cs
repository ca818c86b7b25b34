namespace Ringhold.Engine;

/// <summary>
/// An object of the scene: a name, a tag, a layer (0–31), an active flag, a transform and an
/// ordered list of components. Objects made by <see cref="World.CreateObject"/> or copied into a
/// world are live: their components are told of creation, first frame, every frame and contacts.
/// Objects made by <see cref="SceneObject.CreateTemplate"/> are templates: they only describe.
/// </summary>
public sealed class SceneObject
{
    // Most joints of a figure have no component of their own: they share one empty array until their
    // first comes. The components are kept in an array of their own (no list object each: every part
    // of a crowd's figure that has one pays for it), the first _componentCount of it in use.
    private static readonly Component[] NoComponents = [];
    private Component[] _components;
    private int _componentCount;
    private bool _activeSelf = true;
    // Active itself and every ancestor active: kept as the flags and the parents change, since
    // every update of every component asks.
    private bool _activeInTree = true;
    private int _layer;

    // A copy knows how many components it gets: its list is made that size.
    internal SceneObject(string name, World? world, int components = 0)
    {
        _components = components > 0 ? new Component[components] : NoComponents;
        Name = name;
        World = world;
        Transform = new Transform(this);
    }

    /// <summary>Makes a template object that lives outside every scene (not ticked, not found).</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and query layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "layers run from 0 to 31");
            }
            if (value != _layer)
            {
                _layer = value;
                World?.Changes.Note();
                World?.Physics.LayerChanged(this);
            }
        }
    }

    /// <summary>Components here that hear triggers (destroyed ones included until they are removed).</summary>
    internal int TriggerListeners { get; private set; }

    /// <summary>Components here that hear collisions (destroyed ones included until they are removed).</summary>
    internal int CollisionListeners { get; private set; }

    // Where the physics last found the one component here that hears triggers, or collisions: a
    // guess it checks before it trusts it.
    internal byte TriggerHint;
    internal byte CollisionHint;

    /// <summary><see cref="DetailGroup"/> components here (destroyed ones included until they are removed).</summary>
    internal int DetailGroups { get; private set; }

    public Transform Transform { get; }

    /// <summary>The world the object lives in; null for templates.</summary>
    public World? World { get; internal set; }

    public bool IsLive => World != null;

    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            _isDestroyed = value;
            World?.RefreshRuns(this);
            World?.Changes.Note();
            World?.Physics.TouchBelow(this);
        }
    }

    internal bool DestroyPending
    {
        get => _destroyPending;
        set
        {
            _destroyPending = value;
            World?.RefreshRuns(this);
        }
    }

    private bool _isDestroyed;
    private bool _destroyPending;

    /// <summary>The template this object was copied from (the root of a copy only), for the world's reuse of copies.</summary>
    internal SceneObject? CopyOf { get; set; }

    /// <summary>Counts the times the object was kept for reuse: a call waiting for an earlier life does nothing.</summary>
    internal int Life { get; set; }

    internal ComponentView ComponentList => new(this);

    public ComponentView Components => new(this);

    /// <summary>
    /// A read-only view of an object's components, read as they stand (its count too), whose
    /// <c>foreach</c> allocates nothing; a change of the components while one walks them is an
    /// error, as for a list.
    /// </summary>
    public readonly struct ComponentView : IReadOnlyList<Component>
    {
        private readonly SceneObject _owner;

        internal ComponentView(SceneObject owner) => _owner = owner;

        public int Count => _owner._componentCount;

        public Component this[int index]
        {
            get
            {
                if ((uint)index >= (uint)_owner._componentCount)
                {
                    throw new ArgumentOutOfRangeException(nameof(index));
                }
                return _owner._components[index];
            }
        }

        public Enumerator GetEnumerator() => new(_owner);

        IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator : IEnumerator<Component>
        {
            private readonly SceneObject _owner;
            private readonly Component[] _items;
            private readonly int _count;
            private int _index;

            internal Enumerator(SceneObject owner)
            {
                _owner = owner;
                _items = owner._components;
                _count = owner._componentCount;
                _index = -1;
            }

            public readonly Component Current => _items[_index];

            readonly object System.Collections.IEnumerator.Current => Current;

            public bool MoveNext()
            {
                if (!ReferenceEquals(_items, _owner._components) || _count != _owner._componentCount)
                {
                    throw new InvalidOperationException("the components changed while they were walked");
                }
                return ++_index < _count;
            }

            public void Reset() => _index = -1;

            public readonly void Dispose()
            {
            }
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Something that decides which parts a detail group draws changed here: every group on this
    /// object and its ancestors lists its parts anew before it is drawn from its list again.
    /// </summary>
    internal void DrawPartsChanged()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (t.Owner.DetailGroups > 0)
            {
                foreach (var c in t.Owner.Components)
                {
                    if (c is DetailGroup g)
                    {
                        g.PartsChanged = true;
                    }
                }
            }
        }
    }

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInTree && !IsDestroyed;

    internal void SetActiveSilently(bool active)
    {
        DrawPartsChanged();
        _activeSelf = active;
        RefreshActiveInTree();
    }

    /// <summary>After a change of the flag or the parent: this object and the descendants whose answer changes.</summary>
    internal void RefreshActiveInTree()
    {
        var now = _activeSelf && (Transform.Parent is not { } parent || parent.Owner._activeInTree);
        if (now == _activeInTree)
        {
            return;
        }
        _activeInTree = now;
        World?.RefreshRuns(this);
        World?.Changes.Note();
        // The children whose answer changes are told below.
        World?.Physics.Touch(this);
        foreach (var child in Transform.Children)
        {
            child.Owner.RefreshActiveInTree();
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        DrawPartsChanged();
        _activeSelf = active;
        RefreshActiveInTree();
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive && World != null)
        {
            World.NotifyActiveChanged(this, isActive);
        }
    }

    /// <summary>Adds a component; on a live object it is told of its creation at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component already constructed (for components that need arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c.SceneObject != null)
        {
            throw new InvalidOperationException("a component belongs to one object");
        }
        c.SceneObject = this;
        Append(c);
        World?.Changes.Note();
        World?.Physics.TouchBelow(this);
        Count(c, 1);
        World?.Register(c);
    }

    internal void AttachCopied(Component c)
    {
        c.SceneObject = this;
        Append(c);
        World?.Changes.Note();
        World?.Physics.TouchBelow(this);
        Count(c, 1);
    }

    // Grown as a list is; a copy's array is made its size at once.
    private void Append(Component c) => OwnedArrays.Append(ref _components, ref _componentCount, c);

    internal void RemoveComponent(Component c)
    {
        if (OwnedArrays.Remove(_components, ref _componentCount, c))
        {
            World?.Changes.Note();
            World?.Physics.TouchBelow(this);
            Count(c, -1);
        }
    }

    private void Count(Component c, int by)
    {
        if (c.HearsContacts)
        {
            TriggerListeners += c.HearsTriggers ? by : 0;
            CollisionListeners += c.HearsCollisions ? by : 0;
            World?.Physics.ListenersChanged(this);
        }
        if (c is DetailGroup)
        {
            DetailGroups += by;
            DrawPartsChanged();
        }
    }

    public T? GetComponent<T>() where T : class
    {
        var components = _components;
        var exact = Exact<T>.Type;
        for (var i = 0; i < _componentCount; i++)
        {
            var c = components[i];
            if ((exact != null ? c.GetType() == exact : c is T) && !c.IsDestroyed)
            {
                return System.Runtime.CompilerServices.Unsafe.As<T>(c);
            }
        }
        return null;
    }

    /// <summary>
    /// A sealed type, matched by a component's own type alone: a test by a type argument asks the
    /// runtime's table of casts, which keeps every pair of types it was asked (a few hundred of
    /// them made it grow by 96 KB in the middle of a game); null for a type others derive from.
    /// </summary>
    internal static class Exact<T>
    {
        public static readonly Type? Type = typeof(T).IsSealed ? typeof(T) : null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        var exact = Exact<T>.Type;
        foreach (var c in Components)
        {
            if ((exact != null ? c.GetType() == exact : c is T) && !c.IsDestroyed)
            {
                into.Add(System.Runtime.CompilerServices.Unsafe.As<T>(c));
            }
        }
    }

    /// <summary>Depth-first, in sibling order, starting with this object.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && IsLive)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Appends them to <paramref name="into"/> (not cleared), so that a caller can keep one list.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class => CollectInChildren(into, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && IsLive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(list);
        foreach (var child in Transform.Children)
        {
            child.Owner.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>This object first, then its ancestors up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.Owner.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first descendant (depth-first) with this name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
        {
            if (child.Owner.Name == name)
            {
                return child.Owner;
            }
            var deeper = child.Owner.FindChild(name);
            if (deeper != null)
            {
                return deeper;
            }
        }
        return null;
    }

    public override string ToString() => Name;
}
