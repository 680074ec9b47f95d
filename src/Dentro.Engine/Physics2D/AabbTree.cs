using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Dentro.Engine.Physics2D;

/// <summary>Receives the colliders whose tree box a ray reaches; it may shorten the ray to prune the rest.</summary>
internal interface IRayVisitor
{
    void Visit(Collider2D collider, ref float tMax);
}

/// <summary>Receives the colliders whose tree box overlaps a query box; returning false stops the walk.</summary>
internal interface IBoxVisitor
{
    bool Visit(Collider2D collider);
}

/// <summary>
/// Dynamic bounding-volume tree over fat collider boxes (the broad phase). Leaves keep a box a little larger than
/// the collider, so small moves and path rewrites only refit nothing; a leaf is reinserted when its collider leaves
/// its fat box. Inserts pick the sibling by perimeter cost and rotations keep the tree balanced.
/// </summary>
internal sealed class AabbTree
{
    private const int Null = -1;

    // Boxes live in their own dense array: the walks read little else, so more of them stay in cache.
    private struct Node
    {
        public Collider2D? Item;
        public int Parent; // next free node while on the free list
        public int Child1;
        public int Child2;
        public int Height; // -1 when free
        public int Layers; // a leaf's layer bit; a branch's, every layer under it

        public readonly bool IsLeaf => Child1 == Null;
    }

    // What the ray walk reads of an inner node, in one place: both child boxes and the children, a leaf child as ~id.
    // Kept current by Refit and Rotate, which every change of a box or a link passes through. The two boxes lead, side
    // by side, so the walk reads them as one vector.
    [StructLayout(LayoutKind.Sequential)]
    private struct Branch
    {
        public Aabb Box1;
        public Aabb Box2;
        public int Child1;
        public int Child2;
    }

    // The layers under each child of a branch, apart: only walks for some of the tree's layers read them.
    private struct BranchLayers
    {
        public int Layers1;
        public int Layers2;
    }

    private Node[] _nodes = new Node[64];
    private Aabb[] _boxes = new Aabb[64];
    private Branch[] _branches = new Branch[64];
    private BranchLayers[] _branchLayers = new BranchLayers[64];
    private int _root = Null;
    private int _free;
    private int _stackSize = 64;
    private int[] _stack = new int[64];
    private float[] _enter = new float[64];

    // Leaves put in one at a time since the tree was last built whole, and the leaves' ids and keys a build sorts.
    private int _leaves;
    private int _insertsSinceBuild;
    private int[] _buildIds = [];
    private float[] _buildKeys = [];

    public AabbTree() => LinkFree(0);

    public int Root => _root;

    public Aabb RootBox => _root == Null ? default : _boxes[_root];

    public Aabb FatBox(int proxy) => _boxes[proxy];

    private void LinkFree(int from)
    {
        for (int i = from; i < _nodes.Length - 1; i++)
        {
            _nodes[i].Parent = i + 1;
            _nodes[i].Height = -1;
        }
        _nodes[^1].Parent = Null;
        _nodes[^1].Height = -1;
        _free = from;
    }

    private int Allocate()
    {
        if (_free == Null)
        {
            int old = _nodes.Length;
            Array.Resize(ref _nodes, old * 2);
            Array.Resize(ref _boxes, old * 2);
            Array.Resize(ref _branches, old * 2);
            Array.Resize(ref _branchLayers, old * 2);
            LinkFree(old);
        }
        int id = _free;
        _free = _nodes[id].Parent;
        _nodes[id] = new Node { Parent = Null, Child1 = Null, Child2 = Null, Height = 0 };
        return id;
    }

    /// <summary>Room for <paramref name="leaves"/> leaves and their branches, so adding that many grows nothing.</summary>
    public void Reserve(int leaves)
    {
        if (_buildIds.Length < leaves)
        {
            _buildIds = new int[leaves];
            _buildKeys = new float[leaves];
        }
        int nodes = 2 * leaves;
        if (nodes <= _nodes.Length)
            return;
        int old = _nodes.Length, free = _free;
        Array.Resize(ref _nodes, nodes);
        Array.Resize(ref _boxes, nodes);
        Array.Resize(ref _branches, nodes);
        Array.Resize(ref _branchLayers, nodes);
        LinkFree(old);
        _nodes[^1].Parent = free; // the new nodes come first on the free list, then the old free ones
    }

