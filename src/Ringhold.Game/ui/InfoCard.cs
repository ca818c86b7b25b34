using System.Numerics;
using System.Text;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// A card of numbers for what the pointer rests on, or what a tap picked (on a touch screen
/// nothing hovers): a zombie's kind, health, speed, damage and reward; a tower's level, damage,
/// rate, range, bounces, ammunition and kills in this level; the porters' grades at the keep; the
/// walls' health. While a tower is dragged over another it tells what letting go would do: the
/// merged level and how its numbers change, or a swap. It only reads the game.
/// </summary>
public class InfoCard : Component
{
    public UiRect? Card;
    public UiText? Title;
    public List<UiText> Lines = new();

    /// <summary>Pixels a press may travel and still count as a tap.</summary>
    public float TapSlop = 12;

    [NotCopied] private SceneObject? m_Pinned;
    [NotCopied] private SceneObject? m_PressOn;
    [NotCopied] private Vector2 m_PressAt;
    // This tick's lines are written into kept builders and turned into texts only when they differ
    // from those on the card: a steady card makes no strings.
    [NotCopied] private readonly List<StringBuilder> m_Text = new();
    [NotCopied] private int m_Count;
    // How many lines the card was written with (-1: hidden since), and the builders' characters
    // on their way into the labels, which make strings only when they are read.
    [NotCopied] private int m_ShownCount = -1;
    [NotCopied] private char[] m_Chars = new char[128];
    // A zombie's health or a tower's ammunition runs through the same lines again and again.
    [NotCopied] private readonly TextCache m_Made = new();

    /// <summary>What the card shows now (tests and the built-in player read it); null when hidden.</summary>
    public SceneObject? Showing { get; private set; }

    /// <summary>The tower the dragged one would merge or swap with, while the card previews it.</summary>
    public Tower? Previewing { get; private set; }

    protected override void OnUpdate()
    {
        if (Card == null || GameManager.Instance is not { } gm || Base.Instance is not { } b)
        {
            return;
        }
        var input = World.Input;
        var dragged = Operation.Instance?.ChoiceTower?.GetComponent<Tower>();
        var hovered = dragged == null && !World.Ui.PointerOverUi ? Pick(gm) : null;
        if (input.PrimaryDown)
        {
            m_PressOn = World.Ui.PointerOverUi ? m_Pinned : hovered;
            m_PressAt = input.PointerPosition;
        }
        if (input.PrimaryUp && Vector2.Distance(m_PressAt, input.PointerPosition) <= TapSlop && !World.Ui.PressBeganOnUi)
        {
            m_Pinned = m_PressOn;
        }
        if (m_Pinned is { } pinned && (!pinned.ActiveInHierarchy || pinned.GetComponent<Zombie>() is { Health: <= 0 }))
        {
            m_Pinned = null;
        }
        m_Count = 0;
        Previewing = null;
        SceneObject? subject;
        Vector2 at;
        if (dragged != null)
        {
            subject = Preview(dragged);
            at = input.PointerPosition + new Vector2(30, -30) * Scale;
        }
        else
        {
            subject = hovered ?? m_Pinned;
            if (subject != null)
            {
                Describe(gm, b, subject);
            }
            at = hovered != null ? input.PointerPosition + new Vector2(26, 26) * Scale : ScreenPoint(subject);
        }
        Showing = m_Count > 0 ? subject : null;
        Show(at);
    }

    private float Scale => World.FindComponent<Canvas>()?.ScaleFactor ?? 1;

    private SceneObject? Pick(GameManager gm)
    {
        var cam = World.MainCamera;
        if (cam == null)
        {
            return null;
        }
        var ray = cam.ScreenPointToRay(World.Input.PointerPosition);
        if (!World.Physics.Raycast(ray, out var hit, 1000, gm.Enemy | gm.Tower | gm.BaseLayMask | gm.Wall))
        {
            return null;
        }
        var obj = hit.Object;
        if (obj.GetComponentInParent<Zombie>() is { Health: > 0 } z)
        {
            return z.SceneObject;
        }
        if (obj.GetComponent<Tower>() is { TowerLevel: > 0 } t)
        {
            return t.SceneObject;
        }
        return obj.CompareTag("Base") || obj.CompareTag("Wall") ? obj : null;
    }

