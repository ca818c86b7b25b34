using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// Shows a tower's range as a ring on the ground while the pointer is over it or while it is
/// dragged, and marks the tower a dragged one would merge with (gold) or swap with (blue). Towers
/// of the same level as the one dragged or pointed at get a fainter gold ring: spotting equal
/// towers is what merging is about.
/// </summary>
public class TowerRangeDisplay : Component
{
    public Color RangeColor = new(1f, 1f, 0.85f, 0.75f);
    public Color MergeColor = new(1f, 0.8f, 0.2f, 0.95f);
    public Color SwapColor = new(0.35f, 0.7f, 1f, 0.95f);
    public Color EqualColor = new(1f, 0.8f, 0.2f, 0.5f);
    public float PartnerRadius = 2.6f;

    protected override void OnUpdate()
    {
        var towers = Base.Instance?.AllTowers;
        if (towers == null)
        {
            return;
        }
        var dragged = Operation.Instance?.ChoiceTower?.GetComponent<Tower>();
        var hovered = dragged == null ? Hovered() : null;
        var partner = dragged?.MergeTower?.GetComponent<Tower>();
        // The build button dragged over a level-1 tower marks it as a merge would.
        var buildTarget = dragged == null ? World.FindComponent<BuildDrag>()?.Target : null;
        if (buildTarget != null)
        {
            (dragged, partner, hovered) = (null, buildTarget, null);
        }
        // The top level merges with nothing, so its equals are not worth pointing out.
        var equalTo = (dragged ?? hovered) is { TowerLevel: > 0 } shown && shown.TowerLevel < shown.TopLevel ? shown.TowerLevel : -1;
        foreach (var tower in towers)
        {
            var ring = tower.GetComponent<RingMarker>();
            if (ring == null)
            {
                continue;
            }
            if (tower == dragged || tower == hovered)
            {
                ring.Visible = tower.TowerLevel > 0;
                ring.Radius = tower.AttackRange;
                ring.Color = RangeColor;
            }
            else if (tower == partner && dragged == null)
            {
                ring.Visible = true;
                ring.Radius = PartnerRadius;
                ring.Color = MergeColor;
            }
            else if (tower == partner && dragged != null)
            {
                var merges = partner.TowerLevel == dragged.TowerLevel && partner.TowerLevel != partner.TopLevel;
                ring.Visible = true;
                ring.Radius = PartnerRadius;
                ring.Color = merges ? MergeColor : SwapColor;
            }
            else if (tower.TowerLevel == equalTo)
            {
                ring.Visible = true;
                ring.Radius = PartnerRadius;
                ring.Color = EqualColor;
            }
            else
            {
                ring.Visible = false;
            }
        }
    }

    private Tower? Hovered()
    {
        var cam = World.MainCamera;
        if (cam == null || World.Ui.PointerOverUi)
        {
            return null;
        }
        var ray = cam.ScreenPointToRay(World.Input.PointerPosition);
        return World.Physics.Raycast(ray, out var hit, 1000, GameManager.Instance.Tower) ? hit.Object.GetComponent<Tower>() : null;
    }
}
