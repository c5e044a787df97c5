using Volthaven.Engine.Localization;

namespace Volthaven.Game.Data;

/// <summary>The player's settings: quality, haptics, volumes, touch sensitivity and the language code.</summary>
public sealed class DataSettings : DataRecord<DataSettings>
{
    public int quality;
    public bool haptic;
    public float volume_sound = 1f;
    public float volume_ambient = 0.75f;
    public float sensitivity = 1f;
    public string? lang;

    public override string path => "dataSettings.es3";

    protected override void SetDefaults()
    {
        quality = 0;
        haptic = false;
        volume_sound = 1f;
        volume_ambient = 0.75f;
        sensitivity = 1f;
        lang = Localizer.Of(World).CurrentLanguage;
    }

    protected override void Fields(RecordFields f)
    {
        f.Field(nameof(quality), ref quality);
        f.Field(nameof(haptic), ref haptic);
        f.Field(nameof(volume_sound), ref volume_sound);
        f.Field(nameof(volume_ambient), ref volume_ambient);
        f.Field(nameof(sensitivity), ref sensitivity);
        f.Field(nameof(lang), ref lang);
    }
}
