using System.Numerics;
using Frame;
using Ringhold.Engine;
using Ringhold.Game.Content;

namespace Ringhold.Game.Tests.Play;

/// <summary>The real game scene in a headless world, driven by scripted input, in one call.</summary>
internal sealed class GameFixture
{
    private GameFixture(World world, ScriptedInput input)
    {
        World = world;
        Input = input;
    }

    public World World { get; }

    public ScriptedInput Input { get; }

    public GameManager Manager => GameManager.Instance;

    public Base Base => Base.Instance;

    public Panel_PanelNormal Panel => Manager.GetUI("Panel_Normal")!.GetComponent<Panel_PanelNormal>()!;

    /// <param name="resources">A folder of data files in place of the shipped ones.</param>
    public static GameFixture Start(ulong seed = 1, int ticks = 1, string? resources = null)
    {
        var world = TestWorld.New(seed: seed, resources: resources);
        world.LoadScene(GameScene.SceneName, GameScene.Build);
        var game = Wrap(world);
        game.Tick(ticks);
        return game;
    }

    /// <summary>Drives a world whose game scene is already built, with scripted input.</summary>
    public static GameFixture Wrap(World world)
    {
        var input = new ScriptedInput();
        world.Input.Source = input;
        return new GameFixture(world, input);
    }

    /// <summary>Presses at one point, drags over sixteen steps to another, rests and lets go, then lets the game settle.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Input.MoveTo(from);
        Input.Press(from);
        for (var i = 1; i <= 16; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, i / 16f));
        }
        Input.Idle(3);
        Input.Release();
        Tick(24);
    }

    public void Tick(int ticks = 1)
    {
        for (var i = 0; i < ticks; i++)
        {
            World.Tick();
        }
    }

    public SceneObject InPlay => World.Find("UseEnemy")!;

    public SceneObject Idle => World.Find("NusedEnemy")!;

    /// <summary>Takes an enemy of a kind from the factory and stands it at a point, as the spawner does.</summary>
    public Zombie Spawn(EEnemyType kind, Vector3 at)
    {
        var zombie = EnemyFactroy.Instance.GetObj(kind)!.GetComponent<Zombie>()!;
        zombie.SetPos(at);
        zombie.GetFirstPatrolPoint();
        return zombie;
    }

    /// <summary>Empties the field: every enemy in play goes back to the pool.</summary>
    public void ClearField()
    {
        foreach (var child in InPlay.Transform.Children.ToArray())
        {
            EnemyFactroy.Instance.Recycle(child.Owner);
        }
    }

    /// <summary>Builds a tower of a level on a slot at once (as a finished build or a load would).</summary>
    public Tower BuildAt(int slot, int level, int ammo)
    {
        var tower = Base.AllTowers[slot];
        tower.LoadData(new TowerDetailData { level = level, Health = 100, Ammu = ammo });
        tower.isUnBuilding = false;
        return tower;
    }

    public void Click(SceneObject element)
    {
        Input.Click(element.GetComponent<UiRect>()!.ScreenRect.Center);
        Tick(3);
    }
}
