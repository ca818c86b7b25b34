/*
 * Refreshes what is shown over the slot, called each frame from OnUpdate once the state machine
 * has run. AmmuUI follows the state name and the stock, while LevelUI follows the level and also
 * runs straight from LevelUp.
 */
using Ringhold.Engine;

namespace Ringhold.Game;

// The ammunition bar, the level label and the level badge over the slot.
public partial class Tower
{
    public void AmmuUI()
    {
        if (AmmuImage == null)
        {
            return;
        }
        var state = StateName;
        var shown = state is "TowerIdle" or "TowerAttack" or "TowerSynthesis";
        if (AmmuImage.SceneObject.Transform.Parent?.Owner.GetComponent<UiImage>() is { } background)
        {
            background.Enabled = shown;
        }
        AmmuImage.Enabled = shown;
        var f = AmmuImage.FillAmount;
        // An empty maximum would otherwise divide zero by zero and give NaN.
        var r = m_MaxAmmunitionQuantity == 0 ? 0f : m_AmmunitionQuantity / (float)m_MaxAmmunitionQuantity;
        // The bar creeps by 0.001 a call, so a drop from 1 to 0.5 takes about 490 frames. The 0.01
        // band stops it trembling around its goal.
        if (MathF.Abs(f - r) > 0.01f)
        {
            AmmuImage.FillAmount = f < r ? f + 0.001f : f - 0.001f;
        }
    }

    // The label and the badge's path are asked for every frame: the texts of the levels are made once.
    private string[] m_LevelNames = [];
    /// <summary>
    /// Rebuilt together with m_LevelNames, whose length alone is checked; the index is the level.
    /// </summary>
    private string[] m_BadgePaths = [];

    public void LevelUI()
    {
        if (m_LevelNames.Length != TopLevel + 1)
        {
            m_LevelNames = Enumerable.Range(0, TopLevel + 1).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            m_BadgePaths = m_LevelNames.Select(n => "Sprites/" + n).ToArray();
        }
        // A level outside the table gets its text made on the spot instead of indexing past the
        // arrays.
        var known = m_TowerLevel >= 0 && m_TowerLevel <= TopLevel;
        var level = known ? m_LevelNames[m_TowerLevel] : m_TowerLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (LevelText != null)
        {
            LevelText.Text = m_TowerLevel == 0 ? "" : level;
        }
        // When no sprite loads, the previous badge stays.
        var badge = World.Resources.Load<Sprite>(known ? m_BadgePaths[m_TowerLevel] : "Sprites/" + level);
        if (badge != null && levelImage != null)
        {
            levelImage.Sprite = badge;
        }
    }
}
