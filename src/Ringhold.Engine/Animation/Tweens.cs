using System.Numerics;

namespace Ringhold.Engine;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    /// <summary>Eases out, as tweening libraries commonly do when no ease is given.</summary>
    Default,
    Linear,
    OutSine,
    InOutQuint,
}

/// <summary>What a built-in tween moves (<see cref="Tween.Move"/>); Custom calls the setter it was given.</summary>
internal enum TweenKind
{
    Custom,
    RectY,
    LocalY,
    Scale,
    ImageAlpha,
    TextAlpha,
}

/// <summary>A value moving from where it was to a target over a duration of game time.</summary>
public sealed class Tween
{
    internal Tween(Action<float> apply, float duration, Ease ease, object? target)
    {
        Apply = apply;
        Duration = duration;
        Ease = ease;
        Target = target;
        // A target given as (object, channel) is matched as the built-in tweens' targets are.
        if (target is System.Runtime.CompilerServices.ITuple { Length: 2 } pair && pair[1] is string channel)
        {
            Key = pair[0];
            Channel = channel;
        }
        Holder = HolderOf(Key);
        HolderLife = Holder?.Life ?? 0;
    }

    // The built-in tweens say what they move instead of holding closures: a coin pop-up's four
    // fades cost one object each, not three.
    internal Tween(TweenKind kind, object key, string channel, float from, float to, Vector3 fromV, Vector3 toV, float duration, Ease ease) =>
        Set(kind, key, channel, from, to, fromV, toV, duration, ease);

    /// <summary>Makes a built-in tween nobody holds new again for its next use.</summary>
    internal void Set(TweenKind kind, object key, string channel, float from, float to, Vector3 fromV, Vector3 toV, float duration, Ease ease)
    {
        Kind = kind;
        Key = key;
        Channel = channel;
        From = from;
        To = to;
        FromV = fromV;
        ToV = toV;
        Duration = duration;
        Ease = ease;
        Holder = HolderOf(key);
        HolderLife = Holder?.Life ?? 0;
        Elapsed = 0;
        IsDone = false;
    }

    /// <summary>Started by a call that hands back no tween: once done, the system uses it again.</summary>
    internal bool Unheld { get; init; }

    private static SceneObject? HolderOf(object? key) => key switch
    {
        Component c => c.SceneObject,
        Transform t => t.Owner,
        _ => null,
    };

    // The object the target lives on and its life then: a kept copy made new again ends the tween.
    private SceneObject? Holder { get; set; }

    private int HolderLife { get; set; }

    internal bool Outlived => Holder != null && Holder.Life != HolderLife;

    private Action<float>? Apply { get; }

    internal TweenKind Kind { get; private set; }

    private float From { get; set; }

    private float To { get; set; }

    private Vector3 FromV { get; set; }

    private Vector3 ToV { get; set; }

    /// <summary>The target of a tween made with one that is no (object, channel) pair.</summary>
    internal object? Target { get; }

    /// <summary>What the tween moves, and which of its values: a new tween of both replaces it.</summary>
    internal object? Key { get; private set; }

    internal string? Channel { get; private set; }

    /// <summary>Sets the value at progress <paramref name="p"/>; at <paramref name="end"/>, exactly the target value.</summary>
    internal void Move(float p, bool end = false)
    {
        var v = end ? To : From + (To - From) * p;
        switch (Kind)
        {
            case TweenKind.RectY:
            {
                var rect = (UiRect)Key!;
                rect.AnchoredPosition = rect.AnchoredPosition with { Y = v };
                break;
            }
            case TweenKind.LocalY:
            {
                var transform = (Transform)Key!;
                transform.LocalPosition = transform.LocalPosition with { Y = v };
                break;
            }
            case TweenKind.Scale:
                ((Transform)Key!).LocalScale = Vector3.Lerp(FromV, ToV, v);
                break;
            case TweenKind.ImageAlpha:
            {
                var image = (UiImage)Key!;
                image.Color = image.Color with { A = v };
                break;
            }
            case TweenKind.TextAlpha:
            {
                var text = (UiText)Key!;
                text.Color = text.Color with { A = v };
                break;
            }
            default:
                Apply!(end ? 1 : p);
                break;
        }
    }

    public float Duration { get; private set; }

    public Ease Ease { get; private set; }

    public float Elapsed { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Called once when the tween reaches its end.</summary>
    public Action? OnComplete { get; set; }

    public void Kill() => IsDone = true;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return ease switch
        {
            Ease.Linear => t,
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutQuint => t < 0.5f ? 16 * t * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 5) / 2,
            _ => 1 - (1 - t) * (1 - t),
        };
    }
}

/// <summary>
/// Runs tweens in the tween phase of the tick. A new tween on the same target and channel
/// replaces the running one, so a drawer asked up while it slides down turns round smoothly.
/// </summary>
public sealed class TweenSystem
{
    private readonly World _world;
    private readonly List<Tween> _running = new();

    internal TweenSystem(World world) => _world = world;

    public int RunningCount => _running.Count;

