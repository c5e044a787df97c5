namespace Volthaven.Game.Power;

/// <summary>A light that comes on when its building is powered (or its light pole is placed).</summary>
public interface ILight
{
    void Prepare();
    void Activate();
    void Reset();
}
