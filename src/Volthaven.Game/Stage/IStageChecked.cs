namespace Volthaven.Game.Stage;

/// <summary>A stage component whose field values must fit together before it wakes (sizes, counts).</summary>
public interface IStageChecked
{
    /// <summary>Null when the values set from the stage file are usable, else what is wrong with them.</summary>
    string? CheckFields();
}
