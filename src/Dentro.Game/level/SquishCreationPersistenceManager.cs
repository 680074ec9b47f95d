namespace Dentro.Game;

/// <summary>
/// Adventure flow: once the saved game says the squash-creation tutorial is done, its start switches the listed
/// objects off and presses the switch itself, with the full essence flight.
/// </summary>
public class SquishCreationPersistenceManager : Behaviour
{
    public ButtonLevelElement? button;

    public SceneObject[] objectsToDisableOnCompletion = [];

    protected override void Start()
    {
        var game = GameManager.Instance;
        if (game == null || !game.SavedGameData.HasGoneThroughSquishCreation)
            return;
        foreach (var o in objectsToDisableOnCompletion)
            if (o != null)
                o.SetActive(false);
        if (button != null)
            button.OpenDoor(true);
    }
}
