namespace Haulway.Platform;

/// <summary>Index and name of a loaded scene.</summary>
public readonly record struct SceneInfo(int Index, string Name);
