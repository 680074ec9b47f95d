/*
 * Runs portals inside a small level that replaces a real level file, and checks what each kind
 * does to the world around it. Start writes the level under the requested number, selects it in
 * the preferences, lets the test add objects and only then starts the gameplay. The first test
 * compares portal colours across level numbers; the second follows the count of infected portals
 * and the switch of the active world through a trigger.
 */
using System.Globalization;
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Foundation;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Portals;

/// <summary>The portal kinds in the small gameplay world (world colours red, green, blue, yellow, cyan).</summary>
public class PortalKindTests
{
    /// <summary>
    /// Entry and Tree are set up alike, each with its own particle system, so a difference in
    /// colour can only come from the portal's type. The two infected portals exist to be counted,
    /// and the swamp portal lies far from the origin so that nothing touches it by accident.
    /// </summary>
    private const string Level = """
        { "objects": [ { "name": "Level", "components": [ { "type": "LevelManager" } ],
          "children": [
            { "name": "Entry", "components": [ { "type": "LevelPortalBehaviour", "fields": {
                "Type": "BEGINNING", "_particleSystems": [ {"ref":"glow"} ] } } ],
              "children": [ { "name": "Glow", "components": [ { "type": "ParticleSystem", "id": "glow" } ] } ] },
            { "name": "Tree", "components": [ { "type": "TreePortal", "fields": {
                "Type": "BEGINNING", "_particleSystems": [ {"ref":"treeGlow"} ] } } ],
              "children": [ { "name": "Tree Glow", "components": [ { "type": "ParticleSystem", "id": "treeGlow" } ] } ] },
            { "name": "Infected 1", "components": [ { "type": "InfectedTreePortal" } ] },
            { "name": "Infected 2", "components": [ { "type": "InfectedTreePortal" } ] },
            { "name": "To The Swamp", "position": [500, 0], "components": [
              { "type": "BoxCollider2D", "fields": { "_isTrigger": true, "_size": [100, 100] } },
              { "type": "WorldPortal", "fields": { "TheWorld": "Swamp" } } ] }
          ] } ] }
        """;

    private static EngineWorld Start(int levelIndex, Action<EngineWorld>? before = null)
    {
        // The stored level id counts from 0 and the file names from 1: index 29 plays Level 30.
        string number = (levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        var world = GamePlayFixture.CreateWorld(new Dictionary<string, string> { ["resources/Level/Level " + number + ".json"] = Level }, levelIndex + 1);
        world.Preferences.SetInt("ChoosenLevelId", levelIndex);
        before?.Invoke(world);
        GamePlayFixture.StartGamePlay(world);
        return world;
    }

    /// <summary>
    /// Thirty levels share a world, so index 29 is still red, index 30 is the first green one, and
    /// 149 / 30 = 4 picks the fifth colour, cyan.
    /// </summary>
    [Theory]
    [InlineData(0, "#FF0000")]
    [InlineData(29, "#FF0000")]
    [InlineData(30, "#00FF00")]
    [InlineData(149, "#00FFFF")]
    public void A_plain_portal_takes_its_worlds_colour_and_a_tree_portal_keeps_its_own(int levelIndex, string colour)
    {
        using var world = Start(levelIndex);
        Assert.True(Color.TryParseHex(colour, out var expected));

        Assert.Equal(expected, world.Find("Entry")!.GetComponent<LevelPortalBehaviour>()!.AccentGlowColor);
        Assert.Equal(expected, world.Find("Glow")!.GetComponent<ParticleSystem>()!.StartColor);
        Assert.Equal(Color.White, world.Find("Tree Glow")!.GetComponent<ParticleSystem>()!.StartColor);
    }

    [Fact]
    public void A_beginning_tree_portal_counts_the_worlds_infected_portals_and_a_world_portal_makes_its_world_active()
    {
        var active = new Dentro.Game.World(WorldType.Cuddly);
        using var world = Start(0, w =>
        {
            var keeper = w.CreateObject("World Manager");
            // The manager is created before the gameplay starts, so it has to survive the scene
            // load to be found by the portals.
            w.KeepAcrossLoads(keeper);
            keeper.AddComponent<WorldManager>().ActiveWorld = active;
        });
        var worlds = WorldManager.Instance!;
        var saved = GameManager.Instance!.SavedGameData;
        // Set to true so that the reset by the world portal is visible at the end.
        worlds.LastOverworldMinorCured = true;
        Assert.Equal(2, active.TotalLevels);

        var critter = world.CreateObject("Critter");
        critter.AddComponent<BoxCollider2D>().Size = new Vector2(10f, 10f);
        critter.Transform.Position = new Vector3(500f, 0f, 0f);
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Same(active, worlds.ActiveWorld);

        // The critter gets its tag and leaves the 100-unit zone first, with steps to register
        // that, so that its return counts as a new entry, this time by the player.
        critter.Tag = "Player";
        critter.Transform.Position = new Vector3(-500f, 0f, 0f);
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        critter.Transform.Position = new Vector3(500f, 0f, 0f);
        world.Step(1f / 60f);
        world.Step(1f / 60f);

        Assert.Same(saved.SwampWorld, worlds.ActiveWorld);
        Assert.Equal(WorldType.Swamp, saved.LastActiveWorld);
        Assert.False(worlds.LastOverworldMinorCured);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "trigger world portal");
        Assert.Equal("GamePlay", world.Scenes.ActiveScene.Name);
    }
}
