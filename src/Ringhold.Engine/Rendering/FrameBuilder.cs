using System.Numerics;

namespace Ringhold.Engine;

/// <summary>
/// Fills a world's <see cref="FrameOutput"/> from its live objects: the only place that walks the
/// scene for drawing. Its lists are kept between frames, so a frame allocates nothing once warm.
/// </summary>
internal sealed class FrameBuilder
{
    private const int ShapeCount = 5;

    // One bucket per shape and lighting, so the host can draw each run of equal entries at once.
    private const int BucketCount = ShapeCount * 2;

    private readonly World _world;
    private readonly List<DrawEntry>[] _opaque = NewBuckets();
    private readonly List<DrawEntry>[] _seeThrough = NewBuckets();
    private readonly List<RingMarker> _rings = new();
    private readonly List<TriangleMeshRenderer> _meshes = new();
    private readonly List<BlobShadow> _blobs = new();
    private readonly List<WorldBar> _bars = new();
    private readonly List<WorldText> _texts = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<WorldCanvas> _floating = new();
    private readonly List<(WorldCanvas Canvas, Rect Rect)> _placed = new();

    // A comparison, not a comparer: sorting with a comparer makes a delegate of it on every call.
    private static readonly Comparison<(WorldCanvas Canvas, Rect Rect)> LowestFirst = static (a, b) => b.Rect.Y.CompareTo(a.Rect.Y);

    public FrameBuilder(World world) => _world = world;

    private static List<DrawEntry>[] NewBuckets()
    {
        var buckets = new List<DrawEntry>[BucketCount];
        for (var i = 0; i < BucketCount; i++)
        {
            buckets[i] = new List<DrawEntry>();
        }
        return buckets;
    }

    public void Fill(FrameOutput output)
    {
        output.Clear();
        output.Frame = _world.Time.FrameCount;
        output.Screen = _world.Screen;
        var camera = _world.MainCamera;
        if (camera != null)
        {
            output.HasCamera = true;
            output.View = camera.View;
            output.Projection = camera.Projection(_world.Screen);
            output.CameraRight = camera.Transform.Right;
            output.CameraUp = camera.Transform.Up;
            output.Background = camera.Background;
        }
        if (_world.FindComponent<DirectionalLight>() is { IsActiveAndEnabled: true } sun)
        {
            output.HasLight = true;
            output.LightDirection = Vector3.Normalize(sun.Direction);
            output.LightColor = sun.Color;
            output.Ambient = sun.Ambient;
        }
        _hasView = camera != null;
        _view = camera != null ? Frustum.Of(output.View * output.Projection, camera.Transform.Position, _world.Screen.Y * output.Projection.M22 / 2) : default;
        AddShapes(output);
        AddGround(output);
        AddRings(output);
        if (camera != null)
        {
            AddLabels(output, camera);
        }
        AddInterfaces(output);
    }

