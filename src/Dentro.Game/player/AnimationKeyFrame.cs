namespace Dentro.Game;

/// <summary>A named pose of the blob's outline: offsets of the four corners and their control points from the rest box, and the eyes' offsets.</summary>
[Serializable]
public sealed class AnimationKeyFrame
{
    public string Name = string.Empty;
    public BezeirPoint[] KeyPoints = [];
    public Vector3 LeftEyePosition;
    public Vector3 LeftEyeScale;
    public Vector3 RightEyePosition;
    public Vector3 RightEyeScale;
}
