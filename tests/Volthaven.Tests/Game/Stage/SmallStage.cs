using Volthaven.Game.Levels;
using Volthaven.Game.Stage;

namespace Volthaven.Tests.Game.Stage;

/// <summary>
/// A small stage file: flat ground (with a plateau in a far corner); five levels in a row along z, each a
/// substation with one house 16 to its east, revenue 300, 400 … 700.
/// </summary>
public static class SmallStage
{
    static string Group(float x, float y, float z, string fields = "\"type\": \"light\"") =>
        "{ \"name\": \"Group0\", \"position\": [" + x + ", " + y + ", " + z + "], \"components\": [ { \"type\": \"ContactGroup\", \"fields\": { " + fields + " } } ], \"children\": [" +
        " { \"name\": \"Point0\", \"position\": [-1.3, 0, 0], \"components\": [ { \"type\": \"Connection\" } ] }," +
        " { \"name\": \"Point1\", \"position\": [1.3, 0, 0], \"components\": [ { \"type\": \"Connection\" } ] } ] }";

    /// <summary>Writes Content/Levels/cntr00/stageNN.json under <paramref name="contentRoot"/>.</summary>
    /// <param name="extra">Objects added to level 0 (JSON object texts).</param>
    public static void Write(string contentRoot, int stage, params string[] extra)
    {
        var levels = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            int z = -118 + i * 60;
            string more = i == 0 && extra.Length > 0 ? ", " + string.Join(", ", extra) : "";
            levels.Add("{ \"name\": \"Level" + i + "\", \"components\": [ { \"type\": \"LvlInfo\", \"fields\": { \"Revenue\": " + (300 + 100 * i) + " } } ], \"children\": [" +
                Substation("Substation", 0, z) + ", " + House("House", 16, z) + more + " ] }");
        }
        string json = "{ \"objects\": [ { \"name\": \"Ground\", \"layer\": \"ground\", \"components\": [ { \"type\": \"TerrainPatch\", \"fields\": { \"Min\": [-192, -192], \"Size\": [384, 384], \"CellSize\": 8, \"BaseHeight\": 0, \"Areas\": [ { \"Min\": [150, 150], \"Max\": [192, 192], \"Height\": 10 } ] } } ] }, " +
                      string.Join(", ", levels) + " ] }";
        string file = Path.Combine(contentRoot, ObjectManager.ContentFolder, LevelManager.MakeStagePath(0, stage) + ObjectManager.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>A substation with a yard and one light group.</summary>
    public static string Substation(string name, float x, float z) =>
        "{ \"name\": \"" + name + "\", \"position\": [" + x + ", 0, " + z + "], \"components\": [ { \"type\": \"Substation\", \"fields\": { \"interactType\": \"substation\" } } ], \"children\": [" +
        "   { \"name\": \"Yard\", \"layer\": \"blockers\", \"components\": [ { \"type\": \"Prop\", \"fields\": { \"Shape\": \"box\", \"Size\": [8, 1, 8], \"Offset\": [0, 0.5, 0], \"Collide\": true } }, { \"type\": \"Block\" } ] }, " +
        Group(3, 10, 0) + " ] }";

    /// <summary>A house with one light group; extra fields of the building and of its group (", \"isConnected\": true") preset it.</summary>
    public static string House(string name, float x, float z, string buildFields = "", string groupFields = "") =>
        "{ \"name\": \"" + name + "\", \"layer\": \"blockers\", \"position\": [" + x + ", 0, " + z + "], \"components\": [ { \"type\": \"Prop\", \"fields\": { \"Shape\": \"box\", \"Size\": [8, 6, 8], \"Offset\": [0, 3, 0], \"Collide\": true } }, { \"type\": \"Build\", \"fields\": { \"interactType\": \"build\"" + buildFields + " } } ], \"children\": [ " +
        Group(-4.5f, 6, 0, "\"type\": \"light\"" + groupFields) + " ] }";
}
