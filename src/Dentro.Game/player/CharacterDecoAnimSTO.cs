namespace Dentro.Game;

/// <summary>Decoration animations per skin; no code reads them.</summary>
public sealed class CharacterDecoAnimSTO : Asset
{
    public List<DecoAnim> DecoAnims = [];
}
