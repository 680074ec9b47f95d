namespace Dentro.Game;

/// <summary>Keeps its object's local scale equal to its parent's, every frame.</summary>
public class MaintainParentScale : Behaviour
{
    protected override void Update()
    {
        if (Transform.Parent is { } parent)
            Transform.LocalScale = parent.LocalScale;
    }
}
