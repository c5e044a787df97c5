using System.Globalization;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Economy;
using Volthaven.Game.Input;
using Volthaven.Game.Par;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Editor;

/// <summary>
/// The player's levels from the menu: each with its par, best cost and stars, a page at a time. A valid one is
/// played like a shipped level (<see cref="CustomLevels.Play"/>); a draft opens in the editor.
/// </summary>
public sealed class CustomLevelsScreen : Manager<CustomLevelsScreen>
{
    /// <summary>The list is the screen at the "SkinsUnlockd" position, which nothing else shows.</summary>
    public const UIManager.id ScreenId = UIManager.id.SkinsUnlockd;

    [Needed] ControlManager control = null!;
    [Needed] MainMenu menu = null!;
    [Needed] GameHUD hud = null!;
    [Needed] GameCurrencyUI currency = null!;
    [Needed] EditorScreen editor = null!;
    [Needed(Optional = true)] Fx.AudioManager? audio = null;

    public readonly List<Button> rows = new();
    public Text? text_empty, text_page, text_status, text_question;
    public SceneObject? obj_question;

    readonly List<UserLevel> shown = new();
    int page;

    /// <summary>The levels listed now, in name order.</summary>
    public IReadOnlyList<UserLevel> Levels => shown;

    public void Show()
    {
        audio?.PlayInterface(3);
        menu.HideMainMenu();
        hud.HideGameHUD();
        currency.HideCurrency();
        Refresh();
        UIManager.ShowUI(ScreenId, false);
        control.SetInputID(ControlManager.InputType.menu);
    }

    public void Back()
    {
        audio?.PlayInterface(2);
        ImportNotice = null;
        UIManager.HideUI(ScreenId, false);
        menu.ShowMenu();
    }

    protected override void Update()
    {
        // Escape as Back: the list's button is not one of the "but_back" the control manager presses.
        if (UIManager.Screen(ScreenId) is { IsShown: true } && ControlTable.Pressed(World.Input, ControlAction.Back))
        {
            if (IsAsking) Answer(false);
            else Back();
        }
    }

    /// <summary>Reads the kept levels again; a file that no longer reads is passed over with its warning.</summary>
    public void Refresh()
    {
        var store = editor.Store;
        shown.Clear();
        foreach (var name in store.Names())
        {
            var read = store.Load(name);
            if (read.Ok) shown.Add(read.Level!);
            else Log.Warning("The custom level " + name + " cannot be read: " + read.Error);
        }
        int pages = Math.Max(1, (shown.Count + rows.Count - 1) / Math.Max(1, rows.Count));
        page = Math.Clamp(page, 0, pages - 1);
        var bests = CustomLevels.Bests(World);
        for (int i = 0; i < rows.Count; i++)
        {
            int k = page * rows.Count + i;
            bool has = k < shown.Count;
            rows[i].SceneObject.SetActive(has);
            if (!has || rows[i].GetComponentInChildren<Text>() is not { } label) continue;
            var level = shown[k];
            string line = level.Name + "\n";
            if (!level.Validated) line += Terms.Get(World, "custom_draft");
            else
            {
                line += Terms.Get(World, "editor_par") + " " + level.Par.ToString(CultureInfo.InvariantCulture);
                if (bests.TryGetValue(level.Name, out var best))
                    line += " · " + Terms.Get(World, "custom_best") + " " + best.Cost.ToString(CultureInfo.InvariantCulture)
                        + " · " + Terms.Get(World, "Stars") + " " + best.Stars.ToString(CultureInfo.InvariantCulture) + "/" + ParStars.Max.ToString(CultureInfo.InvariantCulture);
            }
            label.Value = line;
        }
        text_empty?.SceneObject.SetActive(shown.Count == 0);
        if (text_status != null) text_status.Value = ImportNotice ?? "";
        if (text_page != null) text_page.Value = shown.Count > rows.Count ? (page + 1).ToString(CultureInfo.InvariantCulture) + "/" + pages.ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>Where the list takes level files in from: the data directory's <c>import/</c>.</summary>
    public string ImportFolder => Path.Combine(World.DataDirectory, ImportFolderName);
    public const string ImportFolderName = "import";

    readonly Queue<string> asking = new();

    /// <summary>What the last import said (a refusal's reason, or what was taken); null before any.</summary>
    public string? ImportNotice { get; private set; }

    /// <summary>
    /// Takes every level file of <see cref="ImportFolder"/> into the kept levels, each checked in full. A refused one is
    /// named with its reason; one whose name is already kept waits for the player's answer (Replace or Cancel).
    /// </summary>
    public void Import()
    {
        audio?.PlayInterface(3);
        string[] files;
        try { files = Engine.Storage.GameStorage.Of(World).Files.ListFiles(ImportFolder, "*" + UserLevel.Extension); }
        catch (Engine.Storage.SaveException e) { files = []; Log.Warning("Could not look for levels to import: " + e.Message); }
        asking.Clear();
        int taken = 0;
        string? refused = null;
        foreach (var f in files)
        {
            var r = editor.Store.Import(f);
            if (r.Ok) taken++;
            else if (r.NameTaken) asking.Enqueue(f);
            else refused = Path.GetFileName(f) + ": " + r.Error;
        }
        ImportNotice = files.Length == 0 ? Terms.Get(World, "custom_import_none") + "\n" + ImportFolder
            : refused != null ? Terms.Get(World, "custom_import_refused") + " " + refused
            : Terms.Get(World, "editor_imported") + " " + taken.ToString(CultureInfo.InvariantCulture);
        Refresh();
        AskNext();
    }

    void AskNext()
    {
        if (obj_question == null) return;
        bool any = asking.Count > 0;
        obj_question.SetActive(any);
        if (any && text_question != null)
        {
            var read = editor.Store.Read(asking.Peek());
            text_question.Value = Terms.Get(World, "editor_replace") + "\n" + (read.Level?.Name ?? Path.GetFileName(asking.Peek()));
        }
    }

    /// <summary>The answer to the question about the level first in line: replace the kept one, or leave it.</summary>
    public void Answer(bool replace)
    {
        if (asking.Count == 0) return;
        var f = asking.Dequeue();
        if (replace)
        {
            var r = editor.Store.Import(f, replace: true);
            ImportNotice = r.Ok ? Terms.Get(World, "editor_imported") + " 1" : Terms.Get(World, "custom_import_refused") + " " + Path.GetFileName(f) + ": " + r.Error;
        }
        Refresh();
        AskNext();
    }

    /// <summary>The question about a name already kept is open.</summary>
    public bool IsAsking => obj_question is { ActiveSelf: true };

    public void NextPage(int step)
    {
        page += step;
        Refresh();
    }

    /// <summary>Row <paramref name="index"/> of the page: a valid level is played, a draft opens in the editor.</summary>
    public void Choose(int index)
    {
        int k = page * rows.Count + index;
        if (k < 0 || k >= shown.Count) return;
        var level = shown[k];
        UIManager.HideUI(ScreenId, false);
        if (!level.Validated)
        {
            editor.Open(level);
            return;
        }
        audio?.PlayInterface(3);
        if (!CustomLevels.Play(World, level, Show)) Show();
    }
}
