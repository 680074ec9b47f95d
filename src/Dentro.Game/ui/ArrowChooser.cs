using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>A chooser stepped by its two arrow buttons or by the left and right keys while it is selected.</summary>
public abstract class ArrowChooser : Selectable
{
    public abstract void SelectionRight();

    public abstract void SelectionLeft();

    public override void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.MoveDir == MoveDirection.Right)
            SelectionRight();
        else if (eventData.MoveDir == MoveDirection.Left)
            SelectionLeft();
        else
            base.OnMove(eventData);
    }
}
