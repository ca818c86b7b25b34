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

/// <summary>A value moving from where it was to a target over a duration of game time.</summary>
public sealed class Tween
{
    internal Tween(Action<float> apply, float duration, Ease ease, object? target)
    {
        Apply = apply;
        Duration = duration;
        Ease = ease;
        Target = target;
        Holder = target switch
        {
            (Component c, _) => c.SceneObject,
            (Transform t, _) => t.Owner,
            _ => null,
        };
        HolderLife = Holder?.Life ?? 0;
    }

    // The object the target lives on and its life then: a kept copy made new again ends the tween.
    private SceneObject? Holder { get; }

    private int HolderLife { get; }

    internal bool Outlived => Holder != null && Holder.Life != HolderLife;

    internal Action<float> Apply { get; }

    internal object? Target { get; }

    public float Duration { get; }

    public Ease Ease { get; }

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
        if (target != null)
        {
            foreach (var t in _running)
            {
                if (Equals(t.Target, target))
                {
                    t.IsDone = true;
                }
            }
        }
        var tween = new Tween(p => set(from + (to - from) * p), duration, ease, target);
        if (duration <= 0)
        {
            set(to);
            tween.IsDone = true;
            return tween;
        }
        _running.Add(tween);
        return tween;
    }

    /// <summary>Moves an interface element vertically to <paramref name="y"/> reference pixels.</summary>
    public Tween MoveY(UiRect rect, float y, float duration, Ease ease = Ease.Default) =>
        To(rect.AnchoredPosition.Y, y, duration, v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }, ease, (rect, "y"));

    /// <summary>Moves an object vertically (world Y) to <paramref name="y"/>.</summary>
    public Tween MoveY(Transform transform, float y, float duration, Ease ease = Ease.Default) =>
        To(transform.LocalPosition.Y, y, duration, v => transform.LocalPosition = transform.LocalPosition with { Y = v }, ease, (transform, "y"));

    /// <summary>Scales an object uniformly to <paramref name="scale"/>.</summary>
    public Tween Scale(Transform transform, float scale, float duration, Ease ease = Ease.Default)
    {
        var from = transform.LocalScale;
        var to = new Vector3(scale);
        return To(0, 1, duration, p => transform.LocalScale = Vector3.Lerp(from, to, p), ease, (transform, "scale"));
    }

    /// <summary>Fades an image to the alpha <paramref name="alpha"/>.</summary>
    public Tween Fade(UiImage image, float alpha, float duration, Ease ease = Ease.Default) =>
        To(image.Color.A, alpha, duration, a => image.Color = image.Color with { A = a }, ease, (image, "fade"));

    /// <summary>Fades a text to the alpha <paramref name="alpha"/>.</summary>
    public Tween Fade(UiText text, float alpha, float duration, Ease ease = Ease.Default) =>
        To(text.Color.A, alpha, duration, a => text.Color = text.Color with { A = a }, ease, (text, "fade"));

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
            if (t.Target is (Component { IsDestroyed: true }, _) or (Transform { Owner.IsDestroyed: true }, _) || t.Outlived)
            {
                t.IsDone = true;
                continue;
            }
            t.Elapsed += dt;
            var p = Tween.Evaluate(t.Ease, t.Elapsed / t.Duration);
            try
            {
                t.Apply(p);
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
        _running.RemoveAll(static t => t.IsDone);
    }
}
