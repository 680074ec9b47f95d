namespace Dentro.Game.Tests.Services;

/// <summary>A link opener that only records what it was asked to open, and can refuse (a desktop without an opener).</summary>
internal sealed class RecordingLinks : ILinkOpener
{
    public List<string> Opened { get; } = [];

    public bool Works { get; set; } = true;

    public bool Open(string url)
    {
        if (!Works)
            return false;
        Opened.Add(url);
        return true;
    }
}
