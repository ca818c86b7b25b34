using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// Dragging the build button onto a level-1 tower buys a tower straight into a merge, for the
/// building price: the way on when every slot holds a tower. A small ghost follows the pointer
/// while the press that began on the button is held.
/// </summary>
public class BuildDrag : Component
{
    public UiButton? Build;
    public UiRect? Ghost;

    [NotCopied] private bool m_Dragging;

    /// <summary>The level-1 tower the ghost is over now (the range display marks it).</summary>
    public Tower? Target { get; private set; }

    public bool Dragging => m_Dragging;

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.PrimaryDown)
        {
            m_Dragging = Build != null && World.Ui.HoveredButton == Build;
        }
        Target = null;
        var overButton = Build != null && World.Ui.HoveredButton == Build;
        if (m_Dragging && !overButton)
        {
            Target = TowerAt(input.PointerPosition);
        }
        if (m_Dragging && (input.PrimaryUp || !input.PrimaryHeld))
        {
            m_Dragging = false;
            if (Target is { } tower && GameManager.Instance.GetUI("Panel_Normal")?.GetComponent<Panel_PanelNormal>() is { } panel)
            {
                panel.BuildOnto(tower);
            }
            Target = null;
        }
        if (Ghost != null)
        {
            var show = m_Dragging && !overButton;
            if (Ghost.SceneObject.ActiveSelf != show)
            {
                Ghost.SceneObject.SetActive(show);
            }
            if (show)
            {
                var scale = World.FindComponent<Canvas>()?.ScaleFactor ?? 1;
                Ghost.PlaceAtScreenPoint(input.PointerPosition - Ghost.Size * scale / 2);
            }
        }
    }

    /// <summary>A built level-1 tower under the pointer that is standing still, or null.</summary>
    private Tower? TowerAt(Vector2 point)
    {
        var cam = World.MainCamera;
        if (cam == null || !World.Physics.Raycast(cam.ScreenPointToRay(point), out var hit, 1000, GameManager.Instance.Tower))
        {
            return null;
        }
        return hit.Object.GetComponent<Tower>() is { TowerLevel: 1, StateName: "TowerIdle" or "TowerAttack" } t ? t : null;
    }
}
