using System.Numerics;
using Haulway.Game.scenes.map;

namespace Haulway.Game.level;

/// <summary>
/// The roads as a graph for finding the way: every sampled centre-line point is a node, neighbours
/// along a road are linked, and points of different roads that meet (junctions, lay-by mouths) are
/// linked too. <see cref="SetGoal"/> works out the shortest way from every node to one goal at once,
/// so following it from wherever the player is costs nothing more; the arrays are made once.
/// </summary>
public sealed class RoadGraph
{
    private const float Cell = 24f;

    private readonly Vector2[] _points;
    private readonly int[] _firstLink;
    private readonly int[] _links;
    private readonly float[] _lengths;
    private readonly float[] _distance;
    private readonly int[] _next;
    private readonly int[] _heap;
    private readonly int[] _heapIndex;
    private readonly Dictionary<(int, int), List<int>> _cells = [];
    private int _heapCount;

    public RoadGraph(Vector2[] points, IEnumerable<(int A, int B)> links)
    {
        _points = points;
        var n = points.Length;
        var lists = new List<int>[n];
        for (var i = 0; i < n; i++)
        {
            lists[i] = [];
        }

        foreach (var (a, b) in links)
        {
            if (a == b || (uint)a >= (uint)n || (uint)b >= (uint)n || lists[a].Contains(b))
            {
                continue;
            }

            lists[a].Add(b);
            lists[b].Add(a);
        }

        _firstLink = new int[n + 1];
        var total = 0;
        for (var i = 0; i < n; i++)
        {
            _firstLink[i] = total;
            total += lists[i].Count;
        }

        _firstLink[n] = total;
        _links = new int[total];
        _lengths = new float[total];
        for (var i = 0; i < n; i++)
        {
            for (var k = 0; k < lists[i].Count; k++)
            {
                var j = lists[i][k];
                _links[_firstLink[i] + k] = j;
                _lengths[_firstLink[i] + k] = Vector2.Distance(points[i], points[j]);
            }
        }

        _distance = new float[n];
        _next = new int[n];
        _heap = new int[n];
        _heapIndex = new int[n];
        Array.Fill(_next, -1);
        Array.Fill(_distance, float.PositiveInfinity);
        for (var i = 0; i < n; i++)
        {
            var key = Key(points[i]);
            if (!_cells.TryGetValue(key, out var list))
            {
                _cells[key] = list = [];
            }

            list.Add(i);
        }

        Goal = -1;
    }

    public int Count => _points.Length;

    public int Goal { get; private set; }

    public Vector2 Point(int i) => _points[i];

    /// <summary>The map's roads: each road's points in order (a closed road round again), and meeting points of different roads joined.</summary>
    public static RoadGraph FromRoads(IReadOnlyList<MapRoad> roads, float join = 2f)
    {
        var points = new List<Vector2>();
        var links = new List<(int, int)>();
        var firsts = new int[roads.Count];
        for (var r = 0; r < roads.Count; r++)
        {
            var road = roads[r];
            firsts[r] = points.Count;
            points.AddRange(road.Points);
            for (var i = 0; i + 1 < road.Count; i++)
            {
                links.Add((firsts[r] + i, firsts[r] + i + 1));
            }

            if (road.Closed && road.Count > 2)
            {
                links.Add((firsts[r] + road.Count - 1, firsts[r]));
            }
        }

        // Where two roads meet (a junction, a lay-by beside the lane) their surfaces touch: join each point to the other road's nearest.
        for (var r = 0; r < roads.Count; r++)
        {
            for (var i = 0; i < roads[r].Count; i++)
            {
                var p = roads[r].Points[i];
                for (var o = 0; o < roads.Count; o++)
                {
                    if (o == r)
                    {
                        continue;
                    }

                    var j = roads[o].NearestIndex(p);
                    if (Vector2.Distance(roads[o].Points[j], p) < roads[o].HalfWidth + roads[r].HalfWidth + join)
                    {
                        links.Add((firsts[r] + i, firsts[o] + j));
                    }
                }
            }
        }

        return new RoadGraph([.. points], links);
    }

