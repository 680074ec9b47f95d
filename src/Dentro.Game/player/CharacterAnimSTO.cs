namespace Dentro.Game;

/// <summary>Per-skin eye data, indexed by skin id.</summary>
public sealed class CharacterAnimSTO : Asset
{
    public List<EyeControll> EyeControlls = [];
}
