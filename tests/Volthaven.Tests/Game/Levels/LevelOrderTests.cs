/*
 * Checks the static rules of LevelManager for stage paths and level order, with no host or stage
 * files. An order is a string of digits in which the position is the player's progress and the
 * digit is the level's index in the stage. ChooseOrder makes that string, LevelAt reads the
 * current level from it, and IsLevelShown decides which levels are visible.
 */
using Volthaven.Engine.Diagnostics;
using Volthaven.Game.Levels;

namespace Volthaven.Tests.Game.Levels;

public sealed class LevelOrderTests
{
    [Theory]
    [InlineData(0, 0, "Levels/cntr00/stage00")]
    [InlineData(0, 3, "Levels/cntr00/stage03")]
    [InlineData(0, 12, "Levels/cntr00/stage12")]
    [InlineData(1, 10, "Levels/cntr01/stage10")]
    public void Stage_paths_write_numbers_with_at_least_two_digits(int country, int stage, string path) =>
        Assert.Equal(path, LevelManager.MakeStagePath(country, stage));

    /// <summary>
    /// The two rows for stage 1 differ only in stagesDone and give the same order, so the stage
    /// picks the order here. Three stages done still gives the fixed order; the next test passes 4
    /// and gets a drawn one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "01234")]
    [InlineData(1, 0, "012")]
    [InlineData(1, 1, "012")]
    [InlineData(2, 3, "0123")]
    [InlineData(3, 3, "01234")]
    public void Below_MaxStages_the_fixed_order_is_used(int stage, int stagesDone, string order) =>
        Assert.Equal(order, LevelManager.ChooseOrder(0, stage, stagesDone, 5, new GameRandom(1)));

    [Theory]
    [InlineData(5)]
    [InlineData(4)]
    [InlineData(3)]
    [InlineData(2)]
    [InlineData(1)]
    public void At_MaxStages_the_order_is_three_to_five_distinct_levels_bounded_by_the_stage(int levelCount)
    {
        // One generator serves all 200 draws, so the lengths can vary from draw to draw.
        var random = new GameRandom(7);
        var lengths = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            // With five levels the length is 3 to 5, with four 3 or 4, and with three or fewer it
            // is the level count itself.
            string order = LevelManager.ChooseOrder(0, 1, 4, levelCount, random);
            Assert.InRange(order.Length, Math.Min(3, levelCount), Math.Min(5, levelCount));
            Assert.Equal(order.Length, order.Distinct().Count());
            Assert.All(order, ch => Assert.InRange(ch - '0', 0, levelCount - 1));
            lengths.Add(order.Length);
        }
        // Every count the stage allows turns up.
        Assert.Equal(Enumerable.Range(3, 3).Select(n => Math.Min(n, levelCount)).ToHashSet(), lengths);
    }

    [Fact]
    public void Levels_up_to_the_current_position_are_shown_and_the_rest_hidden()
    {
        // Stage 1 with stages_done 1 plays "012"; at level_id 2 levels 0-2 show, 3 and 4 do not.
        string order = LevelManager.ChooseOrder(0, 1, 1, 5, new GameRandom(1));
        // Levels 3 and 4 are missing from this order, and a missing level is hidden at whatever
        // position.
        Assert.Equal("012", order);
        var shown = Enumerable.Range(0, 5).Select(i => LevelManager.IsLevelShown(i, order, 2)).ToArray();
        Assert.Equal(new[] { true, true, true, false, false }, shown);
        // The first occurrence counts, and positions before it hide the level.
        Assert.False(LevelManager.IsLevelShown(3, "0312", 0));
        // Level 3 stands at index 1 of "0312", so it appears once the position reaches 1.
        Assert.True(LevelManager.IsLevelShown(3, "0312", 1));
    }

    /// <summary>
    /// The result is -1 when the position is past the end ("012" at 3), when the digit names a
    /// level the stage lacks (9 of 5) and when the character is no digit (x).
    /// </summary>
    [Theory]
    [InlineData("01234", 2, 5, 2)]
    [InlineData("31", 0, 5, 3)]
    [InlineData("012", 3, 5, -1)]
    [InlineData("019", 2, 5, -1)]
    [InlineData("0x2", 1, 5, -1)]
    public void The_current_level_is_the_digit_at_level_id_when_the_stage_has_it(string order, int position, int count, int level) =>
        Assert.Equal(level, LevelManager.LevelAt(order, position, count));
}
