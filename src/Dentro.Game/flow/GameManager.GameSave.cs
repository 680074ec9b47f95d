using System.Globalization;

namespace Dentro.Game;

// The adventure flow's game save: only ever read, when "GAME STARTS HERE" has loaded.
public partial class GameManager
{
    /// <summary>The save's full path: the persistent data folder, "/" and <see cref="LoadFileName"/>.</summary>
    public string GetSaveFilePath() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", World.Files.Root, LoadFileName);

    /// <summary>
    /// Reads the save into <see cref="SavedGameData"/> (a new record when there is none; an unreadable one keeps the
    /// record and sets <see cref="IsSaveFileCorrupted"/>), moves to the logos or a new game, fills in an unset
    /// language and cures the worlds that qualify.
    /// </summary>
    public void Load()
    {
        Log.Info("<color=blue>GAME LOADED</color>");
        string path = GetSaveFilePath();
        if (File.Exists(path))
        {
            try
            {
                SavedGameData = GameSaveReader.Read(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Error("<color=red>SAVE FILE CORRUPTED</color>");
                IsSaveFileCorrupted = true;
            }
        }
        else
        {
            SavedGameData = new GameData();
        }
        ChangeState(DidStartNewGame ? GameState.NewGame : GameState.Logos);
        if (SavedGameData.Language == Language.NotSet)
            SavedGameData.Language = LanguageSelection.Language;
        SavedGameData.CuddlyWorld.ValidateIsCured();
        SavedGameData.SwampWorld.ValidateIsCured();
        SavedGameData.SnowWorld.ValidateIsCured();
    }

    /// <summary>Deletes the save file when there is one.</summary>
    public void Delete()
    {
        string path = GetSaveFilePath();
        if (!File.Exists(path))
            return;
        File.Delete(path);
        Log.Info(LoadFileName + " deleted");
    }
}
