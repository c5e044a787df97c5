/*
 * Takes level files out of the game and back in, and holds the store to its answers. Shipped
 * levels go through Export and Import and must return the same, down to the written text. For the
 * hostile cases, one good file is written and then spoilt in one way, by Swap, WithStage or a
 * regular expression, before the import. The last test covers names already kept and drafts. Save
 * and Export answer null for success and a line of text for a refusal; Import answers with a
 * result that carries the level or the error.
 */
using System.Text;
using System.Text.RegularExpressions;
using Volthaven.Engine.Diagnostics;
using Volthaven.Game.Editor;
using Volthaven.Game.Par;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;
using Volthaven.Testing;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Editor;

/// <summary>
/// The <c>.vhlevel</c> file: the shipped levels go out and come back unchanged, hostile files are refused in
/// one line each with the game still running, names never become paths, and nothing kept is replaced unasked.
/// </summary>
public sealed class UserLevelFileTests : IDisposable
{
    /// <summary>
    /// The shipped stages, pars and solutions are read from beside the test assembly.
    /// </summary>
    static string Root => AppContext.BaseDirectory;

    readonly LogCapture log = new();
    readonly GameHarness game = new GameHarness().BootToMenu();
    /// <summary>
    /// A folder apart from the game's data directory, so imported files really come from elsewhere
    /// and exports do not land among the kept levels.
    /// </summary>
    readonly string outside = Volthaven.Engine.Hosting.HeadlessHost.MakeTempDirectory();

    public void Dispose()
    {
        game.Dispose();
        log.Dispose();
        // A file still held open must not fail a test that has passed, so the folder is then left
        // behind.
        try { Directory.Delete(outside, true); }
        catch (IOException) { }
    }

    UserLevelStore Store => UserLevelStore.Of(game.World);

