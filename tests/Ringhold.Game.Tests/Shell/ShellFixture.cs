using System.Numerics;
using Ringhold.Engine;
using Ringhold.Game.Content;
using Ringhold.Game.Shell;

namespace Ringhold.Game.Tests.Shell;

/// <summary>A shell over the real game, headless, driven by one scripted device as a person's mouse and keys.</summary>
internal sealed class ShellFixture
{
    private ShellFixture(GameShell shell, ScriptedInput input, MemorySettingsStore store, string folder)
    {
        Shell = shell;
        Input = input;
        Store = store;
        Folder = folder;
    }

    public GameShell Shell { get; }

    public ScriptedInput Input { get; }

    public MemorySettingsStore Store { get; }

    public string Folder { get; }

    public ShellMenu Menu => Shell.Menu.FindComponent<ShellMenu>()!;

    public static ShellFixture Start(bool onMenu = true, string? folder = null, bool guide = false, bool autoplay = false, MemorySettingsStore? store = null, Vector2? screen = null, bool replayAhead = false)
    {
        folder ??= Directory.CreateTempSubdirectory("ringhold-shell").FullName;
        var input = new ScriptedInput();
        store ??= new MemorySettingsStore();
        var shell = new GameShell(new ShellOptions
        {
            Session = new SessionOptions { DataDirectory = folder, Screen = screen ?? new Vector2(1280, 720), Autoplay = autoplay, ReplayAhead = replayAhead },
            StartOnMenu = onMenu,
            Guide = guide,
            Input = input,
            Settings = store,
        });
        var fixture = new ShellFixture(shell, input, store, folder);
        fixture.Tick();
        return fixture;
    }

    /// <summary>A data folder with a saved game in it (a game played for a moment and closed).</summary>
    public static string FolderWithASave(int coins = 777)
    {
        var folder = Directory.CreateTempSubdirectory("ringhold-shell").FullName;
        var session = new GameSession(new SessionOptions { DataDirectory = folder, Screen = new Vector2(1280, 720) });
        session.Tick();
        GameManager.Instance.Playerdata.Coins = coins;
        session.Close();
        return folder;
    }

    public void Tick(int ticks = 1)
    {
        for (var i = 0; i < ticks; i++)
        {
            Shell.Tick();
        }
    }

    /// <summary>Clicks the middle of an element of the menus (or of the game) as it stands on the screen.</summary>
    public void Click(SceneObject element)
    {
        Assert.True(element.ActiveInHierarchy, $"{element.Name} is not showing");
        var at = element.GetComponent<UiRect>()!.ScreenRect.Center;
        Input.MoveTo(at);
        Input.Click(at);
        Tick(4);
    }

    /// <summary>The button of that name on the screen showing now.</summary>
    public SceneObject Button(string name)
    {
        foreach (var screen in new[] { Menu.ConfirmMenu, Menu.SettingsMenu, Menu.ControlsMenu, Menu.PauseMenu, Menu.MainMenu, Menu.PlayBar })
        {
            if (screen is { ActiveInHierarchy: true } && screen.FindChild(name) is { } found)
            {
                return found;
            }
        }
        throw new InvalidOperationException($"no button {name} is showing");
    }

    public void Press(Key key)
    {
        Input.TapKey(key);
        Tick(2);
    }

    public GameManager Game
    {
        get
        {
            Shell.Session.World.MakeCurrent();
            return GameManager.Instance;
        }
    }
}
