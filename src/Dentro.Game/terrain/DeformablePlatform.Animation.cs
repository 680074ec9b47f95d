namespace Dentro.Game;

// The DEFORM state: springing the animated side's lines toward their settled positions and carrying the blob.
public partial class DeformablePlatform
{
    // Sides whose animation was replaced before their points arrived, by bit (1 << side). They keep springing
    // beside the new animation so that no side is left half-way on screen or in the collider.
    private int _lingeringSides;

    // One mark per point and step, so a point that lies on two animated lines springs once per step.
    private int[] _stepStamp = [];
    private int _stamp;

    private float _stepOmega;
    private float _stepZeta;
    private float _stepDt;

    // The spring step's own terms, worked out once a step for all its points.
    private SpringTerms _springTerms = SpringTerms.Of(0f, 0f, 0f);

    // Springs every point with the point's own step, as the kept terms stand for (for comparisons).
    internal bool SpringsByPoint;

    // The blob as the step sees it: its anchor, the size of its shape and whether it exists.
    private bool _stepHasPlayer;
    private CharacterBehaviour? _stepPlayer;
    private Vector3 _stepAnchor;
    private Vector2 _stepSize;

    /// <summary>The side the running DEFORM animation steps: the quiver's side, else the dented one.</summary>
    protected COLLISIONSIDE AnimatedSide => _feedback ? _feedbackCollisionSide : _currentDeformedSide;

    // Called before a dent, a quiver or a reform replaces the current state: a running animation's side keeps
    // springing, and so do all four sides when a soft impression is still springing back.
    private void KeepReplacedAnimation()
    {
        switch (CurrentState)
        {
            case DeformationState.DEFORM:
                _lingeringSides |= SideBit(AnimatedSide);
                break;
            case DeformationState.IMPRESS:
                _lingeringSides |= SideBit(COLLISIONSIDE.LEFT) | SideBit(COLLISIONSIDE.RIGHT)
                    | SideBit(COLLISIONSIDE.TOP) | SideBit(COLLISIONSIDE.BOTTOM);
                break;
        }
    }

    private static int SideBit(COLLISIONSIDE side) => side == COLLISIONSIDE.UNKNOWN ? 0 : 1 << (int)side;

    /// <summary>
    /// One fixed step of DEFORM: springs the animated side (and any side still settling from a replaced animation),
    /// carries the blob, rewrites collider and meshes, tells the followers, and sleeps once the animated side's
    /// fastest point is slower than 0.01 and no replaced side is still on its way.
    /// </summary>
    protected void DeformUpdate()
    {
        var displacement = Vector3.Zero;
        float maxSpringVel = 0f;
        PrepareStep();
        var side = AnimatedSide;
        StepSide(side, ref maxSpringVel, ref displacement);
        if (_lingeringSides != 0)
        {
            for (var s = COLLISIONSIDE.LEFT; s <= COLLISIONSIDE.BOTTOM; s++)
            {
                int bit = SideBit(s);
                if ((_lingeringSides & bit) == 0 || s == side)
                    continue;
                float ignored = 0f;
                if (StepSide(s, ref ignored, ref displacement) == 0)
                    _lingeringSides &= ~bit;
            }
            _lingeringSides &= ~SideBit(side);
        }
        // Nothing in the step registers or destroys a blob: the one the step began with is the one to move.
        MovePlayer(displacement, _stepPlayer);
        _stepPlayer = null;
        UpdateCollider();
        HandOverVertices();
        OnUpdatePlatformEvent?.Invoke();
        if (maxSpringVel < 0.01f && _lingeringSides == 0)
            ChangeState(DeformationState.SLEEP);
    }

    // The spring terms the last omega and zeta were worked out from; the same bits give the same values again.
    private bool _stepTermsKnown;
    private int _stepFrequencyBits, _stepPercentageBits, _stepTimeBits;

