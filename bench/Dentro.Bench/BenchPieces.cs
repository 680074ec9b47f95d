using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Game;
using World = Dentro.Engine.Core.World;

namespace Dentro.Bench;

/// <summary>Pieces the benchmark worlds build by hand.</summary>
internal static class BenchPieces
{
    /// <summary>A hard platform with its bottom-left corner at (x, y), w by h units.</summary>
    public static HardPlatform Box(World world, float x, float y, float w, float h)
    {
        var o = world.CreateObject("Box");
        o.Layer = Layers.Platform;
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.LocalScale = new Vector3(w, h, 1f);
        return o.AddComponent<HardPlatform>();
    }
}

/// <summary>A fresh data folder for one benchmark's game session, deleted when disposed.</summary>
internal sealed class BenchDataFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dentro-bench-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(Path))
            Directory.Delete(Path, recursive: true);
    }
}
