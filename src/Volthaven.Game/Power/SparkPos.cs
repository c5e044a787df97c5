using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Power;

/// <summary>Marks where the spark effect of a full light pole is created.</summary>
public class SparkPos : Component
{
}
