namespace Dentro.Game;

/// <summary>
/// The store link of this game (rating) and the share operation, which does nothing. The page's address comes from
/// the service settings; without one nothing opens and a line says so.
/// </summary>
public class DVSO : Behaviour
{
    private static readonly WorldInstance<DVSO> s_instance = new();

    /// <summary>This game's page in a store, from the settings when it initialises.</summary>
    [NotCopied] public string url = string.Empty;

    /// <summary>The registered link, else the first one in the loaded scenes; null when there is none.</summary>
    public static DVSO? instance => s_instance.Find();

    protected override void Initialize()
    {
        if (ServicePersistence.KeepFirst(s_instance, this))
            url = GameServices.Of(World).Settings.StoreUrl;
    }

    /// <summary>Opens <see cref="url"/> with the desktop's opener; true only when it was opened.</summary>
    public bool Rate()
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Info("Rate: no store page is set in " + ServiceSettings.FileName);
            return false;
        }
        return GameServices.Of(World).Links.Open(url);
    }

    public void Share()
    {
    }
}
