namespace Dentro.Game;

/// <summary>Shows a music parameter in the editor; no behaviour.</summary>
public class MusicDebugger : Behaviour
{
    public string ParameterName = string.Empty;
    public float ParameterValue;
}
