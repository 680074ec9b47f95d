namespace Dentro.Engine.CameraFollow;

/// <summary>A named set of shake parameters kept on the rig (see <see cref="CameraRig.Shake(float, Vector2, int, float, float, Vector3, float)"/>).</summary>
[Serializable]
public sealed class ShakePreset
{
    public string Name = string.Empty;
    public float Duration = 0.2f;
    public Vector2 Strength = new(0f, 0.3f);
    public int Vibrato = 10;
    public float Randomness;
    public float InitialAngle;
    public Vector3 Rotation;
    public float Smoothness;

    public ShakePreset() { }

    public ShakePreset(string name, float duration, Vector2 strength, int vibrato, float randomness, float initialAngle, Vector3 rotation, float smoothness)
    {
        Name = name;
        Duration = duration;
        Strength = strength;
        Vibrato = vibrato;
        Randomness = randomness;
        InitialAngle = initialAngle;
        Rotation = rotation;
        Smoothness = smoothness;
    }
}