    private Vector2 ScreenPoint(SceneObject? obj)
    {
        if (obj == null || World.MainCamera is not { } cam)
        {
            return Vector2.Zero;
        }
        var p = cam.WorldToScreenPoint(obj.Transform.Position + new Vector3(0, 3, 0));
        return new Vector2(p.X, p.Y) + new Vector2(30, -40) * Scale;
    }

    private void Describe(GameManager gm, Base b, SceneObject subject)
    {
        if (subject.GetComponent<Zombie>() is { } z)
        {
            var kind = z.Type switch
            {
                EEnemyType.Zombie => "Zombie",
                EEnemyType.MiddleZombie => "Middle zombie",
                EEnemyType.BigZombie => "Giant zombie",
                _ => gm.EnemyKinds.Find((int)z.Type)?.Name ?? "Zombie",
            };
            Add(kind);
            Line().Append("Health ").AppendNum(MathF.Ceiling(z.Health)).Append(" / ").AppendNum(z.MaxHealth);
            Line().Append("Speed ").AppendNum(z.MoveSpeed);
            Line().Append("Damage ").AppendNum(z.AttackPower).Append(" a blow");
            Line().Append("Reward ").AppendNum(Reward(gm, z)).Append(" coins");
        }
        else if (subject.GetComponent<Tower>() is { } t)
        {
            var f = TowerFigures.ForLevel(World, t.TowerLevel);
            var kills = b.AllTowers.IndexOf(t) is var i and >= 0 and < LevelRecord.Slots ? LevelLog.Instance.Current.Towers[i].Kills : 0;
            Line().Append("Tower, level ").AppendNum(t.TowerLevel);
            Line().Append("Damage ").AppendNum(t.AttackPower).Append(" a hit, ").AppendNum(MathF.Round(t.CriticalHitRate * 100)).Append("% double");
            Line().Append("Rate ").AppendNum(MathF.Round(f.Rate, 2)).Append(" shots a second");
            Line().Append("Range ").AppendNum(t.AttackRange).Append(", bounces ").AppendNum(f.Bounces);
            Line().Append("Ammunition ").AppendNum(t.AmmunitionQuantity).Append(" / ").AppendNum(t.MaxAmmunitionQuantity);
            Line().Append("Kills this level ").AppendNum(kills);
        }
        else if (subject.CompareTag("Base"))
        {
            var d = gm.Porterdata;
            Add("Keep: the porters");
            Line().Append("Porters ").AppendNum(b.AllPorters.Count).Append(", grade ").AppendNum(d.PorterNumGrade);
            Line().Append("Speed ").AppendNum(b.PoeterSpeed).Append(", grade ").AppendNum(d.PorterSpeedGrade);
            Line().Append("Load ").AppendNum((int)b.PorterVolume).Append(", grade ").AppendNum(d.PorterVolumeGrade);
            Line().Append("Deliveries waiting ").AppendNum(b.AllMissions.Count);
        }
        else if (subject.CompareTag("Wall"))
        {
            Add("Walls");
            Line().Append("Health ").AppendNum(MathF.Max(0, b.WallHealth)).Append(" / ").AppendNum(gm.FullWallHealth);
            Line().Append("Grade ").AppendNum(gm.Porterdata.WallHealthGrade);
            Line().Append("Blows taken ").AppendNum(b.WallHits);
        }
    }

