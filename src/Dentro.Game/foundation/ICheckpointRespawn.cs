namespace Dentro.Game;

/// <summary>The player's part in a checkpoint respawn; the player controller implements it.</summary>
public interface ICheckpointRespawn
{
    /// <summary>Starts the hidden player's glide to <paramref name="point"/> over <paramref name="time"/> seconds, as a routine of the player.</summary>
    Routine GoToPoint(Vector3 point, float time);
}
