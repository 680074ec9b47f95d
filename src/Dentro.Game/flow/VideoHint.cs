namespace Dentro.Game;

/// <summary>Progress record of a checkpoint's hint video.</summary>
[Serializable]
public sealed class VideoHint
{
    public bool IsFreeVideo;
}
