using Volthaven.Engine.Scenes;
using Volthaven.Game.Input;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Core;

/// <summary>The game option <c>--play</c>: presses Play as soon as the main menu is ready (for screenshots of a level).</summary>
public sealed class QuickPlay : Component
{
    public const string Option = "play";

    public static void AddIfAsked(Scene scene)
    {
        if (scene.World.Options.ContainsKey(Option)) scene.CreateObject("QuickPlay").AddComponent<QuickPlay>();
    }

    protected override void Update()
    {
        if (Published<MainMenu>.Value is not { } menu || UIManager.Screen(UIManager.id.MenuMain) is not { IsShown: true }) return;
        if (UIManager.Screen(UIManager.id.Loading) is { IsShown: true } || Published<ControlManager>.Value is not { isActive: true }) return;
        menu.SelectPlay();
        SceneObject.Destroy();
    }
}
