/*
 * Polls the portal found at start and, once it reads cured, leaves a timed routine to open the
 * Door on the same object.
 */
namespace Dentro.Game;

/// <summary>A door that opens 2 s after the scene's infected tree portal is cured, once.</summary>
public class DoorPortalDisinfectedTrigger : Behaviour
{
    public const float OpenDelay = 2f;

    private InfectedTreePortal? _portal;
    private Door? _door;
    private bool _hasTriggerred;

    public bool HasTriggered => _hasTriggerred;

    protected override void Start()
    {
        _portal = World.FindFirst<InfectedTreePortal>();
        _door = GetComponent<Door>();
        if (_portal == null)
            Log.Error($"{Owner.Name}: a door that opens with a cured portal needs an infected tree portal in its scene");
    }

    protected override void Update()
    {
        if (_hasTriggerred || _portal == null || !_portal.Cured)
            return;
        // Set before the wait, so later frames start no second routine; HasTriggered therefore
        // turns true 2 s ahead of the opening.
        _hasTriggerred = true;
        StartRoutine(OpenLater());
    }

    private IEnumerator<Wait> OpenLater()
    {
        yield return Wait.ForSeconds(OpenDelay);
        // Passing true skips the door's open sound.
        if (_door != null)
            _door.OpenDoor(true);
    }
}
