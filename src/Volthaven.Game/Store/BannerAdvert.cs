using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;

namespace Volthaven.Game.Store;

/// <summary>The banner advert area at the foot of the screen. It takes no touches: the local advert leads nowhere.</summary>
public sealed class BannerAdvert : SdkPanel<BannerAdvert>
{
    public void SetShown(bool shown)
    {
        SetOpen(shown);
        if (group != null) group.BlocksRaycasts = false;
    }
}