    private void AddShapes(FrameOutput output)
    {
        foreach (var bucket in _opaque)
        {
            bucket.Clear();
        }
        foreach (var bucket in _seeThrough)
        {
            bucket.Clear();
        }
        // A new stamp forgets what the last frame found out about every object at once. Stamps are
        // unique across builders, so a second builder over the same world never reads another's notes.
        _stamp = Interlocked.Increment(ref s_lastStamp);
        var shadows = output.CollectsShadowCasters && output.HasLight && output.LightDirection.Y < -0.05f;
        _shadowFall = shadows ? output.LightDirection / -output.LightDirection.Y : Vector3.Zero;
        // The world's own list, not a copy of it: a renderer is a sealed type, so no other list holds one.
        var list = _world.ListOfType(typeof(MeshRenderer));
        var swept = _world.TypeListsSwept;
        if (_runsSwept != swept || _runAt.Length < list.Count)
        {
            if (_runAt.Length < list.Count)
            {
                _runAt = new DetailGroup?[Math.Max(list.Count, _runAt.Length * 2)];
            }
            else
            {
                Array.Clear(_runAt);
            }
            _runsSwept = swept;
        }
        for (var i = 0; i < list.Count; i++)
        {
            // A group whose parts fill the slots from here on is drawn from its own list.
            if (_runAt[i] is { } run && run.RunStart == i && !run.PartsChanged && run.RunSwept == swept && run.Parts[0].Renderer.TypeSlot == i)
            {
                AddRun(output, run, shadows);
                i = run.RunEnd;
                continue;
            }
            if (list[i] is not MeshRenderer { Enabled: true, IsDestroyed: false } r)
            {
                continue;
            }
            // The part's own object is asked here, its ancestors (shared with its siblings) once a frame.
            var obj = r.SceneObject;
            if (!obj.ActiveSelf || obj.IsDestroyed)
            {
                continue;
            }
            var transform = obj.Transform;
            DetailGroup? group = null;
            if (transform.Parent is { } parent)
            {
                if (!ActiveThisFrame(parent))
                {
                    continue;
                }
                group = parent.DrawGroup;
            }
            if (obj.DetailGroups > 0 && obj.GetComponent<DetailGroup>() is { Enabled: true } own)
            {
                group = own;
            }
            var level = DetailLevels.Full;
            var view = GroupView.Partly;
            if (group != null)
            {
                if (group.PartsChanged || group.RunSwept != swept)
                {
                    ListParts(group, list, swept);
                }
                view = Judge(group, shadows);
                if (view == GroupView.Out)
                {
                    continue;
                }
                level = group.DrawnAt == DetailLevels.None ? DetailLevels.Least : group.DrawnAt;
            }
            if ((r.ShownAt & level) == 0)
            {
                continue;
            }
            AddPart(output, r, transform, view, level, shadows);
        }
        // Sparks, chunks and flashes are unlit shapes that need no light to read.
        foreach (ref readonly var p in _world.Particles.Live)
        {
            var color = p.Color;
            var seeThrough = color.A < 1;
            var flags = DrawFlags.Unlit | DrawFlags.NoShadow | (seeThrough ? DrawFlags.SeeThrough : DrawFlags.None);
            (seeThrough ? _seeThrough : _opaque)[Bucket(p.Shape, true)].Add(new DrawEntry(p.Shape, Matrix4x4.CreateScale(p.CurrentSize) * Matrix4x4.CreateTranslation(p.Position), color, flags));
        }
        foreach (var bucket in _opaque)
        {
            output.Draws.AddRange(bucket);
        }
        output.OpaqueCount = output.Draws.Count;
        foreach (var bucket in _seeThrough)
        {
            output.Draws.AddRange(bucket);
        }
    }

    private void AddPart(FrameOutput output, MeshRenderer r, Transform transform, GroupView view, DetailLevels level, bool shadows)
    {
        var casts = r.CastsShadow && !r.Unlit && r.Color.A >= 1;
        if (view == GroupView.ShadowOnly)
        {
            if (casts)
            {
                output.ShadowCasters.Add(new DrawEntry(r.Shape, r.ShapeAt(transform, level != DetailLevels.Full), r.Color, DrawFlags.None));
            }
            return;
        }
        var toWorld = r.ShapeAt(transform, level != DetailLevels.Full);
        if (_hasView)
        {
            var shown = view == GroupView.Inside ? !_view.TooSmall(toWorld) : _view.MayShow(toWorld);
            if (!shown)
            {
                if (shadows && casts && view != GroupView.Inside && _view.ShadowMayFall(toWorld, _shadowFall))
                {
                    output.ShadowCasters.Add(new DrawEntry(r.Shape, toWorld, r.Color, DrawFlags.None));
                }
                return;
            }
        }
        var seeThrough = r.Color.A < 1;
        var flags = (r.Unlit ? DrawFlags.Unlit : DrawFlags.None) | (seeThrough ? DrawFlags.SeeThrough : DrawFlags.None) | (r.CastsShadow ? DrawFlags.None : DrawFlags.NoShadow);
        (seeThrough ? _seeThrough : _opaque)[Bucket(r.Shape, r.Unlit)].Add(new DrawEntry(r.Shape, toWorld, r.Color, flags));
    }

