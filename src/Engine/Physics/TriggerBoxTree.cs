using Jitter2.LinearMath;

namespace Torvane.Engine;

/// <summary>
/// A bounding-volume tree over the static triggers' world boxes, built top-down by splitting at the median of the
/// longest axis; rebuilt whole when a trigger comes, goes or moves (rare), queried by every moving shape each step.
/// A query walks only the branches whose boxes meet the asked box, so a step costs about the log of the trigger count
/// per shape instead of the count itself.
/// </summary>
internal sealed class TriggerBoxTree
{
    private struct Node
    {
        public JBoundingBox Box;
        /// <summary>Children (inner node), or -1; a leaf holds items <see cref="Start"/> to Start + <see cref="Count"/> of the order.</summary>
        public int Left, Right, Start, Count;
    }

    private const int LeafSize = 2;
    private Node[] _nodes = new Node[32];
    private int _nodeCount;
    private int[] _order = new int[16];
    private JBoundingBox[] _boxes = Array.Empty<JBoundingBox>();
    private int[] _stack = new int[64];
    private readonly List<int> _found = new(8);
    private readonly CentreOrder _byCentre = new();

    /// <summary>Orders items by their boxes' centres along one axis (one instance, so a rebuild allocates nothing).</summary>
    private sealed class CentreOrder : IComparer<int>
    {
        public JBoundingBox[] Boxes = Array.Empty<JBoundingBox>();
        public int Axis;
        public int Compare(int a, int b) => Centre(Boxes[a], Axis).CompareTo(Centre(Boxes[b], Axis));
    }

    /// <summary>The items' boxes changed but not which items there are: every node's box is made again from its children's.</summary>
    public void Refit()
    {
        // Nodes are numbered parents first, so walking back reaches every child before its parent.
        for (int n = _nodeCount - 1; n >= 0; n--)
        {
            ref var node = ref _nodes[n];
            if (node.Left >= 0) { node.Box = Merge(_nodes[node.Left].Box, _nodes[node.Right].Box); continue; }
            var box = _boxes[_order[node.Start]];
            for (int i = 1; i < node.Count; i++) box = Merge(box, _boxes[_order[node.Start + i]]);
            node.Box = box;
        }
    }

    /// <summary>Builds the tree over the first <paramref name="count"/> boxes (world metres); item i is box i.</summary>
    public void Build(JBoundingBox[] boxes, int count)
    {
        _boxes = boxes;
        if (_order.Length < count) _order = new int[Math.Max(count, _order.Length * 2)];
        for (int i = 0; i < count; i++) _order[i] = i;
        _nodeCount = 0;
        if (_nodes.Length < 2 * count + 1) _nodes = new Node[2 * count + 1];
        if (count > 0) Split(0, count);
    }

    private int Split(int start, int count)
    {
        int index = _nodeCount++;
        var box = _boxes[_order[start]];
        for (int i = 1; i < count; i++) box = Merge(box, _boxes[_order[start + i]]);
        if (count <= LeafSize)
        {
            _nodes[index] = new Node { Box = box, Left = -1, Right = -1, Start = start, Count = count };
            return index;
        }
        var size = box.Max - box.Min;
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        _byCentre.Boxes = _boxes;
        _byCentre.Axis = axis;
        Array.Sort(_order, start, count, _byCentre);
        int half = count / 2;
        int left = Split(start, half);
        int right = Split(start + half, count - half);
        _nodes[index] = new Node { Box = box, Left = left, Right = right, Start = start, Count = count };
        return index;
    }

    private static float Centre(in JBoundingBox b, int axis) => axis switch
    {
        0 => b.Min.X + b.Max.X,
        1 => b.Min.Y + b.Max.Y,
        _ => b.Min.Z + b.Max.Z,
    };

    private static JBoundingBox Merge(in JBoundingBox a, in JBoundingBox b) =>
        new(JVector.Min(a.Min, b.Min), JVector.Max(a.Max, b.Max));

    /// <summary>The items whose boxes meet <paramref name="box"/>; the list is reused by the next query.</summary>
    public List<int> Query(in JBoundingBox box)
    {
        _found.Clear();
        if (_nodeCount == 0) return _found;
        int top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            ref var node = ref _nodes[_stack[--top]];
            if (Apart(in node.Box, in box)) continue;
            if (node.Left < 0)
            {
                for (int i = 0; i < node.Count; i++)
                {
                    int item = _order[node.Start + i];
                    if (!Apart(in _boxes[item], in box)) _found.Add(item);
                }
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = node.Right;
            _stack[top++] = node.Left;
        }
        return _found;
    }

    /// <summary>True when two boxes do not meet (written out: the library's test is not inlined).</summary>
    private static bool Apart(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y;
}
