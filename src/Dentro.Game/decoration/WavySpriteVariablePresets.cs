namespace Dentro.Game;

/// <summary>A named set of a <see cref="WavySprite"/>'s wave settings, given to it through <see cref="WavySprite.LoadNewPreset(WavySpriteVariablePresets)"/>.</summary>
[Serializable]
public class WavySpriteVariablePresets
{
    public string? Label;
    [ValueRange(1, 256)]
    public int DivisionsX = 2;
    [ValueRange(1, 256)]
    public int DivisionsY = 2;
    public WavySprite.waveDirections WaveDirection = WavySprite.waveDirections.Vertical;
    public WavySprite.objSides StaticSide = WavySprite.objSides.None;
    public float WaveFrequency = 10f;
    public float WaveForce = 0.03f;
    public float WaveSpeed = 0.5f;
}
