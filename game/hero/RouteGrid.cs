using System.Numerics;

namespace Lifeline.Game.Hero;

/// <summary>
/// Finds the way home for the pull in the plane of play: a grid over the stretch between the grab
/// and the home zone, where level geometry and deadly things are ringed by a margin the pair is
/// kept out of (deadly rings dearer than solid ones), searched for the cheapest way into the zone
/// and pulled straight between the corners it must turn. Everything is kept between plans, so a
/// plan allocates nothing once the level is loaded.
/// </summary>
public sealed class RouteGrid
{
    public enum Kind : byte
    {
        Solid = 0,
        Deadly = 1,

        /// <summary>Where a moving deadly thing may be: crossed where it is narrowest, the pull timed to cross it clear.</summary>
        Swept = 2,
    }

    /// <summary>A thing in the way: a box (<see cref="Min"/> to <see cref="Max"/>), or a disc of <see cref="Radius"/> round <see cref="Center"/>.</summary>
    public struct Obstacle
    {
        public Vector2 Min;
        public Vector2 Max;
        public Vector2 Center;
        public float Radius;
        public bool Round;
        public Kind Kind;

        public static Obstacle Box(Vector2 min, Vector2 max, Kind kind) => new() { Min = min, Max = max, Kind = kind };

        public static Obstacle Disc(Vector2 center, float radius, Kind kind) =>
            new() { Center = center, Radius = radius, Round = true, Min = center - new Vector2(radius), Max = center + new Vector2(radius), Kind = kind };

        public readonly float Distance(Vector2 p)
        {
            if (Round)
            {
                return Vector2.Distance(p, Center) - Radius;
            }
            var d = Vector2.Max(Min - p, p - Max);
            var outside = Vector2.Max(d, Vector2.Zero).Length();
            return outside > 0f ? outside : MathF.Max(d.X, d.Y);
        }
    }

    /// <summary>Side of a cell, units; grown when the stretch would need more cells than the grid holds.</summary>
    public float Cell = 0.25f;

    /// <summary>How far round the grab and the zone the search may go, units.</summary>
    public float Pad = 6f;

    /// <summary>Nearer than this to level geometry the pair would touch it: never entered.</summary>
    public float SolidCore = 0.3f;

    /// <summary>The ring round level geometry the pair is kept out of where it can be, so it does not scrape along walls and ledges.</summary>
    public float SolidMargin = 0.8f;

    /// <summary>Nearer than this to a deadly thing the pair would touch it: entered only where there is no other way out.</summary>
    public float DeadlyCore = 0.9f;

    /// <summary>The ring round deadly things kept clear at a high price: the carried friend trails behind the hero.</summary>
    public float DeadlyMargin = 1.6f;

    /// <summary>Half the length of the hero's upright body about his centre, less its own radius, units: he is tall, not a point.</summary>
    public const float BodyHalfHeight = 0.55f;

    /// <summary>How far a point <paramref name="thing"/> lies from the hero's upright body core standing at <paramref name="body"/>.</summary>
    public static float FromBody(Vector2 body, Vector2 thing)
    {
        float dy = MathF.Max(0f, MathF.Abs(thing.Y - body.Y) - BodyHalfHeight);
        return new Vector2(thing.X - body.X, dy).Length();
    }

    private const byte Free = 1;
    private const byte SolidRing = 8;
    private const byte DeadlyRing = 80;
    private const byte DeadlyCoreCost = 250;
    private const byte SweptCost = 30;
    private const byte Blocked = 255;
    private const int MaxCells = 200 * 200;

    public readonly List<Obstacle> Obstacles = new(256);

    /// <summary>The last plan's corners, from the grab to inside the zone.</summary>
    public readonly List<Vector2> Path = new(128);

