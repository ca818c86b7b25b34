using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// The player's input controller: a press on a built tower picks it up and drags it over the
/// ground until release (the right button or Esc puts it back where it came from); a two-finger
/// pinch (or the mouse wheel, toward the pointer) zooms the camera between <see cref="min"/> and
/// <see cref="max"/>; a press on the interface is the interface's alone.
/// </summary>
public class Operation : Component
{
    /// <summary>The operation of the world running on this thread.</summary>
    public static Operation Instance => World.Current?.Services.Find<Operation>()!;

    private SceneObject? m_ChoiceTower;
    private ActionMachine m_ActionMachine = null!;
    public bool isInit;
    public Vector3 touch1;
    public Vector3 touch2;
    public Vector3 oriPos;
    public Vector3 pos;
    public float scale;
    public float scaleSpeed = 1;
    public float CameraSpeed = 1;
    public float min;
    public float max;

    /// <summary>Units the camera moves for one notch of the mouse wheel.</summary>
    public float WheelStep = 6;

    public SceneObject? ChoiceTower => m_ChoiceTower;

    public ActionMachine ActionMachine => m_ActionMachine;

    protected override void OnCreate()
    {
        World.Services.Set(this);
        m_ActionMachine = new ActionMachine(SceneObject);
        m_ActionMachine.AddAction(new OperationNormal(EActionType.Normal, m_ActionMachine, SceneObject, null, null, null));
        m_ActionMachine.AddAction(new OperationTower(EActionType.TowerOperation, m_ActionMachine, SceneObject, null, null, null));
        m_ActionMachine.AddAction(new OperationCamera(EActionType.CameraOperation, m_ActionMachine, SceneObject, null, null, null));
        m_ActionMachine.AddAction(new OperationBase(EActionType.BaseOperation, m_ActionMachine, SceneObject, null, null, null));
    }

    protected override void OnUpdate()
    {
        ZoomByWheel();
        m_ActionMachine.Update();
    }

    private InputState Input => World.Input;

    private Camera? MainCamera => World.MainCamera;

    private static SceneObject? CameraRig => GameManager.Instance.Camera;

