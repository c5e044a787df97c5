/*
 * Assembles the playable scene in one pass: it creates the manager objects and connects the screen
 * widgets to the components that drive them. ScreenBuilder.Build fills a Refs object with buttons,
 * texts and panels, and the later blocks copy these into IngameLogic, PlacementHint, HintService
 * and PlugCounts. That makes the screens a precondition for those blocks, and all the wiring a
 * precondition for CoreManager. The optional show components are offered the scene after that.
 */
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Creative;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Fx;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.NetworkTime;
using Volthaven.Game.Power;
using Volthaven.Game.Store;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Scenes;

/// <summary>
/// Scene 1, the game. Components wake in creation order, so the order here is the boot order:
/// session state, storage with its records, screens, input, level loading, the other managers,
/// and the core manager last, whose creation starts the game.
/// </summary>
public static class GameScene
{
    public const int Index = 1;
    public const string Name = "Game";

    public static void Build(Scene scene)
    {
        // The session comes first and gets its level type and lamp setting at once, so everything
        // created below finds them set.
        var session = scene.CreateObject("SessionData").AddComponent<SessionData>();
        session.level_type = SessionData.LevelType.simple;
        // Energy signs and the six-pole light chain are part of the puzzle; pole lamps are for show only.
        session.ShowPoleLight = false;

        DataManager.CreateIn(scene);

        // Starts empty and is filled by the Build call on the next line; reading a field of it
        // earlier would give nothing to wire.
        var refs = new ScreenBuilder.Refs();
        ScreenBuilder.Build(scene, refs);
        scene.CreateObject("EventSystem").AddComponent<EventSystem>();

        // Touch input with the camera rig under it: main camera, virtual camera, control camera and plane.
        CameraRig.Build(scene);
        scene.CreateObject("LevelManager").AddComponent<LevelManager>();
        scene.CreateObject("ObjectManager").AddComponent<ObjectManager>();

        scene.CreateObject("CameraFollow").AddComponent<CameraFollow>();
        // Two components share this object; PowerManager is added first, so it also wakes before
        // MarkerSpacing.
        var power = scene.CreateObject("PowerManager");
        power.AddComponent<PowerManager>();
        power.AddComponent<MarkerSpacing>();
        scene.CreateObject("RopeManager").AddComponent<RopeManager>();
        scene.CreateObject("RayRope").AddComponent<RayRope>();
        scene.CreateObject("CurrencyManager").AddComponent<CurrencyManager>();
        SoundSetup.Build(scene);
        scene.CreateObject("ShaderManager").AddComponent<ShaderManager>();
        WeatherManager.Build(scene);
        ParticleManager.Build(scene);
        scene.CreateObject("NTPDate").AddComponent<NTPDate>();
        scene.CreateObject("DaysManager").AddComponent<DaysManager>();
        scene.CreateObject("ServiceManager").AddComponent<ServiceManager>();
        scene.CreateObject("HelpLogic").AddComponent<HelpLogic>();
        scene.CreateObject("DailyPlay").AddComponent<DailyPlay>();

        // The fields are set after AddComponent has returned, so code that runs while the
        // component is being created can't rely on them.
        var ingame = scene.CreateObject("IngameLogic").AddComponent<IngameLogic>();
        ingame.obj_butTypes.AddRange(refs.toolButtons);
        ingame.text_conncetions = refs.connections;
        ingame.text_budget = refs.budget;
        ingame.obj_stuck = refs.stuck;
        ingame.obj_stuck_undo = refs.stuckUndo;
        ingame.obj_leave = refs.leave;
        ingame.obj_restart = refs.restart;
        ingame.obj_practice = refs.practice;
        ingame.but_undo = refs.undo;
        ingame.but_redo = refs.redo;
        ingame.but_restart = refs.restartButton;
        var hint = scene.CreateObject("PlacementHint").AddComponent<PlacementHint>();
        hint.text = refs.refusal;
        hint.panel = refs.refusalPanel;
        var hints = scene.CreateObject("HintService").AddComponent<Par.HintService>();
        hints.but_hint = refs.hint;
        hints.but_show = refs.showMe;
        hints.obj_note = refs.hintNote;
        hints.text_note = refs.hintNoteText;
        hints.obj_price = refs.hintPrice;
        hints.text_price = refs.hintPriceText;
        var plugs = scene.CreateObject("PlugCounts").AddComponent<PlugCounts>();
        // The layer is the object that holds the refusal panel, reached through the panel's
        // parent. If a link in that chain is null, layer is null too.
        plugs.layer = refs.refusalPanel?.Transform.Parent?.SceneObject.GetComponent<Volthaven.Engine.Ui.UiRect>();

        scene.CreateObject("FocusHold").AddComponent<FocusHold>();
        CreativeMenuBuilder.Build(scene);
        scene.CreateObject("CoreManager").AddComponent<CoreManager>();
        // These calls stand after CoreManager, so whatever they add wakes with the managers
        // already in place.
        ReplayShow.AddIfAsked(scene);
        PlayShow.AddIfAsked(scene);
        ShopShow.AddIfAsked(scene);
        Editor.EditorShow.AddIfAsked(scene);
    }
}
