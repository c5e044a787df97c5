using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Levels;
using Volthaven.Game.Stage;
using Volthaven.Game.Tooling;
using Volthaven.Game;

namespace Volthaven.Desktop;

/// <summary>
/// `--check-stages`: every shipped stage file parsed and built in a headless world, as the loader does.
/// The stage format finds types and fields by name, so this is what tells a trimmed build works.
/// </summary>
public static class StageCheck
{
    public static int Run()
    {
        var root = Path.Combine(AppContext.BaseDirectory, ObjectManager.ContentFolder, "Levels");
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine("FAILED no stages under " + root);
            return 1;
        }
        Log.ToStderr = false;
        using var host = new HeadlessHost();
        host.Start(new VolthavenGame());
        host.Step();
        var scene = host.World.Scenes.Active!;
        int failed = 0, count = 0;
        foreach (var file in Directory.EnumerateFiles(root, "*" + ObjectManager.Extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // The reference solutions and the pars beside the stages are read as such.
            bool solution = file.EndsWith(StageSolution.Suffix, StringComparison.Ordinal);
            bool par = file.EndsWith(Volthaven.Game.Par.StagePar.Suffix, StringComparison.Ordinal);
            count++;
            string name = Path.GetFileNameWithoutExtension(file);
            try
            {
                if (par)
                {
                    var levels = Volthaven.Game.Par.StagePar.Load(file).Levels.Count;
                    Console.WriteLine("ok     " + Path.GetRelativePath(root, file) + " (" + levels + " pars)");
                    continue;
                }
                if (solution)
                {
                    var levels = StageSolution.Load(file).Levels.Count;
                    Console.WriteLine("ok     " + Path.GetRelativePath(root, file) + " (" + levels + " solutions)");
                    continue;
                }
                var asset = StageParser.Parse(File.ReadAllText(file), name, file, host.World.Templates);
                var built = StageBuilder.Build(asset, scene, null);
                int objects = Count(built.Transform);
                built.Destroy();
                Console.WriteLine("ok     " + Path.GetRelativePath(root, file) + " (" + objects + " objects)");
            }
            catch (Exception e)
            {
                // Whatever a stage does to the loader is reported and the next one is tried.
                failed++;
                Console.WriteLine("FAILED " + Path.GetRelativePath(root, file) + ": " + e.Message);
            }
        }
        Console.WriteLine(count + " file(s), " + failed + " failed");
        return failed == 0 && count > 0 ? 0 : 1;
    }

    static int Count(Volthaven.Engine.Scenes.Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }
}