    private readonly byte[] _cost = new byte[MaxCells];
    private readonly float[] _g = new float[MaxCells];
    private readonly int[] _from = new int[MaxCells];
    private readonly bool[] _closed = new bool[MaxCells];
    // A cell may wait in the heap more than once; a full heap drops the newcomer (the search then only gets worse, never wrong).
    private readonly int[] _heap = new int[MaxCells * 2];
    private readonly float[] _heapKey = new float[MaxCells * 2];
    private readonly int[] _cells = new int[MaxCells];
    private int _heapCount;
    private int _cols;
    private int _rows;
    private Vector2 _origin;
    private float _cell;

    /// <summary>Whether the last plan had to cross a ring round a deadly thing (it could not keep clear).</summary>
    public bool TouchesDeadlyRing { get; private set; }

    /// <summary>
    /// Plans from <paramref name="start"/> into the zone <paramref name="zoneMin"/>–<paramref name="zoneMax"/>.
    /// False when no way in exists; <see cref="Path"/> then holds the straight line.
    /// </summary>
    public bool Plan(Vector2 start, Vector2 zoneMin, Vector2 zoneMax)
    {
        Path.Clear();
        TouchesDeadlyRing = false;
        var goal = Vector2.Clamp(start, zoneMin, zoneMax);
        goal.X = (zoneMin.X + zoneMax.X) * 0.5f;
        if (!Finite(start) || !Finite(zoneMin) || !Finite(zoneMax))
        {
            return false;
        }
        var lo = Vector2.Min(start, zoneMin) - new Vector2(Pad);
        var hi = Vector2.Max(start, zoneMax) + new Vector2(Pad);
        var size = hi - lo;
        _cell = MathF.Max(Cell, MathF.Sqrt(size.X * size.Y / MaxCells) * 1.01f);
        _cols = Math.Max(2, (int)MathF.Ceiling(size.X / _cell));
        _rows = Math.Max(2, (int)MathF.Ceiling(size.Y / _cell));
        while (_cols * _rows > MaxCells)
        {
            _cell *= 1.05f;
            _cols = Math.Max(2, (int)MathF.Ceiling(size.X / _cell));
            _rows = Math.Max(2, (int)MathF.Ceiling(size.Y / _cell));
        }
        _origin = lo;
        Rasterise();
        int s = CellOf(start);
        int found = Search(s, zoneMin, zoneMax);
        if (found < 0)
        {
            Path.Add(start);
            Path.Add(goal);
            return false;
        }
        int n = 0;
        for (int c = found; c != -1 && n < _cells.Length; c = _from[c])
        {
            _cells[n++] = c;
        }
        Array.Reverse(_cells, 0, n);
        PullStraight(start, n);
        // Finish well inside the zone, level with where the way came in.
        var last = Path[^1];
        var inside = new Vector2(goal.X, Math.Clamp(last.Y, zoneMin.Y, zoneMax.Y));
        if (Vector2.Distance(inside, last) > 0.05f && SegmentCost(last, inside) <= DeadlyRing - 1)
        {
            Path.Add(inside);
        }
        return true;
    }

    /// <summary>Length of the last plan, units.</summary>
    public float PathLength => LengthOf(Path);

