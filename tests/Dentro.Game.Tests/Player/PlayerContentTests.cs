/*
 * Loads the shipped content into test worlds instead of building blobs by hand, so it fails when
 * the data and the components stop agreeing. One test drops the player template onto a platform
 * and inspects the body, colour and anchor; the other checks that each listed level holds a single
 * player taken from that template.
 */
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Player;

/// <summary>The real player template and level 1: the blob falls onto the hard ground and stands on it in its colour.</summary>
public sealed class PlayerContentTests
{
    [Fact]
    public void The_player_template_lands_on_a_hard_platform_and_stands_there()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.Content = new ContentLibrary(ContentLibrary.FindRoot()!);
        // The game's component types must be known before a template that names them is loaded.
        GameInfo.RegisterTypes(world.Content.Types);
        BlobRig.Box(world, -300f, -100f, 600f, 100f);
        var template = world.Content.LoadTemplate(world, "Player")!;
        var player = world.Instantiate(template, new Vector3(0f, 150f, 0f), Quaternion.Identity);
        // The platform's top is at 0, and 90 frames give the blob 1.5 seconds to fall 150 units
        // and come to rest.
        world.Frames(90);

        var body = player.GetComponent<Character2DPhysics>()!;
        Assert.True(body.Grounded);
        // Six vertices per line give 4 * (6 + 1) = 28 contour points.
        Assert.Equal(28, body.ColliderPoints.Length);
        Assert.Equal(0f, body.Transform.TransformPoint(body.ColliderPoints[0].ContourPoint).y, 2);
        Assert.True(Color.TryParseHex("#FF8FB8", out var pink));
        Assert.Equal(pink, player.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        var anchor = player.Transform.Find("Anchor")!;
        Assert.Equal(body.Transform.TransformPoint(body.ColliderPoints[0].ContourPoint), anchor.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Every_level_places_a_copy_of_the_player_template(int level)
    {
        string root = ContentLibrary.FindRoot()!;
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "resources", "Level", $"Level {level}.json")));
        string text = doc.RootElement.GetRawText();
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "\"template\":\\s*\"Player\""));
        // A level that spelled out the component itself would no longer follow changes to the
        // shared template.
        Assert.DoesNotContain("CharacterBehaviour", text, StringComparison.Ordinal);

        using var world = new EngineWorld(WorldOptions.ForTests());
        world.Content = new ContentLibrary(root);
        GameInfo.RegisterTypes(world.Content.Types);
        var template = world.Content.LoadTemplate(world, $"Level/Level {level}")!;
        // Inactive objects count too, so a second player that is merely switched off also fails
        // the test.
        var player = Assert.Single(template.GetComponentsInChildren<CharacterBehaviour>(includeInactive: true));
        Assert.Equal(("Player", "Player", 6), (player.Owner.Name, player.Owner.Tag, player.GetComponent<DrawCharacter>()!.NumVerticesPerLine));
        Assert.NotNull(player.Transform.Find("Anchor"));
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
