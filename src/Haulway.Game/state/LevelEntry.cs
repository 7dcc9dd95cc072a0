namespace Haulway.Game.state;

/// <summary>What a level's button hands to the level: id, time limit, pay, map section and scene.</summary>
public readonly record struct LevelEntry(int Number, int Id, int TimeLimit, int Pay, int MapSection, int SceneIndex);
