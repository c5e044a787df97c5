using Volthaven.Engine.Hosting;
using Volthaven.Engine.Localization;

namespace Volthaven.Game.Ui;

/// <summary>The text of a term key in the current language.</summary>
public static class Terms
{
    public static string Get(World world, string key) => Localizer.Of(world).Get(key);
}