    /// <summary>Moves a float from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween To(float from, float to, float duration, Action<float> set, Ease ease = Ease.Default, object? target = null)
    {
        var tween = new Tween(p => set(from + (to - from) * p), duration, ease, target);
        if (tween.Channel != null)
        {
            Replace(tween.Key, tween.Channel);
        }
        else if (target != null)
        {
            foreach (var t in _running)
            {
                if (Equals(t.Target, target))
                {
                    t.IsDone = true;
                }
            }
        }
        if (duration <= 0)
        {
            set(to);
            tween.IsDone = true;
            return tween;
        }
        _running.Add(tween);
        return tween;
    }

    private void Replace(object? key, string channel)
    {
        foreach (var t in _running)
        {
            if (t.Channel != null && Equals(t.Key, key) && t.Channel == channel)
            {
                t.IsDone = true;
            }
        }
    }

    // Ended tweens that no caller holds, for the next started without a handle: a crowd's coin
    // pop-ups start four tweens each.
    private readonly Stack<Tween> _free = new();

    private Tween Start(TweenKind kind, object key, string channel, float from, float to, float duration, Ease ease, Vector3 fromV = default, Vector3 toV = default) =>
        Run(new Tween(kind, key, channel, from, to, fromV, toV, duration, ease), key, channel);

    private void StartUnheld(TweenKind kind, object key, string channel, float from, float to, float duration, Ease ease)
    {
        if (_free.TryPop(out var tween))
        {
            tween.Set(kind, key, channel, from, to, default, default, duration, ease);
        }
        else
        {
            tween = new Tween(kind, key, channel, from, to, default, default, duration, ease) { Unheld = true };
        }
        Run(tween, key, channel);
        if (tween.IsDone)
        {
            _free.Push(tween);
        }
    }

    private Tween Run(Tween tween, object key, string channel)
    {
        Replace(key, channel);
        if (tween.Duration <= 0)
        {
            tween.Move(1, end: true);
            tween.IsDone = true;
            return tween;
        }
        _running.Add(tween);
        return tween;
    }

    /// <summary>Moves an interface element vertically to <paramref name="y"/> reference pixels.</summary>
    public Tween MoveY(UiRect rect, float y, float duration, Ease ease = Ease.Default) =>
        Start(TweenKind.RectY, rect, "y", rect.AnchoredPosition.Y, y, duration, ease);

    /// <summary>Moves an object vertically (world Y) to <paramref name="y"/>.</summary>
    public Tween MoveY(Transform transform, float y, float duration, Ease ease = Ease.Default) =>
        Start(TweenKind.LocalY, transform, "y", transform.LocalPosition.Y, y, duration, ease);

    /// <summary>Scales an object uniformly to <paramref name="scale"/>.</summary>
    public Tween Scale(Transform transform, float scale, float duration, Ease ease = Ease.Default) =>
        Start(TweenKind.Scale, transform, "scale", 0, 1, duration, ease, transform.LocalScale, new Vector3(scale));

    /// <summary>Fades an image to the alpha <paramref name="alpha"/>.</summary>
    public Tween Fade(UiImage image, float alpha, float duration, Ease ease = Ease.Default) =>
        Start(TweenKind.ImageAlpha, image, "fade", image.Color.A, alpha, duration, ease);

    /// <summary>Fades a text to the alpha <paramref name="alpha"/>.</summary>
    public Tween Fade(UiText text, float alpha, float duration, Ease ease = Ease.Default) =>
        Start(TweenKind.TextAlpha, text, "fade", text.Color.A, alpha, duration, ease);

    /// <summary>As <see cref="MoveY(UiRect, float, float, Ease)"/>, for a caller that keeps no handle on the tween.</summary>
    public void MoveYUnheld(UiRect rect, float y, float duration, Ease ease = Ease.Default) =>
        StartUnheld(TweenKind.RectY, rect, "y", rect.AnchoredPosition.Y, y, duration, ease);

    /// <summary>As <see cref="Fade(UiImage, float, float, Ease)"/>, for a caller that keeps no handle on the tween.</summary>
    public void FadeUnheld(UiImage image, float alpha, float duration, Ease ease = Ease.Default) =>
        StartUnheld(TweenKind.ImageAlpha, image, "fade", image.Color.A, alpha, duration, ease);

    /// <summary>As <see cref="Fade(UiText, float, float, Ease)"/>, for a caller that keeps no handle on the tween.</summary>
    public void FadeUnheld(UiText text, float alpha, float duration, Ease ease = Ease.Default) =>
        StartUnheld(TweenKind.TextAlpha, text, "fade", text.Color.A, alpha, duration, ease);

    internal void Step()
    {
        var dt = _world.Time.DeltaTime;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _running[i];
            if (t.IsDone)
            {
                continue;
            }
            if (t.Key is Component { IsDestroyed: true } or Transform { Owner.IsDestroyed: true } || t.Outlived)
            {
                t.IsDone = true;
                continue;
            }
            t.Elapsed += dt;
            var p = Tween.Evaluate(t.Ease, t.Elapsed / t.Duration);
            try
            {
                t.Move(p);
            }
            catch (Exception ex)
            {
                _world.ReportException(ex, "tween");
            }
            if (t.Elapsed >= t.Duration)
            {
                t.IsDone = true;
                if (t.OnComplete != null)
                {
                    _world.SafeRun(t.OnComplete, "tween end");
                }
            }
        }
        foreach (var t in _running)
        {
            if (t.IsDone && t.Unheld)
            {
                t.OnComplete = null;
                _free.Push(t);
            }
        }
        _running.RemoveAll(static t => t.IsDone);
    }
}
