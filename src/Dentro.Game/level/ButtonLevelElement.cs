namespace Dentro.Game;

/// <summary>A door switch; its record is the one the level record holds.</summary>
public class ButtonLevelElement : Behaviour, ICollision, IResetable
{
    public Button Button = new();

    private bool _setUp;

    public COLLISIONTYPE GetCollisionType() => COLLISIONTYPE.COLLECTIBLE;

    protected override void Start() => SetUp();

    /// <summary>The start-up set-up; the level manager also runs it before restoring the switch. Runs once.</summary>
    public void SetUp()
    {
        if (_setUp)
            return;
        _setUp = true;
    }

    /// <summary>Marks the door opened.</summary>
    public void OpenDoor(bool animate) => Button.HasOpened = true;

    public void Reset()
    {
    }
}
