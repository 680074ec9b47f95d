namespace Dentro.Game;

/// <summary>One follow target a camera targets zone adds or removes: the transform and its weights.</summary>
[Serializable]
public sealed class CameraTargetRecord
{
    public Transform? TargetTransform;
    public float TargetInfluenceH = 1f;
    public float TargetInfluenceV = 1f;
}
