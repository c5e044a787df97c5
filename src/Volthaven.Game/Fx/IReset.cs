namespace Volthaven.Game.Fx;

/// <summary>Something that goes back to its initial state when a level is prepared again.</summary>
public interface IReset
{
    void Reset();
}
