using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;

namespace Dentro.Game.Tests.Controller;

/// <summary>The blob's grounded texture follows the ground under its bottom corners, at rest and on landing.</summary>
public class GroundedSpriteTests
{
    // A floor whose top is at y 0 from floorLeft to floorRight; the blob's bottom row spans x 0 to 48, standing or landing.
    [Theory]
    [InlineData(-2000f, 2000f, false, "GroundedCurved")]
    [InlineData(-2000f, 24f, false, "GroundedRight")]
    [InlineData(24f, 2000f, false, "GroundedLeft")]
    [InlineData(-2000f, 2000f, true, "GroundedCurved")]
    [InlineData(-2000f, 24f, true, "GroundedRight")]
    [InlineData(24f, 2000f, true, "GroundedLeft")]
    public void The_texture_shows_which_corners_stand_over_ground(float floorLeft, float floorRight, bool lands, string sprite)
    {
        using var rig = new PlayerRig(gravity: lands ? -2000f : 0f);
        rig.Hard(floorLeft, -100f, floorRight - floorLeft, 100f);
        rig.Step();
        rig.Place(0f, lands ? 60f : 0f);
        rig.Step(lands ? 40 : 10);

        Assert.True(rig.Body.Grounded);
        Assert.Equal(sprite, rig.Animation.CurrentSprite);
    }

    // The blob rests with its right corner over a floor and its left over a ledge 10 below its bottom, or not; the
    // ledge then comes or goes while the blob stays, and the texture follows at once.
    [Theory]
    [InlineData("made", "GroundedLeft", "GroundedCurved")]
    [InlineData("switched off", "GroundedCurved", "GroundedLeft")]
    [InlineData("destroyed", "GroundedCurved", "GroundedLeft")]
    [InlineData("moved away", "GroundedCurved", "GroundedLeft")]
    [InlineData("moved in", "GroundedLeft", "GroundedCurved")]
    [InlineData("grown under", "GroundedLeft", "GroundedCurved")]
    public void The_texture_follows_ground_that_changes_under_a_still_blob(string change, string before, string after)
    {
        using var rig = new PlayerRig();
        rig.Hard(24f, -100f, 2000f, 100f);
        HardPlatform? ledge = change switch
        {
            "made" => null,
            "moved in" => rig.Hard(-2000f, -20f, 110f, 10f),
            "grown under" => rig.Hard(-100f, -20f, 90f, 10f),
            _ => rig.Hard(-100f, -20f, 110f, 10f),
        };
        rig.Step();
        rig.Place(0f, 0f);
        rig.Step(10);
        Assert.Equal(before, rig.Animation.CurrentSprite);

        switch (change)
        {
            case "made": rig.Hard(-100f, -20f, 110f, 10f); break;
            case "switched off": ledge!.Owner.SetActive(false); break;
            case "destroyed": EngineObject.Destroy(ledge!.Owner); break;
            case "moved away": ledge!.Transform.Position = new Vector3(-2000f, -20f, 0f); break;
            case "moved in": ledge!.Transform.Position = new Vector3(-100f, -20f, 0f); break;
            case "grown under": ledge!.Transform.LocalScale = new Vector3(110f, 10f, 1f); break;
        }
        rig.Step(2);

        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.Equal(after, rig.Animation.CurrentSprite);
    }

    // The skin's texture reaches the blob's material; a still blob asks for it every frame without touching the
    // material, and a texture put in its slot meanwhile is replaced at the next ask.
    [Fact]
    public void The_material_holds_the_skins_texture_and_is_left_alone_while_it_does()
    {
        var skin = new Texture2D(4, 4);
        MeshRenderer? renderer = null;
        using var rig = new PlayerRig(setUp: (player, _) =>
        {
            player.GetComponent<CharacterAnimation>()!.listSprite = [skin];
            renderer = player.GetComponent<MeshRenderer>() ?? player.Owner.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material();
        });
        rig.Hard(-2000f, -100f, 4000f, 100f);
        rig.Step();
        rig.Place(0f, 0f);
        rig.Step(10);
        var material = renderer!.Material;
        Assert.Same(skin, material.GetTexture(Material.MainTextureProperty));

        int version = material.Version;
        rig.Step(5);
        Assert.Equal(version, material.Version);

        material.SetTexture(Material.MainTextureProperty, new Texture2D(2, 2));
        rig.Step();
        Assert.Same(skin, material.GetTexture(Material.MainTextureProperty));
    }
}
