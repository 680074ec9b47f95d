namespace Dentro.Game;

/// <summary>Marks a spawn point in the editor: the player icon and a white box of 48 units around it.</summary>
public class PlayerSpawnPoint : Behaviour
{
    public const string Icon = "player_icon.png";
    public const float BoxSize = 48f;
}
