namespace Dentro.Game;

/// <summary>One skin's eye data.</summary>
[Serializable]
public sealed class EyeControll
{
    public Eye leftEye = new();
    public Eye rightEye = new();
}