    /// <summary>
    /// One case for each place in each stage of the first table: the outer loop walks the stages,
    /// the inner one the characters of a stage's level order.
    /// </summary>
    public static TheoryData<int, int> ShippedLevelsTable()
    {
        var data = new TheoryData<int, int>();
        for (int s = 0; s < StageLevels[0].Length; s++)
            for (int p = 0; p < StageLevels[0][s].Length; p++) data.Add(s, p);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevelsTable))]
    public void A_shipped_level_exported_and_imported_keeps_its_document_par_and_moves(int stage, int position)
    {
        var shipped = ShippedLevels.Open(Root, stage, position);
        // The position is the place in the order, the level is the digit found there: a '3' at
        // position 0 gives level 3. Pars and solutions are looked up by level, not by position.
        int level = StageLevels[0][stage][position] - '0';
        var par = StagePar.Load(StagePar.PathOf(Root, 0, stage)).Of(level)!;
        // Single throws if the level is missing from the solutions or stands there twice.
        var reference = StageSolution.Load(StageSolution.PathOf(Root, 0, stage)).Levels.Single(l => l.Level == level);

        string file = Path.Combine(outside, "out" + UserLevel.Extension);
        Assert.Null(Store.Export(shipped, file));
        var back = Store.Import(file);

        Assert.True(back.Ok, back.Error);
        var got = back.Level!;
        Assert.Equal(shipped.StageJson, got.StageJson);
        Assert.Equal(shipped.StageHash, got.StageHash);
        Assert.Equal(shipped.Hash, got.Hash);
        Assert.Equal(par.Cost, got.Par);
        Assert.Equal(level, got.Level);
        // The solution has one entry for each place up to this one: position 0 carries one,
        // position 2 carries three. Own is the entry that must match this level's reference moves.
        Assert.Equal(position + 1, got.Solution.Count);
        // The moves are compared field by field, with the points exact, so a coordinate that lost
        // digits on the way through the text would fail.
        Assert.Equal(reference.Steps, got.Own!.Steps, (a, b) => a.Tool == b.Tool && a.From == b.From && a.To == b.To && a.Plug == b.Plug && a.Cut == b.Cut && a.As == b.As);
        // The kept copy is named after the level, not after the file it came from, which was
        // called "out".
        Assert.True(File.Exists(Path.Combine(game.World.DataDirectory, UserLevelStore.Folder, got.Name + UserLevel.Extension)));
        // Written again, the same bytes.
        Assert.Equal(File.ReadAllText(file), got.Write());
    }

    /// <summary>
    /// Builds a chain of objects, each the single child of the one before. Nested(1) gives
    /// {"objects": [{"name": "n", "children": []}]}.
    /// </summary>
    static string Nested(int depth)
    {
        var sb = new StringBuilder("{\"objects\": [");
        for (int i = 0; i < depth; i++) sb.Append("{\"name\": \"n\", \"children\": [");
        for (int i = 0; i < depth; i++) sb.Append("]}");
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// Puts n siblings under one parent. The parent counts too, so with a limit of 10000 the
    /// children 0 to 9998 fit and number 9999 is the one refused, as the expected path says.
    /// </summary>
    static string Many(int n)
    {
        var sb = new StringBuilder("{\"objects\": [{\"name\": \"Many\", \"children\": [");
        for (int i = 0; i < n; i++) sb.Append(i > 0 ? "," : "").Append("{\"name\": \"c").Append(i).Append("\"}");
        return sb.Append("]}]}").ToString();
    }

    // The shipped first level, with its stage document swapped for another.
    static string WithStage(string text, string stage)
    {
        // Cuts by the layout that Write gives: "stage" with one space after the colon, and "hash"
        // as the next key on a line indented by two. The old hash stays in place, so a fault
        // expected from the stage must be reported ahead of the hash mismatch.
        int at = text.IndexOf("\"stage\": ", StringComparison.Ordinal) + "\"stage\": ".Length;
        int end = text.LastIndexOf(",\n  \"hash\"", StringComparison.Ordinal);
        return text[..at] + stage + text[end..];
    }

    /// <summary>
    /// The first text picks the case in the switch, the second is a part of the error that must
    /// come back. Most reasons give the path of the bad value; where the path holds a step number,
    /// as for a solution point, the text starts after it.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "truncated", "not valid JSON at line " },
        { "huge", "more than the 16777216 allowed" },
        { "too many objects", "$.stage.objects[0].children[9999]: more than 10000 objects in one stage" },
        { "deep", "nested deeper than 256 levels at line " },
        { "par as text", "$.par: expected a whole number" },
        { "name as a number", "$.name: expected a string" },
        { "stage as an array", "$.stage: expected a stage document (an object)" },
        { "position as text", "$.stage.objects[0].position: expected [x, y, z]" },
        { "infinite coordinate", "$.stage.objects[0].position[0]: expected a finite number" },
        { "infinite solution point", ".to: expected [x, z], two finite numbers" },
        { "NaN as a word", "not valid JSON at line " },
        { "negative budget", "Revenue must not be negative, not -5" },
        { "a manager inside", "'PowerManager' is one of the game's managers, which a stage cannot hold" },
        { "hash mismatch", "$.hash: the content does not match its hash" },
        { "a path in the name", "$.name: the name '../../saves/x' holds '.'" },
        { "a slash in the name", "$.name: the name 'a/b' holds '/'" },
        { "a backslash in the name", "$.name: the name 'C:\\x' holds ':'" },
        { "unknown key", "$: unknown key 'run'" },
        { "a directory", "it is a directory, not a file" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_level_file_is_refused_in_one_line_and_the_game_keeps_running(string what, string reason)
    {
        string good = ShippedLevels.Open(Root, 0, 0).Write();
        string file = Path.Combine(outside, "hostile" + UserLevel.Extension);
        // Checks that the text is there before replacing it. Without that, a change in how levels
        // are written would leave the file good, and the test would fail for the wrong reason.
        string Swap(string from, string to)
        {
            Assert.Contains(from, good);
            return ReplaceFirst(good, from, to);
        }
        switch (what)
        {
            case "truncated": File.WriteAllText(file, good[..(good.Length / 2)]); break;
            case "huge":
                // SetLength gives the file its size without any text being written: 17 * 1024 *
                // 1024 is 17825792 bytes, over the 16777216 allowed.
                using (var f = File.Create(file)) f.SetLength(17 * 1024 * 1024);
                break;
            case "too many objects": File.WriteAllText(file, WithStage(good, Many(20_000))); break;
            case "deep": File.WriteAllText(file, WithStage(good, Nested(400))); break;
            // Puts quotes round the number and keeps its digits, so 120 would become "120": the
            // right value in the wrong type.
            case "par as text": File.WriteAllText(file, Regex.Replace(good, "\"par\": ([0-9]+)", "\"par\": \"$1\"")); break;
            case "name as a number": File.WriteAllText(file, Swap("\"name\": \"stage00 level0\"", "\"name\": 5")); break;
            case "stage as an array": File.WriteAllText(file, WithStage(good, "[1, 2]")); break;
            case "position as text": File.WriteAllText(file, WithStage(good, "{\"objects\": [{\"name\": \"a\", \"position\": \"here\"}]}")); break;
            // 1e999 is a well-formed JSON number but too large for a double, so it gets past the
            // syntax and must be caught as not finite. The NaN case below is not JSON at all and
            // fails earlier.
            case "infinite coordinate": File.WriteAllText(file, WithStage(good, "{\"objects\": [{\"name\": \"a\", \"position\": [1e999, 0, 0]}]}")); break;
            case "infinite solution point": File.WriteAllText(file, Regex.Replace(good, "\"to\": \\[\\s*-?[0-9.]+", "\"to\": [1e999", RegexOptions.None, TimeSpan.FromSeconds(5))); break;
            case "NaN as a word": File.WriteAllText(file, WithStage(good, "{\"objects\": [{\"name\": \"a\", \"position\": [NaN, 0, 0]}]}")); break;
            case "negative budget": File.WriteAllText(file, Regex.Replace(good, "\"Revenue\": [0-9]+", "\"Revenue\": -5")); break;
            case "a manager inside": File.WriteAllText(file, Swap("\"type\": \"Prop\"", "\"type\": \"PowerManager\"")); break;
            // A par of 1 is a proper whole number, so nothing but the hash gives the change away.
            case "hash mismatch": File.WriteAllText(file, Regex.Replace(good, "\"par\": ([0-9]+)", "\"par\": 1")); break;
            case "a path in the name": File.WriteAllText(file, Swap("\"name\": \"stage00 level0\"", "\"name\": \"../../saves/x\"")); break;
            case "a slash in the name": File.WriteAllText(file, Swap("\"name\": \"stage00 level0\"", "\"name\": \"a/b\"")); break;
            // The four backslashes are two in the file, which JSON reads as one, so the name is
            // C:\x. The colon comes first in it and is the character the error names.
            case "a backslash in the name": File.WriteAllText(file, Swap("\"name\": \"stage00 level0\"", "\"name\": \"C:\\\\x\"")); break;
            case "unknown key": File.WriteAllText(file, Swap("\"format\": 1,", "\"format\": 1, \"run\": \"rm -rf /\",")); break;
            // The directory takes the very path the import is given.
            case "a directory": Directory.CreateDirectory(file); break;
        }

        var result = Store.Import(file);

        Assert.False(result.Ok, what + " was taken");
        Assert.Null(result.Level);
        Assert.Contains(reason, result.Error!);
        Assert.DoesNotContain('\n', result.Error!);
        // Exactly one warning may carry this opening, and it names the file without its folder.
        var refused = Assert.Single(log.Warnings, w => w.StartsWith("Level import refused: ", StringComparison.Ordinal));
        Assert.Equal("Level import refused: hostile" + UserLevel.Extension + ": " + result.Error, refused);
        // A refused file leaves nothing behind: no kept level, and no folder made by the name that
        // tries to climb out.
        Assert.Empty(Store.Names());
        Assert.False(Directory.Exists(Path.Combine(game.World.DataDirectory, "saves")));
        game.Host.StepFrames(10);
        Assert.True(UIManager.MenuShown(), "the menu went away after " + what);
    }

    /// <summary>
    /// The text to replace must occur: an IndexOf of -1 would make the first slice throw. Later
    /// occurrences stay as they are, which matters for "name" and "type", keys that stage objects
    /// use too.
    /// </summary>
    static string ReplaceFirst(string text, string from, string to)
    {
        int at = text.IndexOf(from, StringComparison.Ordinal);
        return text[..at] + to + text[(at + from.Length)..];
    }

    [Fact]
    public void A_level_of_a_kept_name_is_replaced_only_when_asked_and_drafts_do_not_go_out()
    {
        var first = ShippedLevels.Open(Root, 0, 0);
        Assert.Null(Store.Save(first, replace: false));
        // The same name with a par 50 higher, so the par read back tells which of the two is kept.
        var other = first.With(par: first.Par + 50);
        string file = Path.Combine(outside, "other" + UserLevel.Extension);
        Assert.Null(Store.Export(other, file));

        var asked = Store.Import(file);
        // A taken name has its own flag beside Ok, so a caller can ask the player and import again
        // with replace set.
        Assert.True(asked.NameTaken);
        Assert.False(asked.Ok);
        Assert.Equal(first.Par, Store.Load(first.Name).Level!.Par);

        var replaced = Store.Import(file, replace: true);
        Assert.True(replaced.Ok, replaced.Error);
        Assert.Equal(first.Par + 50, Store.Load(first.Name).Level!.Par);
        Assert.Equal([first.Name], Store.Names());

        var draft = first.With(name: "My draft", validated: false);
        // The same draft may be saved but not exported, and the refusal must come before a file is
        // made.
        Assert.Null(Store.Save(draft, replace: false));
        Assert.Equal("the level is not validated: it is kept only as a draft", Store.Export(draft, Path.Combine(outside, "draft" + UserLevel.Extension)));
        Assert.False(File.Exists(Path.Combine(outside, "draft" + UserLevel.Extension)));
        Assert.False(Store.Load("My draft").Level!.Validated);
        // The draft was saved last but is listed first, so the names do not come in the order of
        // saving.
        Assert.Equal(["My draft", first.Name], Store.Names());
        // Where Save and Import answer with text, a name that is not allowed makes PathOf throw,
        // so no path is ever built from it.
        Assert.Throws<ArgumentException>(() => Store.PathOf("../x"));
    }
}
