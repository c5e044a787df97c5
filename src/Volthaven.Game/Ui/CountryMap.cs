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
    static readonly Color ClosedRow = new(0.3f, 0.32f, 0.36f, 1f);

    /// <summary>The map is the screen at the "Room" position, which nothing else shows.</summary>
    public const UIManager.id ScreenId = UIManager.id.Room;

    public Image? img_land;
    public readonly List<Image> img_stages = new();
    public Text? text_country;
    public Text? text_status;

    /// <summary>The list of a stage's levels, over the picture, opened by tapping the stage's town.</summary>
    public SceneObject? obj_levels;
    public Text? text_levels_title;
    public readonly List<Button> but_levels = new();
    public readonly List<Text> text_levels = new();
    /// <summary>The stage whose levels are listed; −1 while the picture shows.</summary>
    public int shownStage = -1;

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
        // The list closes first, back to the picture.
        if (shownStage >= 0)
        {
            HideLevels();
            return;
        }
        audio?.PlayMapClose();
        UIManager.HideUI(ScreenId, false);
        menu.ShowMenu();
    }

    /// <summary>The levels of stage <paramref name="stage"/>: won or not, the best cost, the par and the stars; a won one opens its practice.</summary>
    public void ShowLevels(int stage)
    {
        var user = DataUser.data;
        int c = user.country;
        if (obj_levels == null || c >= StaticData.StageLevels.Length || stage < 0 || stage >= StaticData.StageLevels[c].Length) return;
        audio?.PlayInterface(3);
        shownStage = stage;
        obj_levels.SetActive(true);
        if (text_levels_title != null) text_levels_title.Value = Terms.Get(World, "map_stage") + " " + (stage + 1);
        string order = StaticData.StageLevels[c][stage];
        var par = Par.ParBook.Of(World, c, stage);
        var record = DataPar.data;
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < but_levels.Count; i++)
        {
            bool shown = i < order.Length;
            but_levels[i].SceneObject.SetActive(shown);
            if (!shown) continue;
            int level = order[i] - '0';
            int stars = record.StarsOf(c, stage, level);
            int parCost = par?.Of(level)?.Cost ?? 0;
            sb.Clear();
            sb.Append(i + 1).Append(".  ");
            if (stars > 0)
            {
                for (int k = 0; k < stars; k++) sb.Append(Economy.GameCurrencyUI.StarTag);
                sb.Append(' ').Append(stars).Append('/').Append(Par.ParStars.Max);
                sb.Append("  ").Append(Terms.Get(World, "map_best")).Append(' ').Append(record.BestOf(c, stage, level));
            }
            else sb.Append(Terms.Get(World, "map_not_won"));
            if (parCost > 0) sb.Append("  ").Append(Terms.Get(World, "order_par")).Append(' ').Append(parCost);
            text_levels[i].Value = sb.ToString();
            // A greyed button would not read: a level not to practise is a darker row that refuses the tap.
            if (but_levels[i].TargetGraphic is Image row) row.Color = Levels.Practice.CanPractise(c, stage, level) ? UiFactory.NeutralColor : ClosedRow;
        }
    }

    public void HideLevels()
    {
        shownStage = -1;
        obj_levels?.SetActive(false);
    }

    /// <summary>A row of the list: the practice of its level, the map out of the way.</summary>
    public void PractiseRow(int row)
    {
        var user = DataUser.data;
        int c = user.country, stage = shownStage;
        if (stage < 0 || c >= StaticData.StageLevels.Length || row >= StaticData.StageLevels[c][stage].Length) return;
        int level = StaticData.StageLevels[c][stage][row] - '0';
        if (!Levels.Practice.CanPractise(c, stage, level))
        {
            audio?.PlayRefuse();
            return;
        }
        audio?.PlayInterface(3);
        HideLevels();
        // Back from the practice, the player is where they were: on the map, the stage's list open again.
        if (!Levels.Practice.Open(World, c, stage, level, () => ReturnTo(stage))) ShowLevels(stage);
    }

    void ReturnTo(int stage)
    {
        menu.HideMainMenu();
        Show();
        ShowLevels(stage);
    }

    public void Refresh()
    {
        var user = DataUser.data;
        int c = user.country;
        bool unlocked = user.country_status[c] != 0;
        if (img_land != null) img_land.Color = unlocked ? LandUnlocked : Locked;
        if (shownStage < 0) obj_levels?.SetActive(false);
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
