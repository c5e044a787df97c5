/*
 * Checks that UiSprites builds a registered icon lazily, keeps it, and returns the same object by
 * name and by inline index.
 */
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Ui;

namespace Volthaven.Tests.Engine.Ui;

public sealed class UiSpritesTests
{
    [Fact]
    public void A_registered_icon_is_made_once_on_first_ask_and_shown_inline_by_its_name()
    {
        var sprites = new UiSprites();
        int made = 0;
        sprites.Register("coin", () =>
        {
            made++;
            // 16 bytes are 2 × 2 pixels at 4 bytes each.
            return new Sprite("coin", new Texture("coin", 2, 2, new byte[16]));
        });
        sprites.RegisterInline(0, "coin");
        Assert.Equal(0, made);

        var inline = sprites.GetInline(0);
        Assert.NotNull(inline);
        Assert.Same(inline, sprites.Get("coin"));
        Assert.Same(inline, sprites.GetInline(0));
        Assert.Equal(1, made);
        // The engine draws no icons of its own: an index nobody registered shows nothing.
        Assert.Null(sprites.GetInline(1));
        Assert.Null(sprites.Get("gem"));
        // Unlike "gem", "circle" is found although this test never registers it.
        Assert.NotNull(sprites.Get("circle"));
    }
}
