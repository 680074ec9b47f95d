using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>Marks a level filler piece; at the end of its first frame its 2D collider is switched off.</summary>
public class LevelFiller : Behaviour
{
    protected override void Start() => StartRoutine(SwitchColliderOff());

    private IEnumerator<Wait> SwitchColliderOff()
    {
        yield return Wait.EndOfFrame;
        var collider = Owner.GetComponent<Collider2D>();
        if (collider != null)
            collider.Enabled = false;
    }
}
