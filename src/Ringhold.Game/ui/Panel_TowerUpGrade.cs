/*
 * Runs the porter upgrades by passing a purchase method of Base to Buy, which carries it out and
 * then has the three buttons refresh themselves, as they also do at start.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>The base's porter upgrades: more porters, faster porters, bigger loads.</summary>
public class Panel_TowerUpGrade : Component
{
    public SceneObject? Btn_Num;
    public SceneObject? Btn_Volume;
    public SceneObject? Btn_Speed;
    public SceneObject? Scole;

    protected override void OnStart() => RefeshBtnState();

    public void Open()
    {
    }

    public void RefeshBtnState()
    {
        Btn_Num?.GetComponent<Btn_BaseUpGrade>()?.BtnRefesh();
        Btn_Volume?.GetComponent<Btn_BaseUpGrade>()?.BtnRefesh();
        Btn_Speed?.GetComponent<Btn_BaseUpGrade>()?.BtnRefesh();
    }

    public void BtnUpGradePorterNumber() => Buy(Base.Instance.AddPorter);

    public void BtnUpGradePorterSpeed() => Buy(Base.Instance.AddPorterSpeed);

    public void BtnUpGradePoeterVolume() => Buy(Base.Instance.AddPorterVolume);

    /// <summary>
    /// A purchase that returns false is neither counted nor sounded, but the buttons are refreshed
    /// either way.
    /// </summary>
    private void Buy(Func<bool> purchase)
    {
        if (purchase())
        {
            GameManager.Instance.Stats.UpgradesBought++;
            Sounds.Play(World, Sounds.Upgrade);
        }
        RefeshBtnState();
    }

    public void BtnExit()
    {
        // Without an Operation this step is skipped and the panel is still removed.
        Operation.Instance?.ActionMachine.ChangeAction(EActionType.Normal);
        GameManager.Instance.ReMoveUI(SceneObject);
    }

    /// <summary>
    /// The cast covers the base price alone; level 3 adds 150 to it.
    /// </summary>
    public int ComputeLevelCoin(int level) => (int)GameManager.Instance.BaseData.UpGradeSpeedCoin + level * 50;
}