    /// <summary>Nodes the tree has room for; proxy ids stay below it.</summary>
    public int Capacity => _nodes.Length;

    private void Release(int id)
    {
        _nodes[id] = new Node { Parent = _free, Height = -1, Child1 = Null, Child2 = Null };
        _free = id;
    }

    /// <summary>
    /// Adds a leaf for the collider with the given fat box and layer bits (walks given a layer mask leave out the
    /// subtrees with none of its layers); returns its proxy id (stable until removed).
    /// </summary>
    public int Add(in Aabb fatBox, Collider2D item, int layers = -1)
    {
        int leaf = Allocate();
        _boxes[leaf] = fatBox;
        _nodes[leaf].Item = item;
        _nodes[leaf].Layers = layers;
        InsertLeaf(leaf);
        _leaves++;
        _insertsSinceBuild++;
        return leaf;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Release(proxy);
        _leaves--;
    }

    /// <summary>Gives the leaf new layer bits; the branches above it take them in, and drop the old ones no other leaf has.</summary>
    public void SetLayers(int proxy, int layers)
    {
        if (_nodes[proxy].Layers == layers)
            return;
        _nodes[proxy].Layers = layers;
        for (int id = _nodes[proxy].Parent; id != Null; id = _nodes[id].Parent)
        {
            _nodes[id].Layers = _nodes[_nodes[id].Child1].Layers | _nodes[_nodes[id].Child2].Layers;
            Pack(id);
        }
    }

    /// <summary>Gives the leaf a new fat box (the proxy id stays).</summary>
    public void Move(int proxy, in Aabb fatBox)
    {
        RemoveLeaf(proxy);
        _boxes[proxy] = fatBox;
        InsertLeaf(proxy);
        _insertsSinceBuild++;
    }

    /// <summary>
    /// Builds the tree whole again once more leaves have gone in one at a time since the last build than it holds
    /// (a level's colliders arriving together, or moving ones reinserted over and over): one at a time, each goes
    /// where it costs least then, and over many the boxes overlap more than a tree built over all of them at once.
    /// The leaves keep their proxy ids; queries find the same colliders whatever the tree's shape.
    /// </summary>
    public void BuildIfWorn()
    {
        if (_leaves < 4 || _insertsSinceBuild <= Math.Max(32, _leaves))
            return;
        _insertsSinceBuild = 0;
        if (_buildIds.Length < _leaves)
        {
            _buildIds = new int[_leaves * 2];
            _buildKeys = new float[_leaves * 2];
        }
        int n = 0;
        CollectLeaves(_root, ref n);
        FreeBranches(_root);
        _root = Build(0, n, Null);
    }

    private void CollectLeaves(int id, ref int n)
    {
        if (_nodes[id].IsLeaf)
        {
            _buildIds[n++] = id;
            return;
        }
        CollectLeaves(_nodes[id].Child1, ref n);
        CollectLeaves(_nodes[id].Child2, ref n);
    }

    private void FreeBranches(int id)
    {
        if (_nodes[id].IsLeaf)
            return;
        int c1 = _nodes[id].Child1, c2 = _nodes[id].Child2;
        Release(id);
        FreeBranches(c1);
        FreeBranches(c2);
    }

