namespace Dentro.Game;

/// <summary>A door switch; its record is the one the level record holds.</summary>
public class ButtonLevelElement : Behaviour, ICollision, IResetable
{
    public Button Button = new();

    private bool _setUp;

    private bool setInStone;

    /// <summary>Set by <see cref="SetInStone"/>: resets leave the switch and its door alone.</summary>
    public bool IsSetInStone => setInStone;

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

    /// <summary>From now on resets are ignored.</summary>
    public void SetInStone() => setInStone = true;

    /// <summary>The checkpoint reset: nothing once set in stone; otherwise the switch is not opened any more.</summary>
    public void Reset()
    {
        if (setInStone)
            return;
        Button.HasOpened = false;
    }
}
