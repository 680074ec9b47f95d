namespace Dentro.Game;

/// <summary>The end of the logo sequence: the language screen on a first run, else a new or an existing game.</summary>
public class LogoController : Behaviour
{
    /// <summary>Bound to the end of the logo animation.</summary>
    public void OnLogosComplete()
    {
        var game = GameManager.Instance;
        if (game == null)
        {
            Log.Warning("Logos ended without a game manager");
            return;
        }
        var saved = game.SavedGameData;
        if (saved.Language == Language.NotSet)
        {
            game.GoToScene("LanguageSelection", null);
            return;
        }
        LanguageSelection.UpdateLanguage(saved.Language);
        game.ChangeState(string.IsNullOrEmpty(saved.LastScene) ? GameState.NewGame : GameState.ExistingGame);
    }
}
