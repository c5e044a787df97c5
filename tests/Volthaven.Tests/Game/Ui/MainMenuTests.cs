/*
 * Checks the main menu in a headless game: its play label and level badge, and the way to the
 * settings, map and chest screens and back. Each test gets its own EconomyGame, changes state
 * through the screens or the data records, and reads the result from the labels and from which
 * screens are shown. Records changed by hand reach the menu through ShowMenu.
 */
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Levels;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;
using Volthaven.Tests.Game.Economy;

namespace Volthaven.Tests.Game.Ui;

public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test starts with a fresh game and
    /// Dispose closes it afterwards.
    /// </summary>
    readonly EconomyGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_play_label_continues_a_begun_level_and_the_badge_shows_the_level_kind()
    {
        var menu = MainMenu.Instance;
        Assert.Equal(game.Term("play_begin"), menu.text_play!.Value);
        Assert.All(menu.img_types, b => Assert.False(b.SceneObject.ActiveSelf));

        menu.SelectPlay();
        Assert.True(game.Host.StepUntil(() => EconomyGame.Screen(UIManager.id.IngameHUD).IsShown, 600));
        IngameLogic.Instance.BackToMenu();
        Assert.True(game.Host.StepUntil(UIManager.MenuShown, 180));
        Assert.Equal(game.Term("play_continue"), menu.text_play.Value);
        Assert.Equal(game.Term("order_revenue_received"), GameHUD.Instance.text_order_cost!.Value);

        SessionData.data.level_type = SessionData.LevelType.ny;
        // The type was written straight to the record, so the menu has to be shown again to pick
        // its badge.
        menu.ShowMenu();
        Assert.False(menu.img_types[0].SceneObject.ActiveSelf);
        Assert.True(menu.img_types[1].SceneObject.ActiveSelf);
        Assert.False(menu.img_types[2].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Settings_map_and_chest_open_their_screens_and_come_back_to_the_menu()
    {
        game.Host.StepSeconds(0.6f);
        game.Host.Tap(Centre("but_settings"));
        Assert.True(EconomyGame.Screen(UIManager.id.Settings).IsShown);
        Assert.False(EconomyGame.Screen(UIManager.id.MenuMain).IsShown);
        Assert.False(EconomyGame.Screen(UIManager.id.GameCurrencyUI).IsShown);
        MenuSettings.Instance.SelectClose();
        Assert.True(UIManager.MenuShown());

        // The map is made available in both records first, and ShowMenu then brings the button up
        // to date before the tap.
        DataGame.data.unlock_buttons[UnlockLogic.MapButton] = 1;
        DataUser.data.country_status[0] = 1;
        MainMenu.Instance.ShowMenu();
        game.Host.StepSeconds(0.6f);
        game.Host.Tap(Centre("but_map"));
        Assert.True(EconomyGame.Screen(CountryMap.ScreenId).IsShown);
        Assert.False(EconomyGame.Screen(UIManager.id.GameHUD).IsShown);
        CountryMap.Instance.Back();
        Assert.True(UIManager.MenuShown());

        // Shop and chest share a row, and the chest's button opens the chest.
        game.Host.StepSeconds(0.6f);
        var shop = game.World.ActiveScene!.Find("but_shop")!.GetComponent<Volthaven.Engine.Ui.UiRect>()!.ScreenRect;
        var chest = game.World.ActiveScene!.Find("but_chest")!.GetComponent<Volthaven.Engine.Ui.UiRect>()!.ScreenRect;
        // Side by side means the shop ends at or before the chest's left edge and their centres
        // differ by less than 2 pixels in height.
        Assert.True(shop.XMax <= chest.X && Math.Abs(shop.Center.Y - chest.Center.Y) < 2f, "shop " + shop + ", chest " + chest);
        game.Host.Tap(chest.Center);
        Assert.True(EconomyGame.Screen(ChestScreen.ScreenId).IsShown);
        ChestScreen.Instance.Back();
        Assert.True(UIManager.MenuShown());
    }

    System.Numerics.Vector2 Centre(string name)
    {
        // Runs a frame first, so that the rectangle reflects the menu as it stands now and the tap
        // lands on the button.
        game.Host.Step();
        var o = game.World.ActiveScene!.Find(name)!;
        return o.GetComponent<Volthaven.Engine.Ui.UiRect>()!.ScreenRect.Center;
    }
}
