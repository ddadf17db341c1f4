/*
 * Logs in as a guest through the real boot, login and main windows, then makes one cheat-pet call
 * and checks that its reply is both kept by the game API and passed to a listener component.
 */
using Furnish.Engine;
using Furnish.Game.Data;
using Furnish.Game.Net;

namespace Furnish.Game.Tests.StartUp;

/// <summary>The cheat-pet call over the local game server reaches the game-information listeners.</summary>
[Collection(ProcessWide.Name)]
public class CheatPetTests
{
    private sealed class Probe : GameplayListener
    {
        public List<string?> Gold { get; } = new();
        public override void OnGameInfoChanged(ModelApiGameInfo gameInfo) => Gold.Add(gameInfo.sc_currency);
    }

    [Fact]
    public void A_cheat_pet_answer_is_synchronised_and_heard_by_an_enabled_listener()
    {
        using var t = BootTestHost.Start();
        t.RunToLogin();
        t.Tap(t.Panel.btnLoginGuest);
        t.RunToMain();
        // Created once the main window's fetches are over, so the single "100" expected below
        // comes from the cheat call.
        var probe = new GameObject("Currencies").AddComponent<Probe>();

        var call = FactoryApi.Get<ApiGame>(ApiType.Game)!.CheatPet(3);
        Assert.True(t.RunUntil(() => call.IsCompleted));
        Assert.NotNull(call.Result);
        Assert.Equal(1, t.RequestsTo("/v1/game/cheat-pet"));
        Assert.Equal(["100"], probe.Gold);
        Assert.Same(call.Result, FactoryApi.Get<ApiGame>(ApiType.Game)!.Data!.Info);
    }
}
