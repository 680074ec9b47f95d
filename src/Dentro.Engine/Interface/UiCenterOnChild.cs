namespace Dentro.Engine.Interface;

/// <summary>
/// Keeps a scroll view resting on a child: when a drag of <see cref="ScrollView"/> ends it glides to the child of
/// <see cref="Targets"/> (the scroll view's own children when not set) nearest to the clipping centre, and
/// <see cref="CenterOn"/> glides to any one. <see cref="Centered"/> is the last child it was asked to rest on.
/// </summary>
public class UiCenterOnChild : Behaviour
{
    public UiScrollView? ScrollView;
    public Transform? Targets;

    private UiScrollView? _listening;

    /// <summary>The child the view glides to or rests on; null before the first centring.</summary>
    public Transform? Centered { get; private set; }

    protected internal override void OnEnable()
    {
        _listening = ScrollView;
        if (_listening != null)
            _listening.DragFinished += OnDragFinished;
    }

    protected internal override void OnDisable()
    {
        if (_listening != null)
            _listening.DragFinished -= OnDragFinished;
        _listening = null;
    }

    /// <summary>Glides the view until <paramref name="target"/> sits at its clipping centre.</summary>
    public void CenterOn(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (ScrollView == null)
            return;
        Centered = target;
        ScrollView.CenterOn(target);
    }

    /// <summary>The target child nearest to the clipping centre in world x and y, or null when there is none.</summary>
    public Transform? Nearest()
    {
        if (ScrollView == null)
            return null;
        var parent = Targets ?? ScrollView.Transform;
        var panel = ScrollView.Panel;
        Vector2 centre = ScrollView.Transform.TransformPoint(panel.ClippingRect.Center);
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.Owner.ActiveSelf)
                continue;
            float d = ((Vector2)child.Position - centre).SqrMagnitude;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = child;
            }
        }
        return best;
    }

    private void OnDragFinished()
    {
        if (Nearest() is { } nearest)
            CenterOn(nearest);
    }
}
