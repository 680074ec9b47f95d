/*
 * Supplies the tween cleanup that StartNewGame runs.
 */
namespace Dentro.Game;

public partial class GameManager
{
    /// <summary>
    /// Tweens are killed without being completed first.
    /// </summary>
    partial void KillAllTweens() => World.Tweens.KillAll(complete: false);
}
