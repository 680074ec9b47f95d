namespace Dentro.Game;

/// <summary>What a camera targets zone does with its listed targets on entry.</summary>
public enum TriggerAction
{
    Add = 0,
    Remove = 1,
}
