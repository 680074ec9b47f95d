namespace Dentro.Game;

/// <summary>One float property a <see cref="ShaderValuePlayer"/> sweeps: its name and its value at the end of a sweep up.</summary>
[Serializable]
public struct ShaderValue
{
    public string keyword;
    public float factor;
}
