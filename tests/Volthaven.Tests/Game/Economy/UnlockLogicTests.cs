/*
 * Walks the map unlock from offer to saved state in a running EconomyGame. The test sets the gem
 * count, shows the main menu, and reads the outcome from the offer screen, the map button and the
 * shared data objects that ApplyNewMapUnlock changes. xUnit builds a new instance for each case,
 * so both gem counts start from their own game.
 */
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Ui;

namespace Volthaven.Tests.Game.Economy;

public sealed class UnlockLogicTests : IDisposable
{
    readonly EconomyGame game = new();

    public void Dispose() => game.Dispose();

    static bool Offered => EconomyGame.Screen(UIManager.id.RoomUnlocked).IsShown;

    static bool MapButtonShown => MainMenu.Instance.obj_buttons[UnlockLogic.MapButton]!.ActiveSelf;

    [Theory]
    [InlineData(24, false)]
    [InlineData(25, true)]
    public void The_map_is_offered_from_twenty_five_gems_until_unlocked(int gems, bool offered)
    {
        DataCurrency.data.gems = gems;
        MainMenu.Instance.ShowMenu();
        Assert.Equal(offered, Offered);
        Assert.False(MapButtonShown);
        if (!offered) return;

        // Hiding the screen first means the next check can only pass if ShowMenu itself brings the
        // offer back.
        UIManager.HideUI(UIManager.id.RoomUnlocked, false);
        MainMenu.Instance.ShowMenu();
        Assert.True(Offered, "offered again each time the menu is shown");

        UnlockLogic.Instance.ApplyNewMapUnlock(false);
        Assert.False(Offered);
        Assert.Equal(1, DataGame.data.unlock_buttons[UnlockLogic.MapButton]);
        Assert.Equal(1, DataUser.data.country_status[0]);
        Assert.True(MapButtonShown);
        // The 25 gems are a threshold, not a price: the count is unchanged after the unlock.
        Assert.Equal(gems, DataCurrency.data.gems);
        // No frame has run since the unlock, so the file must have been written within that call.
        string saved = File.ReadAllText(Path.Combine(game.World.DataDirectory, "dataGame.es3"));
        Assert.Contains("unlock_buttons", saved);

        game.Host.StepSeconds(2f);
        MainMenu.Instance.ShowMenu();
        Assert.False(Offered);
        Assert.True(MapButtonShown);
    }
}
