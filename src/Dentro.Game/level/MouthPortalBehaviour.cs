namespace Dentro.Game;

/// <summary>An adventure-flow portal piece whose one operation does nothing.</summary>
public class MouthPortalBehaviour : Behaviour
{
    public void SetPortalToOpen()
    {
    }
}
