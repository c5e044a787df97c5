/*
 * Holds the player's settings as one saved record. SetDefaults gives the starting values, and
 * Fields ties each setting to its key and, for the numbers, to the range it may have.
 */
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

    /// <summary>The range of the sensitivity slider.</summary>
    public const float MinSensitivity = 0.75f, MaxSensitivity = 1.25f;

    public override string path => "dataSettings.es3";

    protected override void SetDefaults()
    {
        quality = 0;
        haptic = false;
        volume_sound = 1f;
        volume_ambient = 0.75f;
        sensitivity = 1f;
        // The start language comes from the running world's Localizer, so no field initializer can
        // supply it; lang is null until this runs.
        lang = Localizer.Of(World).CurrentLanguage;
    }

    protected override void Fields(RecordFields f)
    {
        // The key is the field's own name, so renaming a field also changes the key its saved
        // value is found under.
        f.Field(nameof(quality), ref quality, 0, 2);
        f.Field(nameof(haptic), ref haptic);
        f.Field(nameof(volume_sound), ref volume_sound, 0f, 1f);
        f.Field(nameof(volume_ambient), ref volume_ambient, 0f, 1f);
        f.Field(nameof(sensitivity), ref sensitivity, MinSensitivity, MaxSensitivity);
        f.Field(nameof(lang), ref lang);
    }
}
