using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// Switches lists of scene objects when a collider with <see cref="TagTrigger"/> enters or leaves its trigger: at start
/// each list is set to the opposite of its state, so entering (or leaving) switches it to the state once.
/// </summary>
public class NarrativeTriggerSetActiveOnTrigger : Behaviour
{
    public SceneObject[] SetOnEnter = [];
    public SceneObject[] SetOnExit = [];
    public bool OnEnterState;
    public bool OnExitState;
    public string TagTrigger = GameTags.Player;

    protected override void Start()
    {
        SetAll(SetOnEnter, !OnEnterState);
        SetAll(SetOnExit, !OnExitState);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.CompareTag(TagTrigger))
            SetAll(SetOnEnter, OnEnterState);
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        Log.Info("It happenned1");
        if (!other.CompareTag(TagTrigger))
            return;
        Log.Info("It happenned2");
        SetAll(SetOnExit, OnExitState);
    }

    private static void SetAll(SceneObject[] objects, bool active)
    {
        foreach (var o in objects)
            if (o != null)
                o.SetActive(active);
    }
}
