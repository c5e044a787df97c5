using Volthaven.Game.Levels;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;

namespace Volthaven.Tests.Game.Store;

/// <summary>The consent question left open at Play steps aside while the level is played and is back in the menu.</summary>
public sealed class ConsentAsideTests : IDisposable
{
    readonly GameHarness h = new(540, 960);

    // The headless host answers the question at once; this player has not answered yet.
    public ConsentAsideTests() => h.World.Options.Remove("consent");

    public void Dispose() => h.Dispose();

    [Fact]
    public void An_open_consent_banner_is_out_of_the_way_in_a_level_and_asks_again_in_the_menu()
    {
        h.BeginLevel();
        var banner = ConsentBanner.Instance;
        Assert.True(banner.IsOpen, "the first start asks for consent");
        Assert.True(banner.IsAside);
        Assert.Equal(0f, banner.group!.Alpha);
        Assert.False(banner.group.BlocksRaycasts);
        // The counter at the top of the level takes no touch of the banner's.
        var counter = IngameLogic.Instance.text_conncetions!.Rect.ScreenRect.Center;
        Assert.NotSame(banner.SceneObject, Volthaven.Engine.Ui.UiSystem.Of(h.World).RaycastTop(counter)?.SceneObject.GetComponentInParent<ConsentBanner>()?.SceneObject);

        IngameLogic.Instance.ConfirmBackToMenu();
        Assert.True(h.Host.StepUntil(() => UIManager.Screen(UIManager.id.MenuMain)!.IsShown && !UIManager.Screen(UIManager.id.Loading)!.IsShown, 900));
        h.Host.Step();
        Assert.True(banner.IsOpen);
        Assert.False(banner.IsAside);
        Assert.Equal(1f, banner.group.Alpha);
        banner.Accept();
        Assert.False(banner.IsOpen);
    }
}
