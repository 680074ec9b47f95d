using Dentro.Engine.Animation;

namespace Dentro.Game;

/// <summary>Holds a flying critter's skeletal animation for the scene; it does nothing itself.</summary>
public class FlyEnemyAnimSkin : Behaviour
{
    public RigAnimation? skeleton;
}
