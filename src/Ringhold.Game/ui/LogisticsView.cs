using System.Globalization;
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// The logistics view, turned on and off with L or its button: each porter's route on the ground
/// (gold to a tower with its load, grey back to the keep), the deliveries waiting in their order,
/// and over each tower a bar of its ammunition with what is on the way to it. A tower that will
/// run dry before its help arrives is marked red. It only reads the game.
/// </summary>
public class LogisticsView : Component
{
    public UiRect? List;
    public UiText? Heading;
    public List<UiText> Rows = new();
    public UiButton? Toggle;

    public static readonly Color Carrying = new(0.98f, 0.78f, 0.25f, 0.9f);
    public static readonly Color Returning = new(0.75f, 0.75f, 0.75f, 0.6f);
    public static readonly Color Stock = new(0.94f, 0.7f, 0.16f);
    public static readonly Color OnTheWay = new(0.55f, 0.8f, 1f);
    public static readonly Color Dry = new(0.9f, 0.2f, 0.17f);

    /// <summary>Seconds a porter takes from taking a mission to walking off with the load.</summary>
    public float LiftSeconds = 0.1f;

    [NotCopied] private bool m_On;
    [NotCopied] private SceneObject? m_Root;
    [NotCopied] private readonly List<MeshRenderer> m_Lines = new();
    [NotCopied] private readonly List<WorldText> m_Loads = new();
    [NotCopied] private readonly List<(WorldBar Way, WorldBar Stock, RingMarker Ring)> m_Towers = new();
    [NotCopied] private readonly List<int> m_Shown = new();
    [NotCopied] private readonly List<int> m_Showing = new();
    [NotCopied] private int m_LoadVolume = -1;
    [NotCopied] private string m_LoadText = "";
    // A row's ammunition counts down and is filled again: its texts, when read, come round again.
    [NotCopied] private readonly TextCache m_Made = new();

    public bool On => m_On;

    /// <summary>Towers marked as running dry before help comes, at the last step.</summary>
    public List<Tower> RunningDry { get; } = new();

    public void Switch() => SetOn(!m_On);

    public void SetOn(bool on)
    {
        m_On = on;
        if (Toggle?.GetComponentInChildren<UiText>() is { } label)
        {
            label.Text = on ? "Hide supply" : "Logistics";
        }
    }

    protected override void OnUpdate()
    {
        if (World.Input.GetKeyDown(Key.L))
        {
            Switch();
        }
        var b = Base.Instance;
        if (b == null)
        {
            return;
        }
        m_Root ??= World.CreateObject("Logistics");
        // The offers' drawer, when up, stands where the list and the button are.
        var drawer = GameManager.Instance.GetUI("Panel_Normal")?.GetComponent<Panel_PanelNormal>() is { DrawerOpen: true, ChoiceBtn: { } up }
            && up.GetComponent<UiRect>() is { } rect && rect.AnchoredPosition.Y < UiFormat.Down(-1550) - 1;
        var open = m_On && !drawer;
        if (Toggle != null && Toggle.SceneObject.ActiveSelf == drawer)
        {
            Toggle.SceneObject.SetActive(!drawer);
        }
        if (List != null && List.SceneObject.ActiveSelf != open)
        {
            List.SceneObject.SetActive(open);
        }
        if (m_Root.ActiveSelf != m_On)
        {
            m_Root.SetActive(m_On);
        }
        RunningDry.Clear();
        if (!m_On)
        {
            return;
        }
        Routes(b);
        Towers(b);
        if (open)
        {
            Missions(b);
        }
    }

