using System.Globalization;
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Reliability;

/// <summary>
/// The kill probe's second child: a headless game in a level, placing poles, undoing and redoing them at
/// random and saving after each as the game does when it is sent away; killed at a random moment. The
/// next start must find the coins and the level's spending as one save left them: a kill between two
/// saves loses nothing of either, and an undo is on disk with the save after it.
/// </summary>
public static class UndoKill
{
    /// <summary>The child: the level is played for ever; each save is announced with the money it writes.</summary>
    public static int Child(string dir, int seed, long gen)
    {
        Log.ToStderr = false;
        var rng = new Random(seed);
        var host = new HeadlessHost(dir, width: 540, height: 960);
        host.Start(new VolthavenGame());
        if (!host.StepUntil(UIManager.MenuShown, 900)) return 3;
        for (long g = gen; ; g++)
        {
            var logic = IngameLogic.Instance;
            if (logic.isFinished || !UIManager.Screen(UIManager.id.IngameHUD)!.IsShown)
            {
                if (!Begin(host)) return 4;
                continue;
            }
            Move(host, rng);
            var user = DataUser.data;
            string money = DataCurrency.data.coins.ToString(CultureInfo.InvariantCulture) + " " + user.coins_used[user.country].ToString(CultureInfo.InvariantCulture);
            Console.Out.WriteLine("begin " + g + " " + money);
            Console.Out.Flush();
            DataManager.Instance.SaveAllData();
            Console.Out.WriteLine("end " + g + " " + money);
            Console.Out.Flush();
        }
    }

    /// <summary>From the menu (or the results) into the level, as Play does.</summary>
    static bool Begin(HeadlessHost host)
    {
        if (GameResults.TryInstance is { } results && UIManager.Screen(UIManager.id.GameResults)!.IsShown)
        {
            if (!host.StepUntil(() => results.isReadyToNext, 1800)) return false;
            results.SkipOffer();
        }
        if (!host.StepUntil(UIManager.MenuShown, 1800)) return false;
        MainMenu.Instance.SelectPlay();
        return host.StepUntil(() => UIManager.Screen(UIManager.id.IngameHUD)!.IsShown && ControlManager.Instance.isActive, 900);
    }

    /// <summary>A pole dragged out from a shown source to a random point near it, or an undo, or a redo.</summary>
    static void Move(HeadlessHost host, Random rng)
    {
        var logic = IngameLogic.Instance;
        int pick = rng.Next(10);
        if (pick < 3 && logic.CanUndo) logic.Undo();
        else if (pick < 5 && logic.CanRedo) logic.Redo();
        else
        {
            var pm = PowerManager.Instance;
            var control = ControlManager.Instance;
            var sources = pm.interacts.Where(o => o.interactType is InteractType.substation or InteractType.pole && o.canContact).ToList();
            if (sources.Count > 0 && DataCurrency.data.coins >= TypePrices[0])
            {
                control.TouchObject(sources[rng.Next(sources.Count)]);
                var from = SessionData.data.AddInitPosition;
                var to = new Vector3(from.X + rng.Next(-30, 31), 0f, from.Z + rng.Next(-30, 31));
                for (int f = 0; f < 3 && pm.isAdding; f++)
                {
                    control.DragTo(to);
                    host.Step();
                }
                if (pm.isAdding) control.Release();
            }
            else if (logic.CanUndo) logic.Undo();
        }
        host.StepFrames(rng.Next(1, 6));
    }

    /// <summary>One kill of the undo child; the money on disk is checked against what the child saved.</summary>
    public static void Once(Random rng, string dir, ref long gen, ref int midSaves, ref int saves, ProbeResult result, TextWriter? progress)
    {
        var lines = new List<string>();
        using var child = Suite.StartChild("--child-undo", dir, rng.Next().ToString(CultureInfo.InvariantCulture), gen.ToString(CultureInfo.InvariantCulture));
        child.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        child.BeginOutputReadLine();
        // The game takes a moment to start: the kill comes once it plays.
        int delay = rng.Next(2500, 5000);
        if (child.WaitForExit(delay))
        {
            result.Fail("the undoing child ended by itself with code " + child.ExitCode);
            return;
        }
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        (long G, int Coins, int Used)? begun = null, ended = null;
        lock (lines)
            foreach (var l in lines)
            {
                var p = l.Split(' ');
                if (p.Length != 4) continue;
                var entry = (long.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture), int.Parse(p[3], CultureInfo.InvariantCulture));
                if (p[0] == "begin") begun = entry;
                else if (p[0] == "end") ended = entry;
            }
        result.Cases++;
        string where = "undo kill " + result.Cases + " after " + delay + " ms";
        if (ended == null)
        {
            progress?.WriteLine(where + ": killed before its first save");
            return;
        }
        int coins = 0, used = 0;
        List<string> warnings = new();
        bool finished = Suite.Within(TimeSpan.FromSeconds(60), () =>
        {
            using var capture = new LogCapture();
            using (RecordScene.Start(dir))
            {
                coins = DataCurrency.data.coins;
                used = DataUser.data.coins_used[DataUser.data.country];
            }
            warnings = capture.Warnings.ToList();
        }, out var error);
        if (!finished) { result.Fail(where + ": the next start hung"); return; }
        if (error != null) { result.Fail(where + ": the next start threw " + error.GetType().Name + ": " + error.Message); return; }
        foreach (var w in warnings) result.Fail(where + ": " + w);
        var last = ended.Value;
        var killed = begun is { } b && b.G > last.G ? b : last;
        bool midSave = killed.G > last.G;
        // Whole saves leave exactly what was saved last; a kill inside a save may leave each record at
        // either side of it (they are separate files), but never a value no save wrote.
        bool ok = (coins == last.Coins || coins == killed.Coins) && (used == last.Used || used == killed.Used);
        if (!midSave) ok = coins == last.Coins && used == last.Used;
        if (!ok)
            result.Fail(where + ": " + coins + " coins and " + used + " spent on disk; the last save wrote " + last.Coins + " and " + last.Used
                + (midSave ? ", the one killed " + killed.Coins + " and " + killed.Used : ""));
        if (midSave) midSaves++;
        saves += (int)(last.G - gen + 1);
        gen = killed.G + 1;
        progress?.WriteLine(where + ": " + coins + " coins, " + used + " spent");
    }
}
