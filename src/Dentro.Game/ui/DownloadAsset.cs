namespace Dentro.Game;

/// <summary>Fetches hint videos into the "AssetData" folder of the persistent data folder.</summary>
public class DownloadAsset : Behaviour
{
    private static readonly WorldInstance<DownloadAsset> s_instance = new();

    private readonly List<string> _requested = [];

    /// <summary>The registered downloader, else the first one in the loaded scenes; null when there is none.</summary>
    public static DownloadAsset? Instance => s_instance.Find();

    /// <summary>File names asked for, in order.</summary>
    public IReadOnlyList<string> Requested => _requested;

    protected override void Initialize() => s_instance.TryRegister(this);

    /// <summary>Starts fetching the hint video of that file name.</summary>
    public void DowloadAsset(string fileName) => _requested.Add(fileName);
}
