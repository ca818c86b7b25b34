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
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<DrawEntry>[] _opaque = NewBuckets();
    private readonly List<DrawEntry>[] _seeThrough = NewBuckets();
    private readonly List<RingMarker> _rings = new();
    private readonly List<TriangleMeshRenderer> _meshes = new();
    private readonly List<BlobShadow> _blobs = new();
    private readonly List<WorldBar> _bars = new();
    private readonly List<WorldText> _texts = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<WorldCanvas> _floating = new();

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
        _renderers.Clear();
        _world.GetAll(_renderers);
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }
            var seeThrough = r.Color.A < 1;
            var flags = (r.Unlit ? DrawFlags.Unlit : DrawFlags.None) | (seeThrough ? DrawFlags.SeeThrough : DrawFlags.None) | (r.CastsShadow ? DrawFlags.None : DrawFlags.NoShadow);
            (seeThrough ? _seeThrough : _opaque)[Bucket(r.Shape, r.Unlit)].Add(new DrawEntry(r.Shape, r.ShapeToWorld, r.Color, flags));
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
                var at = b.Transform.Position;
                output.Blobs.Add(new BlobEntry(at with { Y = 0 }, b.Radius));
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
                output.ScreenDraws.Add(new ScreenEntry(ScreenDrawKind.Text, screen, color, 0, text.Text, text.FontSize * scale * rect.HierarchyScale, text.Align, text.Outline));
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
        if (button.Hovered && button.Tooltip.Length > 0)
        {
            output.Tooltip = button.Tooltip;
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