    private void Routes(Base b)
    {
        var used = 0;
        var loads = 0;
        var home = b.Transform.Position;
        foreach (var porter in b.AllPorters)
        {
            if (!porter.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            var at = porter.Transform.Position;
            if (porter.Target is { } target)
            {
                Line(used++, at, target.Transform.Position, Carrying);
                var label = Load(loads++);
                label.Transform.Position = at;
                label.Text = LoadText((int)b.PorterVolume);
            }
            else if (porter.IsWork)
            {
                Line(used++, at, home, Returning);
            }
        }
        for (var i = used; i < m_Lines.Count; i++)
        {
            m_Lines[i].Enabled = false;
        }
        for (var i = loads; i < m_Loads.Count; i++)
        {
            m_Loads[i].Text = "";
        }
    }

    private void Line(int index, Vector3 from, Vector3 to, Color color)
    {
        while (m_Lines.Count <= index)
        {
            var obj = World.CreateObject("Route", m_Root!.Transform);
            m_Lines.Add(obj.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Unlit = true }));
        }
        var line = m_Lines[index];
        var d = to - from;
        d.Y = 0;
        var length = d.Length();
        line.Enabled = length > 0.1f;
        if (!line.Enabled)
        {
            return;
        }
        line.Transform.Position = ((from + to) / 2) with { Y = 0.15f };
        line.Transform.Forward = d / length;
        line.Size = new Vector3(0.35f, 0.05f, length);
        line.Color = color;
    }

    private WorldText Load(int index)
    {
        while (m_Loads.Count <= index)
        {
            var obj = World.CreateObject("Load", m_Root!.Transform);
            m_Loads.Add(obj.AddComponent(new WorldText { Offset = new Vector3(0, 2.6f, 0), FontSize = 34, Color = Carrying }));
        }
        return m_Loads[index];
    }

    private void Towers(Base b)
    {
        var towers = b.AllTowers;
        while (m_Towers.Count < towers.Count)
        {
            var obj = World.CreateObject("Supply", m_Root!.Transform);
            var way = obj.AddComponent(new WorldBar { Width = 190, Height = 26, FillColor = OnTheWay });
            var stock = obj.AddComponent(new WorldBar { Width = 190, Height = 26, FillColor = Stock, BackColor = Color.Clear });
            var ring = obj.AddComponent(new RingMarker { Color = Dry, Radius = 3.2f, Width = 0.5f });
            m_Towers.Add((way, stock, ring));
        }
        var height = GameManager.Instance.TowerHeight;
        for (var i = 0; i < m_Towers.Count; i++)
        {
            var (way, stock, ring) = m_Towers[i];
            var tower = i < towers.Count ? towers[i] : null;
            var built = tower is { TowerLevel: > 0 };
            way.Enabled = stock.Enabled = built;
            ring.Visible = false;
            if (!built)
            {
                continue;
            }
            way.Transform.Position = tower!.TowerPos;
            way.Offset = stock.Offset = new Vector3(0, height + 8.5f, 0);
            var max = Math.Max(1, tower.MaxAmmunitionQuantity);
            var coming = Coming(b, tower);
            stock.Fill = tower.AmmunitionQuantity / (float)max;
            way.Fill = Math.Min(max, tower.AmmunitionQuantity + coming) / (float)max;
            var dry = RunsDry(b, tower);
            stock.FillColor = dry ? Dry : Stock;
            ring.Visible = dry;
            if (dry)
            {
                RunningDry.Add(tower);
            }
        }
    }

    /// <summary>Ammunition the porters now walking to the tower carry.</summary>
    private static int Coming(Base b, Tower tower)
    {
        var n = 0;
        foreach (var p in b.AllPorters)
        {
            if (p.Target == tower.SceneObject)
            {
                n++;
            }
        }
        return n * (int)b.PorterVolume;
    }

    /// <summary>
    /// Whether the tower, shooting at its rate, empties before the first help reaches it: a porter
    /// already on the way, or else the next porter free to take its queued delivery.
    /// </summary>
    public bool RunsDry(Base b, Tower tower)
    {
        if (tower.StateName != "TowerAttack" || !GameManager.Instance.isAmmouDeplete)
        {
            return false;
        }
        var rate = TowerFigures.ShotsPerSecond(World, tower.TowerLevel);
        if (rate <= 0)
        {
            return false;
        }
        var dryIn = tower.AmmunitionQuantity / rate;
        var speed = MathF.Max(0.01f, b.PoeterSpeed);
        var best = float.PositiveInfinity;
        var waiting = false;
        foreach (var m in b.AllMissions)
        {
            if (m.Target == tower)
            {
                waiting = true;
                break;
            }
        }
        var home = b.Transform.Position;
        var toTower = Vector3.Distance(home, tower.TowerPos);
        foreach (var p in b.AllPorters)
        {
            var at = p.Transform.Position;
            if (p.Target == tower.SceneObject)
            {
                best = MathF.Min(best, Vector3.Distance(at, tower.TowerPos) / speed);
            }
            else if (waiting)
            {
                // A free porter sets off at once; a busy one first finishes its trip and walks home.
                var free = !p.IsWork ? LiftSeconds
                    : p.Target is { } other ? (Vector3.Distance(at, other.Transform.Position) + Vector3.Distance(other.Transform.Position, home)) / speed
                    : Vector3.Distance(at, home) / speed;
                best = MathF.Min(best, free + toTower / speed);
            }
        }
        return dryIn < best;
    }

    /// <summary>A porter's load label, made again only when the load changes.</summary>
    private string LoadText(int volume)
    {
        if (volume != m_LoadVolume)
        {
            m_LoadVolume = volume;
            m_LoadText = "+" + volume.ToString(CultureInfo.InvariantCulture);
        }
        return m_LoadText;
    }

    private void Missions(Base b)
    {
        var missions = b.AllMissions;
        var towers = b.AllTowers;
        // The numbers the list shows, five to a row after the count; the texts are written only when they change.
        var key = m_Showing;
        key.Clear();
        key.Add(missions.Count);
        var rows = 0;
        for (var i = 0; i < missions.Count && rows < Rows.Count; rows++)
        {
            var t = missions[i].Target;
            var n = 1;
            while (i + n < missions.Count && missions[i + n].Target == t)
            {
                n++;
            }
            key.Add(towers.IndexOf(t) + 1);
            key.Add(t.TowerLevel);
            key.Add(t.AmmunitionQuantity);
            key.Add(t.MaxAmmunitionQuantity);
            key.Add(n);
            i += n;
        }
        if (Same(key, m_Shown))
        {
            return;
        }
        m_Shown.Clear();
        m_Shown.AddRange(key);
        // Each text is written out on the stack and made a string only when it differs from the one shown.
        Span<char> line = stackalloc char[128];
        if (Heading != null)
        {
            var length = 0;
            Show(Heading, Put(line, ref length, "Deliveries waiting: ") && Put(line, ref length, missions.Count)
                ? line[..length] : $"Deliveries waiting: {Num(missions.Count)}");
        }
        for (var i = 0; i < Rows.Count; i++)
        {
            if (i >= rows)
            {
                Rows[i].Text = "";
                continue;
            }
            var at = 1 + 5 * i;
            var (slot, level, ammo, max, n) = (key[at], key[at + 1], key[at + 2], key[at + 3], key[at + 4]);
            Show(Rows[i], Row(line, i + 1, slot, level, ammo, max, n, out var length)
                ? line[..length] : $"{Num(i + 1)}. slot {Num(slot)}, level {Num(level)}: {Num(ammo)}/{Num(max)}{(n > 1 ? " x" + Num(n) : "")}");
        }
        // In the wide layout the rows stack: the list is as tall as what it holds.
        if (List != null && SceneObject.GetComponent<HudLayout>() is { Wide: true })
        {
            List.Size = List.Size with { Y = 60 + 38 * Math.Max(1, rows) };
        }
    }

    private static bool Row(Span<char> into, int index, int slot, int level, int ammo, int max, int n, out int length)
    {
        length = 0;
        return Put(into, ref length, index) && Put(into, ref length, ". slot ") && Put(into, ref length, slot)
            && Put(into, ref length, ", level ") && Put(into, ref length, level) && Put(into, ref length, ": ")
            && Put(into, ref length, ammo) && Put(into, ref length, "/") && Put(into, ref length, max)
            && (n <= 1 || Put(into, ref length, " x") && Put(into, ref length, n));
    }

    // Written piece by piece: the interpolated writers box the numbers.
    private static bool Put(Span<char> into, ref int at, ReadOnlySpan<char> text)
    {
        if (!text.TryCopyTo(into[at..]))
        {
            return false;
        }
        at += text.Length;
        return true;
    }

    private static bool Put(Span<char> into, ref int at, int number)
    {
        if (!number.TryFormat(into[at..], out var written, default, CultureInfo.InvariantCulture))
        {
            return false;
        }
        at += written;
        return true;
    }

    private void Show(UiText text, ReadOnlySpan<char> line)
    {
        text.Strings = m_Made;
        text.SetText(line);
    }

    private static bool Same(List<int> a, List<int> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }
        return true;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