    public void NormalOperation()
    {
        if (!Input.GetMouseButtonDown(0) && Input.TouchCount < 1)
        {
            return;
        }
        // A press on a panel or a button belongs to the interface, never to the world behind it.
        if (World.Ui.PressBeganOnUi || World.Ui.PointerOverUi)
        {
            return;
        }
        var cam = MainCamera;
        if (cam == null || !World.Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition), out var hit, 10000, Layers.Everything))
        {
            return;
        }
        var obj = hit.Object;
        if (obj.CompareTag("Tower") && Input.TouchCount < 2)
        {
            var tower = obj.GetComponent<Tower>();
            var state = tower?.StateName;
            if (tower == null || state is "TowerUnBuilding" or "TowerBuliding")
            {
                return;
            }
            m_ChoiceTower = obj;
            m_ActionMachine.ChangeAction(EActionType.TowerOperation);
        }
        else if (obj.CompareTag("Base") && Input.TouchCount < 2)
        {
            // A tap on the keep opens the base's porter upgrades.
            m_ActionMachine.ChangeAction(EActionType.BaseOperation);
        }
        else if (obj.CompareTag("Ground"))
        {
            m_ActionMachine.ChangeAction(EActionType.CameraOperation);
        }
    }

    public void TowerOperation()
    {
        if (m_ChoiceTower == null)
        {
            m_ActionMachine.ChangeAction(EActionType.Normal);
            return;
        }
        var cam = MainCamera;
        if (cam != null && World.Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition), out var hit, 1000, GameManager.Instance.Ground))
        {
            m_ChoiceTower.Transform.Position = hit.Point;
        }
        else
        {
            Release();
            return;
        }
        if (Input.GetMouseButtonUp(0))
        {
            Release();
            return;
        }
        // Changing one's mind: the tower goes back to its slot, nothing merges or swaps.
        if (Input.GetMouseButtonDown(1) || Input.GetKeyDown(Key.Escape))
        {
            PutBack();
            return;
        }
        if (Input.TouchCount >= 1 && Input.GetTouch(0).Phase == TouchPhase.Ended)
        {
            Release();
            return;
        }
        if (Input.TouchCount == 2)
        {
            Release();
            m_ActionMachine.ChangeAction(EActionType.CameraOperation);
        }
    }

    /// <summary>Ends a drag with the tower back on its own slot.</summary>
    public void PutBack()
    {
        var tower = m_ChoiceTower?.GetComponent<Tower>();
        m_ChoiceTower = null;
        tower?.PutBack();
        m_ActionMachine.ChangeAction(EActionType.Normal);
    }

    private void Release()
    {
        var tower = m_ChoiceTower?.GetComponent<Tower>();
        m_ChoiceTower = null;
        if (tower != null && World.FindComponent<ScrapZone>() is { } scrap && scrap.Takes(Input.PointerPosition))
        {
            scrap.Offer(tower);
        }
        else
        {
            tower?.BeRelease();
        }
        m_ActionMachine.ChangeAction(EActionType.Normal);
    }

    public void CameraOperation()
    {
        var touches = Input.TouchCount;
        if (touches != 2)
        {
            isInit = false;
            scale = 0;
            m_ActionMachine.ChangeAction(EActionType.Normal);
        }
        if (touches == 2 && !isInit)
        {
            var a = Input.GetTouch(0).Position;
            var b = Input.GetTouch(1).Position;
            touch1 = new Vector3(a, 0);
            touch2 = new Vector3(b, 0);
            oriPos = new Vector3(Transform.Position.X, Transform.Position.Y, 0);
            var mid = MainCamera?.ScreenPointToRay((a + b) / 2).Origin ?? Vector3.Zero;
            pos = mid with { Z = 0 };
            isInit = true;
        }
        if (touches == 2)
        {
            var d = Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
            var d0 = Vector3.Distance(touch1, touch2);
            float r;
            if (d == 0 || d0 == 0)
            {
                r = scale;
            }
            else
            {
                r = d / d0;
                scale = r;
            }
            scale = (r - 1) * scaleSpeed;
            Zoom(scale, 5 * World.Time.DeltaTime * CameraSpeed);
        }
        if (Input.GetMouseButtonUp(0))
        {
            m_ActionMachine.ChangeAction(EActionType.Normal);
            scale = 0;
        }
    }

    /// <summary>
    /// Moves the camera along its forward axis by <paramref name="rate"/> × <paramref name="step"/>,
    /// unless it is already nearer than <see cref="min"/> and asked nearer, or farther than
    /// <see cref="max"/> and asked farther.
    /// </summary>
    private void Zoom(float rate, float step)
    {
        var rig = CameraRig;
        if (rig == null)
        {
            return;
        }
        var distance = Vector3.Distance(rig.Transform.Position, Base.Instance.Transform.Position);
        if ((distance < min && rate > 0) || (distance > max && rate < 0))
        {
            return;
        }
        rig.Transform.Translate(rig.Transform.Forward * rate * step);
    }

    /// <summary>
    /// The wheel zooms within the pinch's limits, toward the point under the pointer (or away from
    /// it), so what the player points at stays under the pointer; a notch is a short pinch.
    /// </summary>
    private void ZoomByWheel()
    {
        var notches = Input.Wheel;
        var rig = CameraRig;
        var cam = MainCamera;
        if (notches == 0 || World.Ui.PointerOverUi || rig == null || cam == null)
        {
            return;
        }
        var rate = MathF.Sign(notches);
        var distance = Vector3.Distance(rig.Transform.Position, Base.Instance.Transform.Position);
        if ((distance < min && rate > 0) || (distance > max && rate < 0))
        {
            return;
        }
        var toward = cam.ScreenPointToRay(Input.PointerPosition).Direction;
        rig.Transform.Position += Vector3.Normalize(toward) * rate * MathF.Abs(notches) * WheelStep;
    }

    public void OperationChoice()
    {
    }

    public void BaseOperation()
    {
    }
}
