using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Fx;
using Volthaven.Game.Input;
using Volthaven.Game.Ui;
using Volthaven.Game.Creative;

namespace Volthaven.Game.Economy;

/// <summary>
/// Shows the menu buttons that are unlocked and offers the country map once the player holds enough
/// gems. The gems are a threshold only: nothing is spent.
/// </summary>
public sealed class UnlockLogic : Manager<UnlockLogic>
{
    [Needed] Store.ShopMoreCurrency more = null!;
    [Needed(Optional = true)] AudioManager? audio = null;
    [Needed] ControlManager control = null!;
    [Needed] DataManager dataManager = null!;
    [Needed(Optional = true)] MainMenu? menu = null;

    public const int MapButton = 2;
    public const int MapGems = 25;

    public Text? text_unlock_map_head;
    public int unlockID;

    static bool MapUnlocked(DataGame game) => Unlocked(game, MapButton);

    /// <summary>While filming every button is open, in memory only: the player's unlocks stay as saved.</summary>
    static bool Unlocked(DataGame game, int id) =>
        CreativeTopMenu.IsCreativeActive || (id < game.unlock_buttons.Length && game.unlock_buttons[id] == 1);

    /// <summary>Only <paramref name="checkRoom"/> (the map) has an effect; the others name unlocks this game has not got.</summary>
    public void VerifyUnlock(bool checkSkins, bool checkUpgrades, bool checkBombs, bool checkRoom, bool checkOffice)
    {
        control.PauseInput(0.5f);
        var game = DataGame.data;
        if (menu != null)
        {
            int count = menu.ButtonsCount();
            for (int id = 0; id < count; id++)
                menu.ButtonsVisibility(id, Unlocked(game, id));
            menu.obj_map_locked?.SetActive(!MapUnlocked(game));
        }
        if (checkRoom && !MapUnlocked(game) && DataCurrency.data.gems >= MapGems)
        {
            audio?.PlayInterface(8);
            if (text_unlock_map_head != null) text_unlock_map_head.Value = Terms.Get(World, "unlock_map_header_first");
            UIManager.ShowUI(UIManager.id.RoomUnlocked, false);
            unlockID = 0;
        }
    }

    /// <summary>The locked map button: with the gems the unlock is offered, without them the gem packs, for what is missing.</summary>
    public void SelectLockedMap()
    {
        int gems = DataCurrency.data.gems;
        if (gems >= MapGems) VerifyUnlock(false, false, false, true, false);
        else more.ShowMoreGems(MapGems - gems);
    }

    /// <summary>The unlock screen's buttons: the map button appears, the country opens, and everything is saved.</summary>
    public void ApplyNewMapUnlock(bool showMap)
    {
        audio?.PlayInterface(7);
        control.PauseInput(0.15f);
        var game = DataGame.data;
        if (MapButton < game.unlock_buttons.Length && game.unlock_buttons[MapButton] == 0)
        {
            game.unlock_buttons[MapButton] = 1;
            menu?.ButtonsVisibility(MapButton, true);
        }
        var user = DataUser.data;
        if (unlockID >= 0 && unlockID < user.country_status.Length) user.country_status[unlockID] = 1;
        UIManager.HideUI(UIManager.id.RoomUnlocked, false);
        if (!showMap) VerifyUnlock(false, false, false, true, false);
        dataManager.SaveAllData();
    }
}
