namespace Sample.Core;

/// <summary>How one level plays.</summary>
/// <param name="Number">The level number, from 1.</param>
/// <param name="ScoreToReach">The score at which the level begins.</param>
/// <param name="FallSpeed">How fast items fall, in view heights per second.</param>
/// <param name="SpawnInterval">Seconds between two falling items.</param>
/// <param name="BlockChance">The share of items that are blocks rather than stars, 0 to 1.</param>
public readonly record struct LevelSpec(int Number, int ScoreToReach, float FallSpeed, float SpawnInterval, float BlockChance);
