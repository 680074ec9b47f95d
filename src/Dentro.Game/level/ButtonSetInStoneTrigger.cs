using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// A trigger past a door: once the blob reaches it with the door's switch opened, the switch is set in stone, so
/// checkpoint resets no longer close that door.
/// </summary>
public class ButtonSetInStoneTrigger : Behaviour
{
    [EditorField] private ButtonLevelElement? _buttonLevelElement;

    public void AssignButton(ButtonLevelElement button) => _buttonLevelElement = button;

    // Only the blob: a bullet or a critter passing by must not make a door stay open for good.
    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.Owner.CompareTag(GameTags.Player))
            return;
        if (_buttonLevelElement == null)
        {
            Log.Error("ButtonSetInStoneTrigger is missing button");
            return;
        }
        if (_buttonLevelElement.Button.HasOpened)
            _buttonLevelElement.SetInStone();
    }
}