    /// <summary>A group's parts from its list: an out-of-view group costs nothing more, and parts not shown at its level are not read.</summary>
    private void AddRun(FrameOutput output, DetailGroup group, bool shadows)
    {
        if (!group.Enabled || group.IsDestroyed || !ActiveThisFrame(group.Transform))
        {
            return;
        }
        var view = Judge(group, shadows);
        if (view == GroupView.Out)
        {
            return;
        }
        var level = group.DrawnAt == DetailLevels.None ? DetailLevels.Least : group.DrawnAt;
        foreach (ref readonly var part in group.Parts.AsSpan(0, group.RunCount))
        {
            if (part.Drawn && (part.ShownAt & level) != 0)
            {
                AddPart(output, part.Renderer, part.Transform, view, level, shadows);
            }
        }
    }

    // Which group's list starts at each slot of the world's list of renderers, since its last sweep.
    private DetailGroup?[] _runAt = [];
    private int _runsSwept = -1;
    private readonly List<GroupPart> _listing = new();
    private static readonly Comparison<GroupPart> BySlot = static (a, b) => a.Renderer.TypeSlot.CompareTo(b.Renderer.TypeSlot);

    /// <summary>
    /// Lists the parts the group draws (those under it and under no nearer group) in the order of
    /// the world's list; drawn from the list from the next frame on, if they fill their stretch of
    /// slots alone. Listed again only when something under the group changes.
    /// </summary>
    private void ListParts(DetailGroup group, TypeList list, int swept)
    {
        group.PartsChanged = false;
        group.RunSwept = swept;
        group.RunStart = -1;
        _listing.Clear();
        Collect(group.SceneObject, true, true);
        _listing.Sort(BySlot);
        if (_listing.Count == 0 || _listing[0].Renderer.TypeSlot < 0 || _listing[^1].Renderer.TypeSlot >= list.Count)
        {
            return;
        }
        var first = _listing[0].Renderer.TypeSlot;
        var last = _listing[^1].Renderer.TypeSlot;
        var next = 0;
        for (var slot = first; slot <= last; slot++)
        {
            if (next < _listing.Count && _listing[next].Renderer.TypeSlot == slot)
            {
                next++;
            }
            else if (list[slot] is { IsDestroyed: false })
            {
                // Another renderer among them: they are drawn one by one.
                return;
            }
        }
        if (group.Parts.Length < _listing.Count)
        {
            group.Parts = new GroupPart[_listing.Count];
        }
        _listing.CopyTo(group.Parts);
        group.RunCount = _listing.Count;
        group.RunStart = first;
        group.RunEnd = last;
        _runAt[first] = group;
    }

    private void Collect(SceneObject obj, bool root, bool active)
    {
        if (!root)
        {
            if (obj.DetailGroups > 0 && obj.GetComponent<DetailGroup>() is { Enabled: true })
            {
                return;
            }
            active = active && obj.ActiveSelf && !obj.IsDestroyed;
        }
        foreach (var c in obj.Components)
        {
            if (c is MeshRenderer { IsDestroyed: false } r)
            {
                _listing.Add(new GroupPart(r, obj.Transform, r.ShownAt, active && r.Enabled));
            }
        }
        foreach (var child in obj.Transform.Children)
        {
            Collect(child.Owner, false, active);
        }
    }

    // The camera's view, when there is a camera (a field, not a nullable one: it is asked once a shape).
    private Frustum _view;
    private bool _hasView;
    private int _stamp;
    private static int s_lastStamp;

    // From a point, the way to the ground along the sun's light per unit of height.
    private Vector3 _shadowFall;

