/*
 * Starts a real game session on level 1, runs ten frames and then looks up named objects to see
 * that their decoration was built. It uses the shipped content without a console log, and keeps
 * its data in a temporary folder that is deleted at the end.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Game;

namespace Dentro.Game.Tests.Decoration;

/// <summary>Level 1 as shipped: tiled strips on its floors, border rims, the goo in its pit and the banner.</summary>
public class DecorationContentTests
{
    [Fact]
    public void Level_one_plays_its_decoration()
    {
        // A new GUID gives each run its own folder, so tests running side by side don't share
        // data.
        string data = Path.Combine(Path.GetTempPath(), "dentro-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new RunOptions { Level = 1, DataFolder = data };
            // The session is declared inside the try block, so it is disposed before the finally
            // block deletes the folder it was given.
            using var session = GameSession.Create(options, logToConsole: false);
            Assert.Null(session.Begin(options));
            for (int i = 0; i < 10; i++)
                session.Frame(HeadlessHost.FrameTime);
            var world = session.World;

            var strip = world.Find("Ground Tile")!;
            var material = strip.GetComponent<MeshRenderer>()!.SharedMaterial!;
            // The scale is strip size over tile size: 700 / 120 is about 5.83 repeats across and
            // 100 / 120 about 0.83 up. The strip remains a single quad of four vertices, because
            // the texture repeats rather than the mesh.
            Assert.Equal(new Vector2(700f / 120f, 100f / 120f), material.MainTextureScale);
            Assert.Equal(4, strip.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
            var rim = world.Find("Far Ground Top Border")!.GetComponent<MeshRenderer>()!;
            Assert.True(rim.Enabled);
            Assert.Equal(new Vector3(900, 2, 0), rim.Transform.Position);
            Assert.True(world.Find("Pit Goo")!.GetComponent<MetaballRenderer>()!.UsedVertices > 0);
            Assert.NotNull(world.Find("Banner")!.GetComponent<WavySprite>());
            Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            // The folder may not exist if the session failed early, and deleting a missing folder
            // would throw and hide the first failure.
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }
}
