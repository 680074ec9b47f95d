namespace Dentro.Engine.Media;

/// <summary>The decoder runs of one world's video players, so disposing the world ends their processes too.</summary>
internal sealed class LiveDecoders : WorldSystem, IDisposable
{
    private readonly List<IDisposable> _live = [];

    internal LiveDecoders(World world) : base(world, SystemOrder.Passive) { }

    public void Add(IDisposable decoder) => _live.Add(decoder);

    public void Remove(IDisposable decoder) => _live.Remove(decoder);

    public void Dispose()
    {
        foreach (var d in _live.ToArray())
            d.Dispose();
        _live.Clear();
    }
}
