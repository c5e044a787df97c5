using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Input;

namespace Volthaven.Game.Ui;

/// <summary>The country map behind the map button: the unlocked country with its stages, done ones lit.</summary>
public sealed class CountryMap : Manager<CountryMap>
{
    static readonly Color Done = new(0.98f, 0.8f, 0.25f, 1f);
    static readonly Color Current = new(0.96f, 0.55f, 0.18f, 1f);
    static readonly Color Open = Color.White;
    static readonly Color Locked = new(0.6f, 0.6f, 0.6f, 1f);
    static readonly Color LandUnlocked = new(0.55f, 0.76f, 0.42f, 1f);

    /// <summary>The map is the screen at the "Room" position, which nothing else shows.</summary>
    public const UIManager.id ScreenId = UIManager.id.Room;

    public Image? img_land;
    public readonly List<Image> img_stages = new();
    public Text? text_country;
    public Text? text_status;

    [Needed] ControlManager control = null!;
    [Needed] MainMenu menu = null!;
    [Needed(Optional = true)] Fx.AudioManager? audio = null;

    public void Show()
    {
        Refresh();
        audio?.PlayMapOpen();
        UIManager.ShowUI(ScreenId, false);
        control.SetInputID(ControlManager.InputType.map);
    }

    public void Back()
    {
        audio?.PlayInterface(2);
        audio?.PlayMapClose();
        UIManager.HideUI(ScreenId, false);
        menu.ShowMenu();
    }

    public void Refresh()
    {
        var user = DataUser.data;
        int c = user.country;
        bool unlocked = user.country_status[c] != 0;
        if (img_land != null) img_land.Color = unlocked ? LandUnlocked : Locked;
        int stages = c < StaticData.MaxStages.Length ? StaticData.MaxStages[c] : 1;
        for (int i = 0; i < img_stages.Count; i++)
        {
            var town = img_stages[i];
            town.SceneObject.SetActive(i < stages);
            town.Color = i < user.stages_done[c] ? Done : i == user.stage[c] ? Current : unlocked ? Open : Locked;
        }
        if (text_country != null) text_country.Value = Terms.Get(World, "country_" + c);
        if (text_status != null)
        {
            // The stars of each stage, in the stages' order.
            var sb = new System.Text.StringBuilder();
            sb.Append(Terms.Get(World, "map_stages")).Append(' ').Append(Math.Min(user.stages_done[c], stages)).Append('/').Append(stages);
            if (c < StaticData.StageLevels.Length)
                for (int s = 0; s < stages && s < StaticData.StageLevels[c].Length; s++)
                    sb.Append(s == 0 ? "\n" : "  ").Append(Economy.GameCurrencyUI.StarTag).Append(DataPar.data.StarsOfStage(c, s)).Append('/').Append(StaticData.StageLevels[c][s].Length * Par.ParStars.Max);
            text_status.Value = sb.ToString();
        }
    }
}