    /// <summary>The merge or swap that letting the dragged tower go would make.</summary>
    private SceneObject? Preview(Tower dragged)
    {
        var partner = dragged.MergeTower?.GetComponent<Tower>();
        if (partner == null)
        {
            return null;
        }
        Previewing = partner;
        if (partner.TowerLevel != dragged.TowerLevel || partner.TowerLevel == partner.TopLevel)
        {
            Add("Swap");
            if (partner.TowerLevel == 0)
            {
                Line().Append("Level ").AppendNum(dragged.TowerLevel).Append(" moves to the empty slot");
            }
            else
            {
                Line().Append("Level ").AppendNum(dragged.TowerLevel).Append(" and level ").AppendNum(partner.TowerLevel).Append(" change places");
            }
            return partner.SceneObject;
        }
        var now = TowerFigures.ForLevel(World, partner.TowerLevel);
        var next = TowerFigures.ForLevel(World, partner.TowerLevel + 1);
        Line().Append("Merge: level ").AppendNum(now.Level).Append(" becomes ").AppendNum(next.Level);
        AppendChange(Line(), "Damage", now.Damage, next.Damage);
        AppendChange(Line(), "Rate", MathF.Round(now.Rate, 2), MathF.Round(next.Rate, 2));
        AppendChange(Line(), "Range", now.Range, next.Range);
        AppendChange(Line(), "Capacity", now.Capacity, next.Capacity);
        return partner.SceneObject;
    }

    public static string Change(string what, float from, float to) => AppendChange(new StringBuilder(), what, from, to).ToString();

    private static StringBuilder AppendChange(StringBuilder line, string what, float from, float to)
    {
        var d = MathF.Round(to - from, 2);
        line.Append(what).Append(' ').AppendNum(from).Append(" -> ").AppendNum(to).Append(" (");
        if (d == 0)
        {
            return line.Append("same)");
        }
        return line.Append(d > 0 ? "+" : "").AppendNum(d).Append(')');
    }

    /// <summary>The coins a kill pays, by the kind's rule in the catalogue.</summary>
    private static int Reward(GameManager gm, Zombie z) => (int)gm.EnemyKinds.Reward(z.SceneObject.Name, gm.BaseData);

    private void Add(string line) => Line().Append(line);

    /// <summary>The next line of the card, empty.</summary>
    private StringBuilder Line()
    {
        if (m_Count == m_Text.Count)
        {
            m_Text.Add(new StringBuilder(64));
        }
        return m_Text[m_Count++].Clear();
    }

    /// <summary>Writes the texts when they change, and keeps the card on the screen near <paramref name="at"/>.</summary>
    private void Show(Vector2 at)
    {
        var visible = m_Count > 0;
        if (Card!.SceneObject.ActiveSelf != visible)
        {
            Card.SceneObject.SetActive(visible);
        }
        if (!visible)
        {
            m_ShownCount = -1;
            return;
        }
        if (m_ShownCount != m_Count || !SameAsShown())
        {
            // Only the lines that changed are written again (a zombie's health, a tower's ammunition).
            m_ShownCount = m_Count;
            if (Title != null)
            {
                Title.Strings = m_Made;
                Title.SetText(Chars(m_Text[0]));
            }
            for (var i = 0; i < Lines.Count; i++)
            {
                Lines[i].Strings = m_Made;
                Lines[i].SetText(i + 1 < m_Count ? Chars(m_Text[i + 1]) : default);
            }
            Card.Size = Card.Size with { Y = 82 + 46 * (m_Count - 1) };
        }
        var scale = Scale;
        var size = Card.Size * scale;
        var screen = World.Screen;
        var p = new Vector2(Math.Clamp(at.X, 4, MathF.Max(4, screen.X - size.X - 4)), Math.Clamp(at.Y, 4, MathF.Max(4, screen.Y - size.Y - 4)));
        Card.PlaceAtScreenPoint(p);
    }

    private bool SameAsShown()
    {
        if (Title != null && !Title.TextEquals(Chars(m_Text[0])))
        {
            return false;
        }
        for (var i = 0; i < Lines.Count && i + 1 < m_Count; i++)
        {
            if (!Lines[i].TextEquals(Chars(m_Text[i + 1])))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A line's characters, in a buffer of the card's valid until the next call.</summary>
    private ReadOnlySpan<char> Chars(StringBuilder line)
    {
        if (m_Chars.Length < line.Length)
        {
            m_Chars = new char[Math.Max(line.Length, 2 * m_Chars.Length)];
        }
        line.CopyTo(0, m_Chars, line.Length);
        return m_Chars.AsSpan(0, line.Length);
    }
}
