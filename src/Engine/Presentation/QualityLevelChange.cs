namespace Vellmark.Engine.Presentation;

/// <summary>A change of the current quality level, as <see cref="QualityLevels.LevelChanged"/> reports it.</summary>
/// <param name="Level">The new level: an index into <see cref="QualityLevels.Names"/>.</param>
/// <param name="ApplyExpensiveChanges">
/// Whether settings that are costly to change (those that need the window or its buffers made
/// again) should follow now; when false they wait for a later change that applies them.
/// </param>
public readonly record struct QualityLevelChange(int Level, bool ApplyExpensiveChanges);
