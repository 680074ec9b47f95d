namespace Dentro.Game;

public partial class GameManager
{
    /// <summary>The scene's text table, set in the scene.</summary>
    public LocalisationManager? LocalisationManager;
}
