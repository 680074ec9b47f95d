namespace Dentro.Game;

/// <summary>A named decoration rotation; no code reads it.</summary>
[Serializable]
public sealed class DecoAnim
{
    public string Name = string.Empty;
    public Vector3 DecoRotate;
}
