namespace Dentro.Engine.CameraFollow;

/// <summary>One framing of a cinematic: the camera sits at <see cref="Position"/> with <see cref="Size"/> for <see cref="Hold"/> seconds.</summary>
[Serializable]
public struct CinematicShot
{
    public Vector2 Position;
    public float Size;
    public float Hold;

    public CinematicShot(Vector2 position, float size, float hold)
    {
        Position = position;
        Size = size;
        Hold = hold;
    }
}
