using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Content;

/// <summary>The first country's stages as theory cases: alone, or in a portrait and a landscape window.</summary>
public static class StageCases
{
    public static TheoryData<int> Stages()
    {
        var d = new TheoryData<int>();
        for (int s = 0; s < StageLevels[0].Length; s++) d.Add(s);
        return d;
    }

    public static TheoryData<int, int, int> StagesAndWindows()
    {
        var d = new TheoryData<int, int, int>();
        for (int s = 0; s < StageLevels[0].Length; s++)
        {
            d.Add(s, 540, 960);
            d.Add(s, 1280, 720);
        }
        return d;
    }
}
