using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game;

/// <summary>Fetches hint videos into the "AssetData" folder of the persistent data folder.</summary>
public class DownloadAsset : Behaviour
{
    [ThreadStatic] private static DownloadAsset? s_instance;

    private readonly List<string> _requested = [];

    /// <summary>The registered downloader, else the first one in the loaded scenes; null when there is none.</summary>
    public static DownloadAsset? Instance
    {
        get
        {
            if (s_instance == null || !ReferenceEquals(s_instance.World, EngineWorld.Current))
                s_instance = EngineWorld.Current?.FindFirst<DownloadAsset>();
            return s_instance == null ? null : s_instance;
        }
    }

    /// <summary>File names asked for, in order.</summary>
    public IReadOnlyList<string> Requested => _requested;

    protected override void Initialize()
    {
        if (s_instance == null || !ReferenceEquals(s_instance.World, World))
            s_instance = this;
    }

    /// <summary>Starts fetching the hint video of that file name.</summary>
    public void DowloadAsset(string fileName) => _requested.Add(fileName);
}
