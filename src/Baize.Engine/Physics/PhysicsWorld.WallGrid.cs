/*
 * Buckets wall edges by the grid cells their bounds cover, so a search near a ball tests only the
 * edges listed there. Reindex replaces the edge array and then calls BuildEdgeGrid, which must
 * follow every such change because the cells store indices into that array. GatherEdges turns a
 * square into a cell range and leaves edge indices in a shared buffer, valid only up to the
 * returned count and only until the next gather. The grid gives candidates; callers still apply
 * the box, layer and height tests.
 */
using System.Numerics;

namespace Baize.Engine.Physics;

// The walls as edges in x-y, sorted into a coarse grid so a ball in open table looks at none of them.
public sealed partial class PhysicsWorld
{
    private SolidEdge[] _edges = [];
    private int _edgeCount;

    private const float CellSize = 0.75f;
    private Vector2 _gridMin;
    private int _gridWidth;
    private int _gridHeight;
    /// <summary>
    /// Cell c owns _cellEdges from _cellStart[c] up to but not including _cellStart[c + 1], hence
    /// one entry more than there are cells.
    /// </summary>
    private int[] _cellStart = [0];
    private int[] _cellEdges = [];
    /// <summary>
    /// Holds the number of the last gather that listed each edge, so duplicates are skipped without
    /// clearing the array per call.
    /// </summary>
    private int[] _edgeStamp = [];
    private int[] _nearEdges = [];
    private int _stamp;

    /// <summary>Fills <see cref="_nearEdges"/> with the walls whose cells the square p ± reach touches.</summary>
    private int GatherEdges(Vector2 p, float reach)
    {
        if (_edgeCount == 0) return 0;
        // Floor sends -0.5 to -1 where a bare cast would give 0, so a square just left of the grid
        // ends with x1 below zero and returns early.
        var x0 = (int)MathF.Floor((p.X - reach - _gridMin.X) / CellSize);
        var x1 = (int)MathF.Floor((p.X + reach - _gridMin.X) / CellSize);
        var y0 = (int)MathF.Floor((p.Y - reach - _gridMin.Y) / CellSize);
        var y1 = (int)MathF.Floor((p.Y + reach - _gridMin.Y) / CellSize);
        if (x1 < 0 || y1 < 0 || x0 >= _gridWidth || y0 >= _gridHeight) return 0;
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, _gridWidth - 1);
        y1 = Math.Min(y1, _gridHeight - 1);
        if (++_stamp == int.MaxValue)
        {
            // Numbers are about to be reused, so old stamps must go; restarting at 1 keeps cleared
            // entries, which are 0, from looking visited.
            Array.Clear(_edgeStamp);
            _stamp = 1;
        }
        var count = 0;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var cell = y * _gridWidth + x;
                for (var i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
                {
                    var e = _cellEdges[i];
                    if (_edgeStamp[e] == _stamp) continue;
                    _edgeStamp[e] = _stamp;
                    // Cannot overflow: the stamp admits an edge once per gather, and the buffer
                    // has room for every edge.
                    _nearEdges[count++] = e;
                }
            }
        }
        return count;
    }

    private void BuildEdgeGrid()
    {
        _edgeStamp = new int[_edgeCount];
        _nearEdges = new int[_edgeCount];
        _stamp = 0;
        if (_edgeCount == 0)
        {
            _gridWidth = _gridHeight = 0;
            _cellStart = [0];
            _cellEdges = [];
            return;
        }
        var min = _edges[0].Min;
        var max = _edges[0].Max;
        for (var e = 1; e < _edgeCount; e++)
        {
            min = Vector2.Min(min, _edges[e].Min);
            max = Vector2.Max(max, _edges[e].Max);
        }
        _gridMin = min;
        // The extra cell holds edges ending exactly on the far border: a width of 1.5 spans 2
        // cells, yet its right end floors to column 2, which needs a third.
        _gridWidth = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / CellSize) + 1);
        _gridHeight = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / CellSize) + 1);
        var cells = _gridWidth * _gridHeight;
        var lists = new List<int>[cells];
        for (var c = 0; c < cells; c++) lists[c] = new List<int>();
        for (var e = 0; e < _edgeCount; e++)
        {
            var x0 = (int)MathF.Floor((_edges[e].Min.X - min.X) / CellSize);
            var x1 = (int)MathF.Floor((_edges[e].Max.X - min.X) / CellSize);
            var y0 = (int)MathF.Floor((_edges[e].Min.Y - min.Y) / CellSize);
            var y1 = (int)MathF.Floor((_edges[e].Max.Y - min.Y) / CellSize);
            // A long edge goes into every cell its box overlaps, so a gather touching any part of
            // it finds it.
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    lists[y * _gridWidth + x].Add(e);
        }
        _cellStart = new int[cells + 1];
        var flat = new List<int>();
        for (var c = 0; c < cells; c++)
        {
            _cellStart[c] = flat.Count;
            flat.AddRange(lists[c]);
        }
        _cellStart[cells] = flat.Count;
        _cellEdges = flat.ToArray();
    }

    private static bool Near(ref SolidEdge edge, RigidBody body)
    {
        var p = body.Position;
        var reach = body.Radius + ContactSlop;
        return p.X + reach >= edge.Min.X && p.X - reach <= edge.Max.X && p.Y + reach >= edge.Min.Y && p.Y - reach <= edge.Max.Y;
    }

    /// <summary>Fills <see cref="_nearEdges"/> with the walls whose cells lie within touching distance of the body.</summary>
    private int GatherEdgesAround(RigidBody body) =>
        GatherEdges(new Vector2(body.Position.X, body.Position.Y), body.Radius + ContactSlop);

    private bool Touches(ref SolidEdge edge, RigidBody body) => Near(ref edge, body) && EdgeApplies(ref edge, body);

    /// <summary>
    /// Enabled state and layers are read on each query, so changing them needs no grid rebuild. The
    /// height test is inclusive: a ball just reaching MinZ or MaxZ still counts.
    /// </summary>
    private bool EdgeApplies(ref SolidEdge edge, RigidBody body)
    {
        var col = edge.Collider;
        if (!col.Enabled || !Layers.Collides(col.Layer, body.Layer)) return false;
        var z = body.Position.Z;
        return z + body.Radius >= edge.MinZ && z - body.Radius <= edge.MaxZ;
    }

    private struct SolidEdge
    {
        public SolidEdge(PhysicsCollider collider, Vector2 a, Vector2 b, float radius, float minZ, float maxZ)
        {
            Collider = collider;
            A = a;
            B = b;
            Radius = radius;
            MinZ = minZ;
            MaxZ = maxZ;
            // The bounds already include the edge's radius, so grid and box tests add only the
            // body's reach.
            Min = Vector2.Min(a, b) - new Vector2(radius);
            Max = Vector2.Max(a, b) + new Vector2(radius);
        }

        public readonly PhysicsCollider Collider;
        public readonly Vector2 A;
        public readonly Vector2 B;
        public readonly float Radius;
        public readonly float MinZ;
        public readonly float MaxZ;
        public readonly Vector2 Min;
        public readonly Vector2 Max;
    }
}
