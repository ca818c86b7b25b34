using System.Globalization;
using System.Numerics;
using Ringhold.Engine;
using Ringhold.Game.Shell;

namespace Ringhold.Game;

/// <summary>
/// Numbers that rise over a zombie and fade each time it is hit, when the player wants them. A
/// small ring of labels is reused, so a crowd under fire costs no new objects. Only looks: nothing
/// here touches the game's state or its random numbers.
/// </summary>
public class DamageNumbers : Component
{
    /// <summary>Labels kept for reuse; the oldest is taken when all are rising.</summary>
    public int Count = 48;

    /// <summary>Seconds a number stays up.</summary>
    public float Life = 0.9f;

    /// <summary>Units a number rises over its life.</summary>
    public float Rise = 3;

    public Color Color = new(1f, 0.93f, 0.55f);

    [NotCopied] private readonly List<(WorldText Label, float Age)> m_Labels = new();
    [NotCopied] private int m_Next;

    protected override void OnCreate() => World.Services.Set(this);

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
    }

    /// <summary>Shows a hit of <paramref name="damage"/> over <paramref name="at"/>.</summary>
    public void Show(Vector3 at, float damage)
    {
        if (World.Services.Find<PlayPrefs>() is not { ShowDamageNumbers: true } || damage <= 0)
        {
            return;
        }
        if (m_Labels.Count < Count)
        {
            var obj = World.CreateObject("DamageNumber", Transform);
            m_Labels.Add((obj.AddComponent(new WorldText { FontSize = 46, Color = Color }), Life));
        }
        var i = m_Next % m_Labels.Count;
        m_Next = i + 1;
        var label = m_Labels[i].Label;
        label.Transform.Position = at;
        label.Offset = new Vector3(0, 3, 0);
        label.Text = MathF.Round(damage).ToString(CultureInfo.InvariantCulture);
        label.Color = Color;
        label.SceneObject.SetActive(true);
        m_Labels[i] = (label, 0);
    }

    protected override void OnUpdate()
    {
        var dt = World.Time.DeltaTime;
        for (var i = 0; i < m_Labels.Count; i++)
        {
            var (label, age) = m_Labels[i];
            if (age >= Life)
            {
                continue;
            }
            age += dt;
            m_Labels[i] = (label, age);
            if (age >= Life)
            {
                label.SceneObject.SetActive(false);
                continue;
            }
            var t = age / Life;
            label.Offset = new Vector3(0, 3 + Rise * t, 0);
            // Full strength most of its life, then a quick fade.
            label.Color = Color with { A = t < 0.6f ? 1 : 1 - (t - 0.6f) / 0.4f };
        }
    }
}
