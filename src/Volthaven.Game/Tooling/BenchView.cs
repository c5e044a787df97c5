using System.Collections;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Data;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Tooling;

/// <summary>
/// Takes the running game to a view that the frame benchmarks measure: the main menu at rest, or a level
/// after pressing Play, once its input is live and the camera has settled. A routine that yields once per
/// frame (the desktop's <c>--bench-game</c> and the bare-raylib comparison both walk it).
/// </summary>
public sealed class BenchView
{
    /// <summary>The shipped stage with the most triangles drawn, and the position in it measured by default.</summary>
    public const int BusiestStage = 1, BusiestPosition = 0;

    readonly SolutionReplay replay;

    public BenchView(World world, bool level, int stage = BusiestStage, int position = BusiestPosition)
    {
        replay = new SolutionReplay(world);
        Level = level;
        Stage = stage;
        Position = position;
    }

    public bool Level { get; }
    public int Stage { get; }
    public int Position { get; }

    /// <summary>The level (digit of the stage's order) measured, once chosen.</summary>
    public int LevelShown { get; private set; } = -1;

    /// <summary>True from the frame the menu first showed.</summary>
    public bool MenuReached { get; private set; }

    /// <summary>True from the frame Play was pressed until input is live.</summary>
    public bool PlayPressed { get; private set; }

    /// <summary>True from the frame the level's input came live.</summary>
    public bool Live { get; private set; }

    /// <summary>The view is reached; what follows are the frames to measure.</summary>
    public bool Ready { get; private set; }

    public string? Fault { get; private set; }

    public IEnumerator Run()
    {
        while (!UIManager.MenuShown()) yield return null;
        MenuReached = true;
        if (!Level)
        {
            // The screens finish their animations and switch their parts off.
            for (int i = 0; i < 180; i++) yield return null;
            Ready = true;
            yield break;
        }
        yield return replay.OpenStage(Stage);
        if (replay.Fault != null)
        {
            Fault = replay.Fault;
            yield break;
        }
        if (Position != 0)
        {
            DataUser.data.level_id[0] = Position;
            LevelManager.Instance.PrepareLevel();
            for (int i = 0; LevelManager.Instance.isLoading || !UIManager.MenuShown(); i++)
            {
                if (i > 900)
                {
                    Fault = "position " + Position + " of stage " + Stage + " never came to the menu";
                    yield break;
                }
                yield return null;
            }
        }
        string order = DataUser.data.level[0];
        LevelShown = Position < order.Length ? order[Position] - '0' : -1;
        // Every tool button shown, as after the first stages.
        DataStat.data.lvl_finish = 5;
        MainMenu.Instance.SelectPlay();
        PlayPressed = true;
        for (int i = 0; !(UIManager.Screen(UIManager.id.IngameHUD)!.IsShown && ControlManager.Instance.isActive); i++)
        {
            if (i > 1800)
            {
                Fault = "the level never became playable";
                yield break;
            }
            yield return null;
        }
        PlayPressed = false;
        Live = true;
        // The camera settles on the first building.
        for (int i = 0; i < 90; i++) yield return null;
        Ready = true;
    }
}