    private void PrepareStep()
    {
        int f = BitConverter.SingleToInt32Bits(Frequency);
        int pd = BitConverter.SingleToInt32Bits(PercentageDecay);
        int td = BitConverter.SingleToInt32Bits(TimeDecay);
        if (!_stepTermsKnown || f != _stepFrequencyBits || pd != _stepPercentageBits || td != _stepTimeBits)
        {
            _stepOmega = SpringIdentity.FrequencyToOmega(Frequency);
            _stepZeta = SpringIdentity.DecayToZeta(PercentageDecay, TimeDecay, _stepOmega);
            (_stepFrequencyBits, _stepPercentageBits, _stepTimeBits, _stepTermsKnown) = (f, pd, td, true);
        }
        _stepDt = World.Time.FixedDeltaTime;
        _springTerms = SpringTerms.Of(_stepZeta, _stepOmega, _stepDt);
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stepStamp);
            _stamp = 1;
        }
        var player = CharacterBehaviour.Instance;
        _stepPlayer = player;
        _stepHasPlayer = player != null;
        if (player != null)
        {
            _stepAnchor = PlayerAnchor(player, player.Transform.Position);
            _stepSize = player.SquashStates.CurrentState is { } shape ? shape.Size : Vector2.Zero;
        }
    }

    // Per side (by its number), the side points in walk order and each one's line inward, as list indices; laid
    // once, as the lattice never changes. Null when a line could not be laid: the sides are then walked by grid.
    private SideLines[]? _sideLines;

    /// <summary>Walks the sides by grid coordinates from now on, as the laid lines stand for (for comparisons).</summary>
    internal void WalkSidesByGrid() => _sideLines = null;

    private sealed class SideLines(int[] points, int[][] lines)
    {
        public readonly int[] Points = points;
        public readonly int[][] Lines = lines;
    }

    // The walks of Depression, recorded: the side point and then every point its line visits, in order.
    private SideLines[]? LaySideLines()
    {
        var all = new SideLines[5];
        for (var side = COLLISIONSIDE.LEFT; side <= COLLISIONSIDE.BOTTOM; side++)
        {
            bool wall = IsWall(side);
            int count = (wall ? _rowCount : _columnCount) + 1;
            var points = new int[count];
            var lines = new int[count][];
            var dir = IntoBlock(side);
            var step = new IndexPoint2D((int)dir.x, (int)dir.y);
            int n = dir.x == 0f ? _rowCount : _columnCount;
            var line = new List<int>();
            for (int k = 0; k < count; k++)
            {
                var start = side switch
                {
                    COLLISIONSIDE.LEFT => new IndexPoint2D(0, k),
                    COLLISIONSIDE.RIGHT => new IndexPoint2D(_columnCount, k),
                    COLLISIONSIDE.TOP => new IndexPoint2D(k, _rowCount),
                    _ => new IndexPoint2D(k, 0),
                };
                int first = IndexOf(start.x, start.y);
                if ((uint)first >= (uint)_deformPoints.Length)
                    return null;
                points[k] = first;
                line.Clear();
                var q = _deformPoints[first].Index + step;
                while (q.x >= 0 && q.y >= 0 && q.x <= _columnCount && q.y <= _rowCount)
                {
                    int i = IndexOf(q.x, q.y);
                    if (i < 0)
                    {
                        q = new IndexPoint2D(q.x + step.x * (n - 2 * _rowsInCell - 1), q.y + step.y * (n - 2 * _rowsInCell - 1));
                        i = IndexOf(q.x, q.y);
                    }
                    if ((uint)i >= (uint)_deformPoints.Length)
                        return null;
                    line.Add(i);
                    q += step;
                }
                lines[k] = [.. line];
            }
            all[(int)side] = new SideLines(points, lines);
        }
        return all;
    }

    // Steps every point of a side in order; answers how many had not arrived.
    private int StepSide(COLLISIONSIDE side, ref float maxSpringVel, ref Vector3 displacement)
    {
        int nc = _columnCount, nr = _rowCount, moving = 0;
        var dir = IntoBlock(side);
        if (_sideLines is { } laid && side != COLLISIONSIDE.UNKNOWN)
        {
            var lines = laid[(int)side];
            var points = lines.Points;
            for (int k = 0; k < points.Length; k++)
                moving += Depression(_deformPoints[points[k]], lines.Lines[k], dir, side, ref maxSpringVel, ref displacement);
            return moving;
        }
        switch (side)
        {
            case COLLISIONSIDE.LEFT:
                for (int row = 0; row <= nr; row++)
                    moving += Depression(0, row, dir, side, ref maxSpringVel, ref displacement);
                break;
            case COLLISIONSIDE.RIGHT:
                for (int row = 0; row <= nr; row++)
                    moving += Depression(nc, row, dir, side, ref maxSpringVel, ref displacement);
                break;
            case COLLISIONSIDE.TOP:
                for (int col = 0; col <= nc; col++)
                    moving += Depression(col, nr, dir, side, ref maxSpringVel, ref displacement);
                break;
            case COLLISIONSIDE.BOTTOM:
                for (int col = 0; col <= nc; col++)
                    moving += Depression(col, 0, dir, side, ref maxSpringVel, ref displacement);
                break;
        }
        return moving;
    }

    /// <summary>One side point and its line: a spring step each, and the carry of the blob by the moving faces. 0 when the point had arrived, else 1.</summary>
    public int Depression(int col, int row, Vector3 direction, COLLISIONSIDE side, ref float maxSpringVel, ref Vector3 displacement) =>
        Depression(_deformPoints[IndexOf(col, row)], null, direction, side, ref maxSpringVel, ref displacement);

    // The line is the one laid at start for the point (the same points in the same order as the grid walk from it
    // along direction); without one the grid is walked.
    private int Depression(DeformPoint p, int[]? line, Vector3 direction, COLLISIONSIDE side, ref float maxSpringVel, ref Vector3 displacement)
    {
        var a = p.Position;
        if (UtilityFunctions.WithinPointRect(a.StaticPosition, a.AnimationPosition, new Vector2(0.01f, 0.01f)))
            return 0;
        var old = a.AnimationPosition;
        SpringOnce(p);
        float moved = Vector3.Distance(old, a.AnimationPosition);
        var box = new Vector2(WallMaxDepthDeformation, GroundMaxDepthDeformation);
        if (_stepHasPlayer)
        {
            var corner = _stepAnchor;
            if (side == COLLISIONSIDE.BOTTOM)
                corner.y += _stepSize.y;
            else if (side == COLLISIONSIDE.LEFT)
                corner.x += _stepSize.x;
            if (UtilityFunctions.WithinPointRect(old, corner, box))
                CarryCandidate(old, a.SpringVelocity, moved, ref displacement);
        }

        if (line is not null)
            SpringLine(line);
        else
            SpringGridLine(p.Index, direction);

        if (_stepHasPlayer)
        {
            var f = FarPoint(side, p.Index);
            if (UtilityFunctions.WithinPointRect(f.AnimationPosition, _stepAnchor, box))
                CarryCandidate(f.AnimationPosition, a.SpringVelocity, moved, ref displacement);
        }
        float v = a.SpringVelocity.Magnitude;
        if (v > maxSpringVel)
            maxSpringVel = v;
        return 1;
    }

    // SpringOnce over a laid line, its step's terms read once.
    private void SpringLine(int[] line)
    {
        var points = _deformPoints;
        var stamps = _stepStamp;
        int stamp = _stamp;
        for (int j = 0; j < line.Length; j++)
        {
            var q = points[line[j]];
            int i = q.ListIndex;
            if (stamps[i] == stamp)
                continue;
            stamps[i] = stamp;
            Spring(q);
        }
    }

    // The point's spring step with the step's kept terms.
    private void Spring(DeformPoint q)
    {
        if (SpringsByPoint)
            q.SpringPoint(_stepZeta, _stepOmega, _stepDt, _vertices, _worldToLocal);
        else
            q.SpringPoint(_springTerms, _vertices, _worldToLocal);
    }

    private void SpringGridLine(IndexPoint2D from, Vector3 direction)
    {
        var step = new IndexPoint2D((int)direction.x, (int)direction.y);
        int n = direction.x == 0f ? _rowCount : _columnCount;
        var q = from + step;
        while (q.x >= 0 && q.y >= 0 && q.x <= _columnCount && q.y <= _rowCount)
        {
            int i = IndexOf(q.x, q.y);
            if (i < 0)
            {
                q = new IndexPoint2D(q.x + step.x * (n - 2 * _rowsInCell - 1), q.y + step.y * (n - 2 * _rowsInCell - 1));
                i = IndexOf(q.x, q.y);
            }
            SpringOnce(_deformPoints[i]);
            q += step;
        }
    }

    private void SpringOnce(DeformPoint p)
    {
        int i = p.ListIndex;
        if (_stepStamp[i] == _stamp)
            return;
        _stepStamp[i] = _stamp;
        Spring(p);
    }

    // A face that moves into the blob pushes it by its step; the largest single push wins.
    private void CarryCandidate(Vector3 from, Vector3 velocity, float moved, ref Vector3 displacement)
    {
        if (!(moved > 0f))
            return;
        var unit = velocity.Normalized;
        if (World.Physics.Raycast(from, unit, _rayArray, moved, _playerlayerMask) == 0)
            return;
        var candidate = unit * moved;
        if (candidate.Magnitude > displacement.Magnitude)
            displacement = candidate;
    }

    /// <summary>Moves the blob by the carry; on every step of a side reform also resets its contour. Nothing without a player body.</summary>
    public void MovePlayer(Vector3 displacement) => MovePlayer(displacement, CharacterBehaviour.Instance);

    private void MovePlayer(Vector3 displacement, CharacterBehaviour? player)
    {
        var side = AnimatedSide;
        if (player == null)
            return;
        var body = player.PhysicsBody;
        if (body == null)
            return;
        if (IsWall(side) && _reforming)
        {
            body.SetJumpingOffset();
            body.ResetCollider(true);
        }
        body.Move(displacement);
    }

    /// <summary>The exit action of DEFORM: a finished or replaced reform clears the dented side; a quiver ends.</summary>
    protected void DeformExit()
    {
        if (_reforming)
        {
            _currentDeformedSide = COLLISIONSIDE.UNKNOWN;
            _reforming = false;
        }
        _feedback = false;
    }
}
