/*
 * Hits a zombie for 12.4 and checks that the text "12" stands at the zombie's X when the
 * preference is on, that there is none when it is off, and that it is gone once its life is over.
 */
using System.Numerics;
using Ringhold.Engine;
using Ringhold.Game.Shell;

namespace Ringhold.Game.Tests.Play;

public sealed class DamageNumberTests
{
    [Theory]
    [InlineData("asked for", true, 1)]
    [InlineData("turned off", false, 0)]
    public void A_hit_shows_its_damage_over_the_zombie_only_when_the_player_wants_it(string what, bool wanted, int shown)
    {
        var game = GameFixture.Start();
        game.World.Services.Set(new PlayPrefs { ShowDamageNumbers = wanted });
        var numbers = game.World.CreateObject("DamageNumbers").AddComponent<DamageNumbers>();
        var zombie = game.Spawn(Frame.EEnemyType.BigZombie, new Vector3(0, 0, 40));

        zombie.GetHit(12.4f);
        game.Tick();

        var labels = numbers.SceneObject.GetComponentsInChildren<WorldText>();
        Assert.True(shown == labels.Count, what);
        if (shown > 0)
        {
            Assert.Equal("12", labels[0].Text);
            Assert.Equal(zombie.Transform.Position.X, labels[0].Transform.Position.X, 3);
            // It rises, fades and goes.
            game.Tick((int)(numbers.Life * 60) + 2);
            // The cast drops a part of a tick, so the two added ticks carry the wait past the end
            // of Life at 60 ticks a second.
            Assert.Empty(numbers.SceneObject.GetComponentsInChildren<WorldText>());
        }
    }
}
