namespace Dentro.Engine.Physics2D;

/// <summary>Fixed masks shared by the physics queries.</summary>
public static class Physics2DSettings
{
    /// <summary>The layer rays skip by default.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every layer but "Ignore Raycast" (2): the default mask of ray casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
}