    /// <summary>Length of a polyline, units.</summary>
    public static float LengthOf(List<Vector2> path)
    {
        float l = 0f;
        for (int i = 1; i < path.Count; i++)
        {
            l += Vector2.Distance(path[i - 1], path[i]);
        }
        return l;
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private void Rasterise()
    {
        int count = _cols * _rows;
        Array.Fill(_cost, Free, 0, count);
        for (int i = 0; i < Obstacles.Count; i++)
        {
            var o = Obstacles[i];
            bool deadly = o.Kind == Kind.Deadly;
            bool swept = o.Kind == Kind.Swept;
            float ring = swept ? DeadlyCore : deadly ? DeadlyMargin : SolidMargin;
            float core = deadly || swept ? DeadlyCore : SolidCore;
            byte ringCost = swept ? SweptCost : deadly ? DeadlyRing : SolidRing;
            // A friend held between hazards can only be brought out past one: through a deadly core
            // at a price nothing else comes near, never through a wall.
            byte coreCost = swept ? SweptCost : deadly ? DeadlyCoreCost : Blocked;
            int x0 = Math.Max(0, (int)MathF.Floor((o.Min.X - ring - _origin.X) / _cell));
            int x1 = Math.Min(_cols - 1, (int)MathF.Floor((o.Max.X + ring - _origin.X) / _cell));
            int y0 = Math.Max(0, (int)MathF.Floor((o.Min.Y - ring - _origin.Y) / _cell));
            int y1 = Math.Min(_rows - 1, (int)MathF.Floor((o.Max.Y + ring - _origin.Y) / _cell));
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    // Deadly things are kept from the whole height of the hero, not only his centre.
                    var at = CenterOf(x, y);
                    float d = deadly || swept ? BodyDistance(o, at) : o.Distance(at);
                    int c = y * _cols + x;
                    if (d < core)
                    {
                        if (_cost[c] < coreCost)
                        {
                            _cost[c] = coreCost;
                        }
                    }
                    else if (d < ring && _cost[c] < ringCost)
                    {
                        _cost[c] = ringCost;
                    }
                }
            }
        }
    }

    /// <summary>The nearest a route comes to a deadly thing in <see cref="Obstacles"/>, from the hero's whole height, units; infinite when none is listed.</summary>
    public float DeadlyClearance(List<Vector2> path)
    {
        float least = float.PositiveInfinity;
        for (int i = 0; i < Obstacles.Count; i++)
        {
            var o = Obstacles[i];
            if (o.Kind != Kind.Deadly)
            {
                continue;
            }
            for (int leg = 1; leg < path.Count; leg++)
            {
                var a = path[leg - 1];
                var b = path[leg];
                int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / 0.1f));
                for (int k = 0; k <= steps; k++)
                {
                    least = MathF.Min(least, BodyDistance(o, Vector2.Lerp(a, b, k / (float)steps)));
                }
            }
        }
        return least;
    }

    private static float BodyDistance(in Obstacle o, Vector2 at)
    {
        float d = o.Distance(at);
        for (int k = 1; k <= 2; k++)
        {
            float s = BodyHalfHeight * k / 2f;
            d = MathF.Min(d, MathF.Min(o.Distance(at + new Vector2(0f, s)), o.Distance(at - new Vector2(0f, s))));
        }
        return d;
    }

    private Vector2 CenterOf(int x, int y) => _origin + new Vector2((x + 0.5f) * _cell, (y + 0.5f) * _cell);

    private Vector2 CenterOf(int c) => CenterOf(c % _cols, c / _cols);

    private int CellOf(Vector2 p)
    {
        int x = Math.Clamp((int)MathF.Floor((p.X - _origin.X) / _cell), 0, _cols - 1);
        int y = Math.Clamp((int)MathF.Floor((p.Y - _origin.Y) / _cell), 0, _rows - 1);
        return y * _cols + x;
    }

    private static float ToBox(Vector2 p, Vector2 min, Vector2 max) => Vector2.Distance(p, Vector2.Clamp(p, min, max));

    /// <summary>A* from the grab's cell to the first free cell inside the zone; the cell found, or -1.</summary>
    private int Search(int start, Vector2 zoneMin, Vector2 zoneMax)
    {
        int count = _cols * _rows;
        Array.Fill(_g, float.PositiveInfinity, 0, count);
        Array.Fill(_closed, false, 0, count);
        _heapCount = 0;
        _g[start] = 0f;
        _from[start] = -1;
        Push(start, ToBox(CenterOf(start), zoneMin, zoneMax) / _cell);
        while (_heapCount > 0)
        {
            int c = Pop();
            if (_closed[c])
            {
                continue;
            }
            _closed[c] = true;
            var p = CenterOf(c);
            if (p.X >= zoneMin.X && p.X <= zoneMax.X && p.Y >= zoneMin.Y && p.Y <= zoneMax.Y)
            {
                return c;
            }
            int cx = c % _cols, cy = c / _cols;
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dy == 0)
                    {
                        continue;
                    }
                    int nx = cx + dx, ny = cy + dy;
                    if (nx < 0 || ny < 0 || nx >= _cols || ny >= _rows)
                    {
                        continue;
                    }
                    int n = ny * _cols + nx;
                    // Never into a wall; but a grab made hard against one starts inside its ring
                    // of blocked cells, and finds its way out through them.
                    bool escaping = _cost[c] == Blocked;
                    if (_closed[n] || (_cost[n] == Blocked && !escaping))
                    {
                        continue;
                    }
                    // No cutting a blocked corner diagonally.
                    if (!escaping && dx != 0 && dy != 0 && (_cost[cy * _cols + nx] == Blocked || _cost[ny * _cols + cx] == Blocked))
                    {
                        continue;
                    }
                    float g = _g[c] + (dx != 0 && dy != 0 ? 1.41421356f : 1f) * _cost[n];
                    if (g < _g[n])
                    {
                        _g[n] = g;
                        _from[n] = c;
                        Push(n, g + ToBox(CenterOf(n), zoneMin, zoneMax) / _cell);
                    }
                }
            }
        }
        return -1;
    }

    /// <summary>
    /// Keeps only the corners: from each kept cell, straight on to the farthest later one whose
    /// straight line costs no more than the way the search found between them, so a shortcut
    /// never cuts through a ring the search went round.
    /// </summary>
    private void PullStraight(Vector2 start, int n)
    {
        Path.Add(start);
        int i = 0;
        var from = start;
        while (i < n - 1)
        {
            int best = i + 1;
            for (int j = i + 1; j < n; j++)
            {
                if (SegmentPrice(from, CenterOf(_cells[j])) <= (_g[_cells[j]] - _g[_cells[i]]) * 1.02f + 0.5f)
                {
                    best = j;
                }
            }
            for (int j = i; j <= best; j++)
            {
                if (_cost[_cells[j]] >= DeadlyRing)
                {
                    TouchesDeadlyRing = true;
                }
            }
            from = CenterOf(_cells[best]);
            Path.Add(from);
            i = best;
        }
        if (n == 1)
        {
            Path.Add(CenterOf(_cells[0]));
        }
    }

    /// <summary>What a straight line costs as the search counts it: each stretch priced by the cell it lies in.</summary>
    private float SegmentPrice(Vector2 a, Vector2 b)
    {
        float len = Vector2.Distance(a, b);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (_cell * 0.25f)));
        float piece = len / steps / _cell;
        float price = 0f;
        for (int k = 1; k <= steps; k++)
        {
            price += _cost[CellOf(Vector2.Lerp(a, b, k / (float)steps))] * piece;
        }
        return price;
    }

    /// <summary>The dearest cell a straight line crosses.</summary>
    private byte SegmentCost(Vector2 a, Vector2 b)
    {
        float len = Vector2.Distance(a, b);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (_cell * 0.5f)));
        byte worst = 0;
        for (int k = 0; k <= steps; k++)
        {
            byte c = _cost[CellOf(Vector2.Lerp(a, b, k / (float)steps))];
            if (c > worst)
            {
                worst = c;
            }
        }
        return worst;
    }

    private void Push(int cell, float key)
    {
        if (_heapCount >= _heap.Length)
        {
            return;
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key)
            {
                break;
            }
            _heap[i] = _heap[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }
        _heap[i] = cell;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heap[0];
        int last = --_heapCount;
        if (last > 0)
        {
            int cell = _heap[last];
            float key = _heapKey[last];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= last)
                {
                    break;
                }
                int m = l + 1 < last && _heapKey[l + 1] < _heapKey[l] ? l + 1 : l;
                if (_heapKey[m] >= key)
                {
                    break;
                }
                _heap[i] = _heap[m];
                _heapKey[i] = _heapKey[m];
                i = m;
            }
            _heap[i] = cell;
            _heapKey[i] = key;
        }
        return top;
    }
}