    // The leaves from..to-1 of the build list under one subtree: split in half along the longer side of their centres' box.
    private int Build(int from, int to, int parent)
    {
        if (to - from == 1)
        {
            int leaf = _buildIds[from];
            _nodes[leaf].Parent = parent;
            _nodes[leaf].Height = 0;
            return leaf;
        }
        var centres = Aabb.Empty;
        for (int i = from; i < to; i++)
        {
            ref readonly var b = ref _boxes[_buildIds[i]];
            centres.Add(new Vector2((b.MinX + b.MaxX) * 0.5f, (b.MinY + b.MaxY) * 0.5f));
        }
        bool alongX = centres.MaxX - centres.MinX >= centres.MaxY - centres.MinY;
        for (int i = from; i < to; i++)
        {
            ref readonly var b = ref _boxes[_buildIds[i]];
            _buildKeys[i] = alongX ? b.MinX + b.MaxX : b.MinY + b.MaxY;
        }
        Array.Sort(_buildKeys, _buildIds, from, to - from);
        int mid = (from + to) / 2;
        int node = Allocate();
        _nodes[node].Parent = parent;
        int c1 = Build(from, mid, node), c2 = Build(mid, to, node);
        _nodes[node].Child1 = c1;
        _nodes[node].Child2 = c2;
        _nodes[node].Height = 1 + Math.Max(_nodes[c1].Height, _nodes[c2].Height);
        _nodes[node].Layers = _nodes[c1].Layers | _nodes[c2].Layers;
        _boxes[node] = Aabb.Union(_boxes[c1], _boxes[c2]);
        Pack(node);
        return node;
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }
        var box = _boxes[leaf];
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            int c1 = _nodes[index].Child1, c2 = _nodes[index].Child2;
            float area = _boxes[index].Perimeter;
            float combined = Aabb.Union(_boxes[index], box).Perimeter;
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float cost1 = ChildCost(c1, box) + inherit;
            float cost2 = ChildCost(c2, box) + inherit;
            if (cost < cost1 && cost < cost2)
                break;
            index = cost1 < cost2 ? c1 : c2;
        }

        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int newParent = Allocate();
        _nodes[newParent].Parent = oldParent;
        _boxes[newParent] = Aabb.Union(box, _boxes[sibling]);
        _nodes[newParent].Height = _nodes[sibling].Height + 1;
        _nodes[newParent].Child1 = sibling;
        _nodes[newParent].Child2 = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent == Null)
            _root = newParent;
        else if (_nodes[oldParent].Child1 == sibling)
            _nodes[oldParent].Child1 = newParent;
        else
            _nodes[oldParent].Child2 = newParent;

        Refit(_nodes[leaf].Parent);
    }

    private float ChildCost(int child, in Aabb box)
    {
        float union = Aabb.Union(box, _boxes[child]).Perimeter;
        return _nodes[child].IsLeaf ? union : union - _boxes[child].Perimeter;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;
        if (grand == Null)
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
            Release(parent);
            return;
        }
        if (_nodes[grand].Child1 == parent)
            _nodes[grand].Child1 = sibling;
        else
            _nodes[grand].Child2 = sibling;
        _nodes[sibling].Parent = grand;
        Release(parent);
        Refit(grand);
    }

    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            int c1 = _nodes[index].Child1, c2 = _nodes[index].Child2;
            _nodes[index].Height = 1 + Math.Max(_nodes[c1].Height, _nodes[c2].Height);
            _nodes[index].Layers = _nodes[c1].Layers | _nodes[c2].Layers;
            _boxes[index] = Aabb.Union(_boxes[c1], _boxes[c2]);
            Pack(index);
            index = _nodes[index].Parent;
        }
    }

    // Rotates the taller child up when the two subtrees differ in height by more than one; returns the subtree root.
    private int Balance(int a)
    {
        ref var na = ref _nodes[a];
        if (na.IsLeaf || na.Height < 2)
            return a;
        int b = na.Child1, c = na.Child2;
        int balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1)
            return Rotate(a, c, b, isChild2: true);
        if (balance < -1)
            return Rotate(a, b, c, isChild2: false);
        return a;
    }

    // Lifts 'up' (a child of a) above a; 'other' is a's other child.
    private int Rotate(int a, int up, int other, bool isChild2)
    {
        int f = _nodes[up].Child1, g = _nodes[up].Child2;
        _nodes[up].Child1 = a;
        _nodes[up].Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        int parent = _nodes[up].Parent;
        if (parent == Null)
            _root = up;
        else if (_nodes[parent].Child1 == a)
            _nodes[parent].Child1 = up;
        else
            _nodes[parent].Child2 = up;

        int keep, move;
        if (_nodes[f].Height > _nodes[g].Height)
        {
            keep = f;
            move = g;
        }
        else
        {
            keep = g;
            move = f;
        }
        _nodes[up].Child2 = keep;
        if (isChild2)
            _nodes[a].Child2 = move;
        else
            _nodes[a].Child1 = move;
        _nodes[move].Parent = a;
        _boxes[a] = Aabb.Union(_boxes[other], _boxes[move]);
        _nodes[a].Height = 1 + Math.Max(_nodes[other].Height, _nodes[move].Height);
        _nodes[a].Layers = _nodes[other].Layers | _nodes[move].Layers;
        _boxes[up] = Aabb.Union(_boxes[a], _boxes[keep]);
        _nodes[up].Height = 1 + Math.Max(_nodes[a].Height, _nodes[keep].Height);
        _nodes[up].Layers = _nodes[a].Layers | _nodes[keep].Layers;
        Pack(a);
        Pack(up);
        return up;
    }

    private void Pack(int id)
    {
        int c1 = _nodes[id].Child1, c2 = _nodes[id].Child2;
        ref var b = ref _branches[id];
        b.Box1 = _boxes[c1];
        b.Box2 = _boxes[c2];
        b.Child1 = _nodes[c1].IsLeaf ? ~c1 : c1;
        b.Child2 = _nodes[c2].IsLeaf ? ~c2 : c2;
        ref var l = ref _branchLayers[id];
        l.Layers1 = _nodes[c1].Layers;
        l.Layers2 = _nodes[c2].Layers;
    }

    private int[] Stack(int needed)
    {
        if (needed >= _stackSize)
        {
            _stackSize *= 2;
            Array.Resize(ref _stack, _stackSize);
            Array.Resize(ref _enter, _stackSize);
        }
        return _stack;
    }

    /// <summary>
    /// Walks the leaves in <paramref name="layers"/> whose fat box the ray o + t·d, t in [0, tMax], reaches, nearer
    /// subtrees first, so a visitor that shortens the ray prunes most of the rest.
    /// </summary>
    public void Ray<T>(ref T visitor, Vector2 o, Vector2 inv, float tMax, int layers = -1) where T : struct, IRayVisitor
    {
        int root = _root;
        if (root == Null || (_nodes[root].Layers & layers) == 0 || _boxes[root].RayEnter(o, inv, tMax) > tMax)
            return;
        var nodes = _nodes;
        if (nodes[root].IsLeaf)
        {
            visitor.Visit(nodes[root].Item!, ref tMax);
            return;
        }
        var branches = _branches;
        var branchLayers = _branchLayers;
        // Layer tests only when the tree holds layers the walk does not want.
        bool prune = (nodes[root].Layers & ~layers) != 0;
        var stack = _stack;
        var enter = _enter;
        int top = 0;
        int node = root;
        var origin = Vector256.Create(o.x, o.y, o.x, o.y, o.x, o.y, o.x, o.y);
        var scale = Vector256.Create(inv.x, inv.y, inv.x, inv.y, inv.x, inv.y, inv.x, inv.y);
        while (true)
        {
            // Descend into the nearer child without a push; leaves are visited as they are met.
            ref readonly var b = ref branches[node];
            float t1, t2;
            if (Avx.IsSupported)
                (t1, t2) = RayEnterBoth(in b, origin, scale, tMax);
            else
            {
                t1 = b.Box1.RayEnter(o, inv, tMax);
                t2 = b.Box2.RayEnter(o, inv, tMax);
            }
            int c1 = b.Child1, c2 = b.Child2;
            if (prune)
            {
                // A subtree with none of the asked layers is as good as missed.
                ref readonly var l = ref branchLayers[node];
                if ((l.Layers1 & layers) == 0)
                    t1 = float.PositiveInfinity;
                if ((l.Layers2 & layers) == 0)
                    t2 = float.PositiveInfinity;
            }
            if (t2 < t1)
            {
                (t1, t2) = (t2, t1);
                (c1, c2) = (c2, c1);
            }
            node = Null;
            if (t1 <= tMax)
            {
                if (c1 < 0)
                    visitor.Visit(nodes[~c1].Item!, ref tMax);
                else
                    node = c1;
            }
            if (t2 <= tMax)
            {
                if (node == Null && c2 < 0)
                {
                    visitor.Visit(nodes[~c2].Item!, ref tMax);
                }
                else if (node == Null)
                {
                    node = c2;
                }
                else
                {
                    if (top == stack.Length)
                    {
                        stack = Stack(top + 1);
                        enter = _enter;
                    }
                    stack[top] = c2;
                    enter[top++] = t2;
                }
            }
            if (node != Null)
                continue;
            // Nothing to descend into here: take the nearest pending subtree the ray still reaches.
            while (true)
            {
                if (top == 0)
                    return;
                top--;
                if (enter[top] > tMax)
                    continue; // the ray was shortened since this subtree was pushed
                int next = stack[top];
                if (next >= 0)
                {
                    node = next;
                    break;
                }
                visitor.Visit(nodes[~next].Item!, ref tMax);
            }
        }
    }

    /// <summary>
    /// <see cref="Aabb.RayEnter"/> of a branch's two boxes at once, with the same instructions lane for lane (each
    /// min and max keeps its operands' order), so the walk takes the same turns either way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (float, float) RayEnterBoth(in Branch b, Vector256<float> origin, Vector256<float> scale, float tMax)
    {
        var boxes = Vector256.LoadUnsafe(ref Unsafe.As<Aabb, float>(ref Unsafe.AsRef(in b.Box1)));
        // Each box's lanes: tx1, ty1, tx2, ty2; against the same with its two ends swapped.
        var t = (boxes - origin) * scale;
        var ends = Avx.Permute(t, 0b01_00_11_10);
        var near = Avx.Min(t, ends);
        var far = Avx.Max(t, ends);
        // Lane 0 of each box: the later of its x and y entries, the earlier of its x and y exits.
        var enter = Avx.Max(Avx.Max(near, Avx.Permute(near, 0b10_11_00_01)), Vector256<float>.Zero);
        var exit = Avx.Min(Avx.Min(far, Avx.Permute(far, 0b10_11_00_01)), Vector256.Create(tMax));
        var reached = Avx.CompareLessThanOrEqual(enter, exit);
        var result = Avx.BlendVariable(Vector256.Create(float.PositiveInfinity), enter, reached);
        return (result.ToScalar(), result.GetUpper().ToScalar());
    }

    /// <summary>Walks the leaves in <paramref name="layers"/> whose fat box overlaps <paramref name="box"/>.</summary>
    public void Query<T>(ref T visitor, in Aabb box, int layers = -1) where T : struct, IBoxVisitor
    {
        if (_root == Null)
            return;
        var nodes = _nodes;
        var boxes = _boxes;
        bool prune = (nodes[_root].Layers & ~layers) != 0;
        var stack = _stack;
        int top = 0;
        stack[top++] = _root;
        while (top > 0)
        {
            int id = stack[--top];
            if (!boxes[id].Overlaps(box))
                continue;
            ref readonly var n = ref nodes[id];
            if (prune && (n.Layers & layers) == 0)
                continue;
            if (n.IsLeaf)
            {
                if (!visitor.Visit(n.Item!))
                    return;
                continue;
            }
            if (top + 2 > stack.Length)
                stack = Stack(top + 2);
            stack[top++] = n.Child1;
            stack[top++] = n.Child2;
        }
    }

    /// <summary>Tree height (0 for a single leaf), for tests of balance.</summary>
    public int Height => _root == Null ? -1 : _nodes[_root].Height;
}
