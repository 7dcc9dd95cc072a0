namespace Haulway.Game.scenes.map;

/// <summary>The nearest road point to a query: which road and segment, how far, the road's height there.</summary>
internal readonly record struct MapRoadHit(int Road, int Segment, float T, float Distance, float Height, bool Bridge);
