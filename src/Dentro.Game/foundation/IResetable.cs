namespace Dentro.Game;

/// <summary>A puzzle object that a checkpoint puts back into its start state when it restores its area.</summary>
public interface IResetable
{
    void Reset();
}
