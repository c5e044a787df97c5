/*
 * Puts small levels before UserLevelCheck without a game world, and checks the verdict, the par
 * and the reasons. Simple gives a layout that the first test shows can be won; the second test
 * spoils it in one way per case. It then passes the refused level to a store of its own, over a
 * temporary folder, to see that Export turns it down while Save keeps it as a draft.
 */
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Storage;
using Volthaven.Game.Editor;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Editor;

/// <summary>Validate as the referee: a level that can be won is valid with its par; the broken ones are refused with their reason and go out only as drafts.</summary>
public sealed class ValidateTests : IDisposable
{
    readonly LogCapture log = new();
    /// <summary>
    /// Serves as the store's data directory and as the target of the export, and is deleted after
    /// the test.
    /// </summary>
    readonly string data = HeadlessHost.MakeTempDirectory();

    public void Dispose()
    {
        log.Dispose();
        try { Directory.Delete(data, true); }
        catch (IOException) { }
    }

    /// <summary>A substation and a house 45 apart on flat ground: one light pole between them.</summary>
    static EditorDocument Simple(int budget = 400)
    {
        var d = new EditorDocument { Name = "Simple", Budget = budget };
        d.Pieces.Add(new EditorPiece { Kind = PieceKind.substation, At = new Vector2(-30, 0) });
        d.Pieces.Add(new EditorPiece { Kind = PieceKind.house, At = new Vector2(15, 0), Yaw = 90 });
        return d;
    }

    [Fact]
    public void A_level_that_can_be_won_is_valid_with_its_par_and_margin()
    {
        var level = Simple().ToLevel();
        var v = UserLevelCheck.Validate(level);
        Assert.True(v.Valid, string.Join("; ", v.Faults.Select(f => f.Message)));
        Assert.True(v.Par > 0 && v.Par <= 400, "par " + v.Par);
        // The margin is what the budget leaves over par, so a par of 150 would give 250.
        Assert.Equal(400 - v.Par, v.Margin);
        Assert.NotEmpty(v.ParSteps);
        // The level was made from a document with no author's solution, so there is no cost to
        // report.
        Assert.Null(v.AuthorCost);
        // At least one move must end on a plug rather than at a free point.
        Assert.Contains(v.ParSteps, s => s.Plug != null);
    }

    /// <summary>
    /// Parts of messages, chosen to leave out the figures, so a change in a par does not break
    /// them.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "walled in", "no network wins it: " },
        { "budget below par", "is below par " },
        { "no substation", "no substation: no wire can start anywhere" },
        { "no building", "no building: the level has nothing to power" },
        { "tools the game never shows", "are not a set the game shows" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_broken_level_is_refused_with_its_reason_and_kept_only_as_a_draft(string what, string reason)
    {
        var d = Simple();
        switch (what)
        {
            case "walled in":
                // Boulders shoulder to shoulder on a ring of raised ground round the house, farther out than a
                // light wire reaches: they stand higher than a wire's band, so no wire crosses them.
                d.Pieces[0].At = new Vector2(-50, 0);
                // The first stroke raises the ground within 45 of the house, and the second takes
                // the same height off again within 35, which leaves the ring between them for the
                // boulders at 40.
                d.Brush(new Vector2(15, 0), 45f, 25f);
                d.Brush(new Vector2(15, 0), 35f, -25f);
                for (int i = 0; i < 64; i++)
                {
                    // 64 boulders on a radius of 40 stand about 3.9 apart. Number 16 is a quarter
                    // turn round, at (15, 40).
                    float a = i * MathF.Tau / 64f;
                    d.Pieces.Add(new EditorPiece { Kind = PieceKind.boulder, At = new Vector2(15, 0) + 40f * new Vector2(MathF.Cos(a), MathF.Sin(a)) });
                }
                break;
            case "budget below par": d.Budget = 50; break;
            case "no substation": d.Pieces.RemoveAt(0); break;
            case "no building": d.Pieces.RemoveAt(1); break;
            case "tools the game never shows": d.Tools = [ContactType.light, ContactType.heavy]; break;
        }
        var level = d.ToLevel();
        var v = UserLevelCheck.Validate(level);
        // If a level passes by mistake, the message lists the moves that won it, each with its
        // plug or, without one, its end point.
        Assert.False(v.Valid, what + " was found valid: par " + v.Par + ": " + string.Join(" ", v.ParSteps.Select(s => s.Tool + " " + s.From + "->" + (s.Plug ?? s.To.ToString()))));
        Assert.True(v.Faults.Any(f => f.Message.Contains(reason, StringComparison.Ordinal)), what + ": " + string.Join("; ", v.Faults.Select(f => f.Message)) + " par " + v.Par + ": " + string.Join(" ", v.ParSteps.Select(s => s.Tool + " " + s.From + "->" + (s.Plug ?? s.To.ToString()))));

        var store = new UserLevelStore(new SaveStore(), data, null);
        // The verdict is carried onto the level as it is, so it stays unvalidated even though a
        // par is set beside it.
        var asValidated = level.With(validated: v.Valid, par: v.Par);
        Assert.Equal("the level is not validated: it is kept only as a draft", store.Export(asValidated, Path.Combine(data, "out.vhlevel")));
        Assert.Null(store.Save(asValidated, replace: false));
        Assert.False(store.Load(level.Name).Level!.Validated);
    }
}