    /// <summary>The node nearest to <paramref name="p"/> (searching out ring by ring of 24 m cells).</summary>
    public int Nearest(Vector2 p)
    {
        var (cx, cz) = Key(p);
        var best = -1;
        var bestD = float.PositiveInfinity;
        for (var ring = 0; ring < 200; ring++)
        {
            for (var x = cx - ring; x <= cx + ring; x++)
            {
                for (var z = cz - ring; z <= cz + ring; z++)
                {
                    if ((Math.Abs(x - cx) != ring && Math.Abs(z - cz) != ring) || !_cells.TryGetValue((x, z), out var list))
                    {
                        continue;
                    }

                    for (var i = 0; i < list.Count; i++)
                    {
                        var d = Vector2.DistanceSquared(_points[list[i]], p);
                        if (d < bestD)
                        {
                            bestD = d;
                            best = list[i];
                        }
                    }
                }
            }

            // Anything in a further ring is at least ring cells away.
            if (best >= 0 && MathF.Sqrt(bestD) <= ring * Cell)
            {
                break;
            }
        }

        return best;
    }

    /// <summary>Shortest ways from every node to <paramref name="goal"/> (Dijkstra over the links).</summary>
    public void SetGoal(int goal)
    {
        Goal = goal;
        Array.Fill(_distance, float.PositiveInfinity);
        Array.Fill(_next, -1);
        Array.Fill(_heapIndex, -1);
        _heapCount = 0;
        if ((uint)goal >= (uint)_points.Length)
        {
            Goal = -1;
            return;
        }

        _distance[goal] = 0f;
        _next[goal] = goal;
        Push(goal);
        while (_heapCount > 0)
        {
            var u = Pop();
            for (var k = _firstLink[u]; k < _firstLink[u + 1]; k++)
            {
                var v = _links[k];
                var d = _distance[u] + _lengths[k];
                if (d < _distance[v])
                {
                    _distance[v] = d;
                    _next[v] = u;
                    if (_heapIndex[v] >= 0)
                    {
                        Up(_heapIndex[v]);
                    }
                    else
                    {
                        Push(v);
                    }
                }
            }
        }
    }

    /// <summary>Length along the roads from node <paramref name="from"/> to the goal; infinite when unreachable.</summary>
    public float DistanceToGoal(int from) => (uint)from < (uint)_distance.Length ? _distance[from] : float.PositiveInfinity;

    /// <summary>
    /// The nodes from <paramref name="from"/> to the goal into <paramref name="into"/> (as points), at most
    /// its length; the count written. Nothing when the goal cannot be reached from there.
    /// </summary>
    public int PathFrom(int from, Vector2[] into, int start = 0)
    {
        var count = start;
        if (Goal < 0 || (uint)from >= (uint)_points.Length || _next[from] < 0)
        {
            return count;
        }

        var at = from;
        while (count < into.Length)
        {
            into[count++] = _points[at];
            if (at == Goal)
            {
                break;
            }

            at = _next[at];
        }

        return count;
    }

    /// <summary>The next node on the way to the goal from <paramref name="node"/> (the goal itself at the goal; -1 when unreachable).</summary>
    public int Next(int node) => (uint)node < (uint)_next.Length ? _next[node] : -1;

    private static (int, int) Key(Vector2 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell));

    private void Push(int v)
    {
        _heap[_heapCount] = v;
        _heapIndex[v] = _heapCount;
        _heapCount++;
        Up(_heapCount - 1);
    }

    private int Pop()
    {
        var top = _heap[0];
        _heapIndex[top] = -2;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapIndex[_heap[0]] = 0;
            Down(0);
        }

        return top;
    }

    private void Up(int i)
    {
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (_distance[_heap[parent]] <= _distance[_heap[i]])
            {
                break;
            }

            Swap(i, parent);
            i = parent;
        }
    }

    private void Down(int i)
    {
        while (true)
        {
            var l = (2 * i) + 1;
            var r = l + 1;
            var m = i;
            if (l < _heapCount && _distance[_heap[l]] < _distance[_heap[m]])
            {
                m = l;
            }

            if (r < _heapCount && _distance[_heap[r]] < _distance[_heap[m]])
            {
                m = r;
            }

            if (m == i)
            {
                return;
            }

            Swap(i, m);
            i = m;
        }
    }

    private void Swap(int a, int b)
    {
        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
        _heapIndex[_heap[a]] = a;
        _heapIndex[_heap[b]] = b;
    }
}
