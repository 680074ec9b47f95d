namespace Dentro.Game;

/// <summary>The player controller and the player's single access point.</summary>
public partial class CharacterBehaviour : SnapToGround
{
    /// <summary>Global dash switch; no dash starts while it is false.</summary>
    public bool AllowDashing = true;
}
