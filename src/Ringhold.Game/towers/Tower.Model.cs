/*
 * Replaces the level's model under the slot and fits it to the scene's tower height. GetTowerObj
 * destroys the old model, creates the new one, finds its animator and ends in TowerHeight.
 * Level_Building does the same and adds a short particle effect.
 */
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Game;

// The model of the current level: swapped on a level change, stretched to the scene's tower height.
public partial class Tower
{
    // The models' paths, made once: a model is swapped at every level change and merge.
    private static readonly string[] sModelPaths = new string[16];

    private static string ModelPath(int level)
    {
        const string prefix = "Prefabs/TowerObj/Tower_Level";
        // The unsigned cast also catches negative levels, which become huge numbers; only 0 to 15
        // are cached.
        if ((uint)level >= (uint)sModelPaths.Length)
        {
            return prefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return sModelPaths[level] ??= prefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Set m_TowerLevel before calling: i picks the model, but TowerHeight decides by the field
    /// whether to stretch it.
    /// </summary>
    public void GetTowerObj(int i)
    {
        if (TowerObj != null)
        {
            World.Destroy(TowerObj);
            TowerObj = null;
        }
        if (i > TopLevel)
        {
            i = TopLevel;
        }
        var template = World.Resources.Load<SceneObject>(ModelPath(i));
        if (template != null)
        {
            TowerObj = World.Instantiate(template, Transform);
            TowerObj.Transform.LocalPosition = Vector3.Zero;
        }
        // Looked up anew on each swap, as the former animator belonged to the destroyed model;
        // without a model it becomes null.
        m_Anim = TowerObj?.GetComponentInChildren<Animator>();
        TowerHeight();
    }

    public void TowerHeight()
    {
        var gm = GameManager.Instance;
        if (gm == null || m_TowerLevel < 1 || TowerObj == null)
        {
            return;
        }
        var h = gm.TowerHeight;
        if (TowerObj.FindChild("TowerBase") is { } towerBase)
        {
            // Scales the base in proportion to the height: h = 5 gives 2, h = 10 gives 4.
            towerBase.Transform.LocalScale = new Vector3(2, 2, h / 5 * 2);
        }
        if (m_Anim != null)
        {
            var part = m_Anim.Transform;
            // Comes to h - 1, so a height of 5 puts the animated part at 4.
            part.LocalPosition = new Vector3(0, h - 6 + 5, 0);
            // Multiplies the present scale, so a second call on the same model would enlarge it
            // again.
            part.LocalScale *= gm.CharacterScolemultiple;
        }
    }

    public void Level_Building()
    {
        GetTowerObj(m_TowerLevel);
        if (MergeParticlesSysteml == null)
        {
            return;
        }
        var fx = World.Instantiate(MergeParticlesSysteml, World.FindOnce("Particles")?.Transform);
        fx.Transform.Position = Transform.Position + new Vector3(0, 3, 0);
        foreach (var p in fx.GetComponentsInChildren<ParticleEffect>())
        {
            p.Play();
        }
        // Two seconds are left for the particles to play before the effect is removed.
        World.Destroy(fx, 2f);
    }
}