    /// <summary>Active itself and every ancestor active, asking each ancestor once a frame; notes the object's detail group on the way.</summary>
    private bool ActiveThisFrame(Transform transform)
    {
        if (transform.DrawStamp == _stamp)
        {
            return transform.DrawActive;
        }
        var obj = transform.Owner;
        var active = obj.ActiveSelf && !obj.IsDestroyed;
        DetailGroup? group = null;
        if (active && transform.Parent is { } parent)
        {
            active = ActiveThisFrame(parent);
            group = parent.DrawGroup;
        }
        if (active && obj.DetailGroups > 0 && obj.GetComponent<DetailGroup>() is { Enabled: true } own)
        {
            group = own;
        }
        transform.DrawStamp = _stamp;
        transform.DrawActive = active;
        transform.DrawGroup = active ? group : null;
        return active;
    }

    /// <summary>Where a group stands against the view, and at what level it is drawn, once a frame.</summary>
    private GroupView Judge(DetailGroup group, bool shadows)
    {
        if (group.Stamp == _stamp)
        {
            return group.View;
        }
        group.Stamp = _stamp;
        var toWorld = group.Transform.LocalToWorld;
        var centre = Vector3.Transform(group.Center, toWorld);
        var scale = MathF.Sqrt(MathF.Max(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).LengthSquared(),
            MathF.Max(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).LengthSquared(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).LengthSquared())));
        var radius = group.Radius * scale;
        if (!_hasView)
        {
            group.DrawnAt = DetailLevels.Full;
            return group.View = GroupView.Inside;
        }
        var view = _view.Classify(centre, radius);
        if (view == GroupView.Out)
        {
            group.DrawnAt = DetailLevels.None;
            return group.View = shadows && _view.ShadowMayFall(centre, radius, _shadowFall) ? GroupView.ShadowOnly : GroupView.Out;
        }
        var pixels = _view.PixelRadius(centre, radius);
        group.DrawnAt = pixels < group.LeastBelowPixels ? DetailLevels.Least : pixels < group.ReducedBelowPixels ? DetailLevels.Reduced : DetailLevels.Full;
        return group.View = view;
    }

    /// <summary>
    /// The six planes of the camera's view, to leave out shapes wholly outside it: a shape is a
    /// unit primitive around its matrix's origin, so a sphere of its largest axis holds it. Parts
    /// that would cover less than a pixel (the eyes of a far zombie) are left out too.
    /// </summary>
    private readonly struct Frustum
    {
        /// <summary>Smallest radius on the screen, in pixels, worth drawing.</summary>
        private const float MinPixels = 0.6f;

        // Normalised, so that a plane's value at a point is its distance.
        private readonly Vector4 _left, _right, _bottom, _top, _near, _far;
        private readonly Vector3 _eye;
        private readonly float _pixelsPerUnitAtOne;

        private Frustum(Matrix4x4 m, Vector3 eye, float pixelsPerUnitAtOne)
        {
            _eye = eye;
            _pixelsPerUnitAtOne = pixelsPerUnitAtOne;
            var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
            _left = Normalised(w + x);
            _right = Normalised(w - x);
            _bottom = Normalised(w + y);
            _top = Normalised(w - y);
            _near = Normalised(z);
            _far = Normalised(w - z);
        }

        private static Vector4 Normalised(Vector4 plane)
        {
            var length = new Vector3(plane.X, plane.Y, plane.Z).Length();
            return length > 0 ? plane / length : plane;
        }

        /// <param name="pixelsPerUnitAtOne">Screen pixels a unit spans one unit in front of the camera.</param>
        public static Frustum Of(Matrix4x4 viewProjection, Vector3 eye, float pixelsPerUnitAtOne) => new(viewProjection, eye, MathF.Abs(pixelsPerUnitAtOne));

        /// <summary>The sphere that holds a unit shape placed by this matrix.</summary>
        private static (Vector3 Centre, float Radius) Bounds(in Matrix4x4 toWorld)
        {
            var axis = MathF.Max(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).LengthSquared(),
                MathF.Max(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).LengthSquared(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).LengthSquared()));
            // Half the diagonal of a unit cube stretched by the longest axis, with room to spare.
            return (new Vector3(toWorld.M41, toWorld.M42, toWorld.M43), MathF.Sqrt(axis) * 0.9f);
        }

        public bool MayShow(in Matrix4x4 toWorld)
        {
            var (centre, radius) = Bounds(toWorld);
            return !TooSmall(centre, radius) && Classify(centre, radius) != GroupView.Out;
        }

        public bool TooSmall(in Matrix4x4 toWorld)
        {
            var (centre, radius) = Bounds(toWorld);
            return TooSmall(centre, radius);
        }

        private bool TooSmall(Vector3 centre, float radius)
        {
            var onScreen = radius * _pixelsPerUnitAtOne;
            return onScreen * onScreen < MinPixels * MinPixels * Vector3.DistanceSquared(centre, _eye);
        }

        public float PixelRadius(Vector3 centre, float radius) => radius * _pixelsPerUnitAtOne / MathF.Max(1e-3f, Vector3.Distance(centre, _eye));

        public GroupView Classify(Vector3 centre, float radius)
        {
            var l = Distance(_left, centre);
            var r = Distance(_right, centre);
            var b = Distance(_bottom, centre);
            var t = Distance(_top, centre);
            var n = Distance(_near, centre);
            var f = Distance(_far, centre);
            var nearest = MathF.Min(MathF.Min(MathF.Min(l, r), MathF.Min(b, t)), MathF.Min(n, f));
            return nearest < -radius ? GroupView.Out : nearest >= radius ? GroupView.Inside : GroupView.Partly;
        }

        public bool ShadowMayFall(in Matrix4x4 toWorld, Vector3 fall)
        {
            var (centre, radius) = Bounds(toWorld);
            return !TooSmall(centre, radius) && ShadowMayFall(centre, radius, fall);
        }

        /// <summary>
        /// Whether the sphere's shadow may land in view: the stretch from the sphere down the
        /// sun's light to the ground is not wholly behind any one plane of the view.
        /// </summary>
        public bool ShadowMayFall(Vector3 centre, float radius, Vector3 fall)
        {
            var ground = centre + fall * MathF.Max(0, centre.Y + radius);
            return Reaches(_left, centre, ground, radius) && Reaches(_right, centre, ground, radius) && Reaches(_bottom, centre, ground, radius)
                && Reaches(_top, centre, ground, radius) && Reaches(_near, centre, ground, radius) && Reaches(_far, centre, ground, radius);
        }

        /// <summary>Not both ends of the stretch wholly behind the plane.</summary>
        private static bool Reaches(Vector4 plane, Vector3 a, Vector3 b, float radius) => Distance(plane, a) >= -radius || Distance(plane, b) >= -radius;

        private static float Distance(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;
    }

    private static int Bucket(PrimitiveShape shape, bool unlit) => (int)shape * 2 + (unlit ? 1 : 0);

    private void AddGround(FrameOutput output)
    {
        _meshes.Clear();
        _world.GetAll(_meshes);
        foreach (var m in _meshes)
        {
            if (m.Mesh != null && m.IsActiveAndEnabled)
            {
                output.Meshes.Add(new MeshEntry(m.Mesh, m.Transform.LocalToWorld));
            }
        }
        _blobs.Clear();
        _world.GetAll(_blobs);
        foreach (var b in _blobs)
        {
            if (b.IsActiveAndEnabled)
            {
                var at = b.Transform.Position with { Y = 0 };
                // A patch stretches a little along the sun's way: twice its radius holds it.
                if (!_hasView || _view.Classify(at, b.Radius * 2) != GroupView.Out)
                {
                    output.Blobs.Add(new BlobEntry(at, b.Radius));
                }
            }
        }
    }

    private void AddRings(FrameOutput output)
    {
        _rings.Clear();
        _world.GetAll(_rings);
        foreach (var ring in _rings)
        {
            if (ring.Visible && ring.IsActiveAndEnabled)
            {
                output.Rings.Add(new RingEntry(ring.Center, ring.Radius, ring.Width, ring.Color));
            }
        }
    }

    /// <summary>Bars and texts over objects: projected and laid flat on the screen, under the interface.</summary>
    private void AddLabels(FrameOutput output, Camera camera)
    {
        var screen = _world.Screen;
        var scale = MathF.Min(screen.X / 1080f, screen.Y / 1920f);
        _bars.Clear();
        _world.GetAll(_bars);
        foreach (var bar in _bars)
        {
            if (!bar.IsActiveAndEnabled || (bar.HideWhenFull && bar.Fill >= 1) || !OnScreen(camera, bar.Anchor, out var at))
            {
                continue;
            }
            var w = bar.Width * scale;
            var h = bar.Height * scale;
            if (at.X < -w || at.X > screen.X + w || at.Y < -h || at.Y > screen.Y + h)
            {
                continue;
            }
            var back = new Rect(at.X - w / 2, at.Y - h / 2, w, h);
            output.ScreenDraws.Add(new ScreenEntry(ScreenDrawKind.Rect, back, bar.BackColor, h / 2));
            var fill = Math.Clamp(bar.Fill, 0, 1);
            if (fill > 0)
            {
                var edge = MathF.Max(1, h * 0.2f);
                var inner = new Rect(back.X + edge, back.Y + edge, (w - 2 * edge) * fill, h - 2 * edge);
                output.ScreenDraws.Add(new ScreenEntry(ScreenDrawKind.Rect, inner, bar.FillColor, inner.Height / 2));
            }
        }
        _texts.Clear();
        _world.GetAll(_texts);
        foreach (var label in _texts)
        {
            if (!label.IsActiveAndEnabled || label.Text.Length == 0 || !OnScreen(camera, label.Anchor, out var at))
            {
                continue;
            }
            var size = label.FontSize * scale;
            output.ScreenDraws.Add(new ScreenEntry(ScreenDrawKind.Text, new Rect(at.X - size * 4, at.Y - size, size * 8, size * 2), label.Color, 0, label.Text, size, TextAlign.Center, true));
        }
    }

    private static bool OnScreen(Camera camera, Vector3 world, out Vector2 at)
    {
        var p = camera.WorldToScreenPoint(world);
        at = new Vector2(p.X, p.Y);
        return p.Z > 0 && float.IsFinite(p.X) && float.IsFinite(p.Y);
    }

    /// <summary>Floating interfaces first, then every canvas: elements depth-first in sibling order, images before their text.</summary>
    private void AddInterfaces(FrameOutput output)
    {
        _canvases.Clear();
        _world.GetAll(_canvases);
        _floating.Clear();
        _world.GetAll(_floating);
        Canvas? first = null;
        foreach (var c in _canvases)
        {
            if (c.IsActiveAndEnabled)
            {
                first = c;
                break;
            }
        }
        var screenScale = first?.ScaleFactor ?? 1f;
        output.UiScale = screenScale;
        SpreadFloating();
        foreach (var floating in _floating)
        {
            if (floating.IsActiveAndEnabled)
            {
                AddTree(output, floating.SceneObject, screenScale);
            }
        }
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled)
            {
                AddTree(output, canvas.SceneObject, canvas.ScaleFactor);
            }
        }
        if (output.Tooltip != null)
        {
            output.TooltipAt = _world.Input.PointerPosition;
        }
    }

    /// <summary>
    /// Floating canvases that would cover each other are stacked: the one lowest on the screen
    /// (the nearest) keeps its place, and each one above it moves up until it is clear of all
    /// placed before it.
    /// </summary>
    private void SpreadFloating()
    {
        _placed.Clear();
        foreach (var floating in _floating)
        {
            floating.ScreenShift = Vector2.Zero;
            if (floating.IsActiveAndEnabled && floating.TryGetScreenOrigin(out var origin, out var scale))
            {
                _placed.Add((floating, new Rect(origin.X, origin.Y, floating.Size.X * scale, floating.Size.Y * scale)));
            }
        }
        _placed.Sort(LowestFirst);
        for (var i = 1; i < _placed.Count; i++)
        {
            var (canvas, rect) = _placed[i];
            var gap = rect.Height * 0.08f;
            // Each move clears one rectangle; going round once per placed one settles every case.
            for (var round = 0; round < i; round++)
            {
                var moved = false;
                for (var j = 0; j < i; j++)
                {
                    var other = _placed[j].Rect;
                    if (rect.X < other.X + other.Width && other.X < rect.X + rect.Width && rect.Y < other.Y + other.Height + gap && other.Y < rect.Y + rect.Height + gap)
                    {
                        rect = rect with { Y = other.Y - gap - rect.Height };
                        moved = true;
                    }
                }
                if (!moved)
                {
                    break;
                }
            }
            canvas.ScreenShift = new Vector2(0, rect.Y - _placed[i].Rect.Y);
            _placed[i] = (canvas, rect);
        }
    }

    private void AddTree(FrameOutput output, SceneObject obj, float scale)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        if (obj.GetComponent<UiRect>() is { } rect)
        {
            var screen = rect.ScreenRect;
            var greyed = false;
            if (obj.GetComponent<UiButton>() is { Enabled: true } button)
            {
                (screen, greyed) = ButtonLook(output, button, screen);
            }
            if (obj.GetComponent<UiImage>() is { Enabled: true } image)
            {
                AddImage(output, image, screen, scale, greyed);
            }
            if (obj.GetComponent<UiText>() is { Enabled: true } text && text.Text.Length > 0)
            {
                var color = greyed ? Grey(text.Color) : text.Color;
                output.ScreenDraws.Add(new ScreenEntry(ScreenDrawKind.Text, screen, color, 0, text.Text, text.FontSize * scale * rect.HierarchyScale, text.Align, text.Outline, text.Wrap));
            }
        }
        foreach (var child in obj.Transform.Children)
        {
            AddTree(output, child.Owner, scale);
        }
    }

    /// <summary>Buttons grow under the pointer, sink while pressed, and grey out when they cannot be used.</summary>
    private static (Rect, bool Greyed) ButtonLook(FrameOutput output, UiButton button, Rect r)
    {
        output.Buttons.Add(r);
        if (button.Hovered && button.Tooltip.Length > 0)
        {
            output.Tooltip = button.Tooltip;
            output.TooltipOver = r;
        }
        if (!button.Interactable)
        {
            return (r, true);
        }
        var grow = button.Pressed ? 0.96f : button.Hovered ? 1.05f : 1f;
        var sink = button.Pressed ? r.Height * 0.04f : 0;
        var w = r.Width * grow;
        var h = r.Height * grow;
        return (new Rect(r.Center.X - w / 2, r.Center.Y - h / 2 + sink, w, h), false);
    }

    private static Color Grey(Color c)
    {
        var luma = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        return new Color(luma * 0.8f + 0.1f, luma * 0.8f + 0.1f, luma * 0.8f + 0.1f, c.A * 0.85f);
    }

    private static void AddImage(FrameOutput output, UiImage image, Rect screen, float scale, bool greyed)
    {
        var color = image.Color;
        if (image.Sprite is { } sprite)
        {
            color = new Color(color.R * sprite.Tint.R, color.G * sprite.Tint.G, color.B * sprite.Tint.B, color.A * sprite.Tint.A);
        }
        if (greyed)
        {
            color = Grey(color);
        }
        var fill = Math.Clamp(image.FillAmount, 0, 1);
        if (fill <= 0 || color.A <= 0)
        {
            return;
        }
        output.ScreenDraws.Add(new ScreenEntry(ScreenDrawKind.Rect, new Rect(screen.X, screen.Y, screen.Width * fill, screen.Height), color, image.CornerRadius * scale));
        if (image.Sprite is { Glyph.Length: > 0 } glyphSprite)
        {
            output.ScreenDraws.Add(new ScreenEntry(ScreenDrawKind.Text, screen, Color.White, 0, glyphSprite.Glyph, screen.Height * 0.7f, TextAlign.Center, true));
        }
    }
}
