/*
 * Builds a small game world from JSON held in strings, so tests run the real scene loading and
 * game components without content files on disk. The CreateWorld overloads end in the last one,
 * which gathers the files, sets up a content library over them and registers the scenes without
 * loading any. StartGamePlay then loads the play scene and steps it past its start, and StartLevel
 * does the whole sequence for one level index. The index must be in the preferences before the
 * scene loads. The caller owns the returned world and disposes it.
 */
using System.Globalization;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Foundation;

/// <summary>
/// A headless world over in-memory content: "StartGame" and a small "GamePlay" scene (game manager with five
/// entries per world table, level parent, HUD with a slot bar, marker ring) and level templates holding a checkpoint
/// in a puzzle area, a collectible outside it, a door switch and four coins under one parent.
/// </summary>
internal static class GamePlayFixture
{
    /// <summary>
    /// A "ref" points to the object with that "id" in the same text, so the two must be changed
    /// together. Tests rely on the sizes here: five entries in each world table for world indices 0
    /// to 4, two platform materials and two pop effects. The decorations and pops start inactive,
    /// so an active one was switched on by the game.
    /// </summary>
    private const string GamePlayScene = """
        { "objects": [
          { "name": "GameManager", "components": [ { "type": "GameManager", "fields": {
              "levelParent": { "ref": "levelParent" },
              "bgDecoWorld": [ {"ref":"d0"}, {"ref":"d1"}, {"ref":"d2"}, {"ref":"d3"}, {"ref":"d4"} ],
              "effectBubblePop": [ {"ref":"pop0"}, {"ref":"pop1"} ],
              "worldColor": ["#FF0000", "#00FF00", "#0000FF", "#FFFF00", "#00FFFF"],
              "roundedPlaformColor": ["#110000", "#001100", "#000011", "#111100", "#001111"],
              "blurDecoNames": ["b0", "b1", "b2", "b3", "b4"],
              "mainPlatformMaterial": [ {"asset":"materials/platform"}, {"asset":"materials/tile"} ],
              "roundedPlaform": {"asset":"materials/rounded"} } } ] },
          { "name": "Level", "id": "levelParent" },
          { "name": "Deco", "children": [
            { "name": "d0", "id": "d0", "active": false }, { "name": "d1", "id": "d1", "active": false },
            { "name": "d2", "id": "d2", "active": false }, { "name": "d3", "id": "d3", "active": false },
            { "name": "d4", "id": "d4", "active": false } ] },
          { "name": "Pops", "children": [
            { "name": "pop0", "id": "pop0", "active": false }, { "name": "pop1", "id": "pop1", "active": false } ] },
          { "name": "HUD", "components": [ { "type": "UIManager", "fields": {
              "PanelParent": {"ref":"bar"}, "UICollectible": {"ref":"slot"}, "buttonHint": {"ref":"hint"} } } ],
            "children": [
              { "name": "HUD Canvas", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Bar", "id": "bar", "components": [ { "type": "RectTransform" } ] },
                { "name": "Hint", "id": "hint", "active": false, "components": [ { "type": "Image" } ] } ] },
              { "name": "Templates", "active": false, "children": [
                { "name": "Slot", "id": "slot", "components": [ { "type": "Image" } ] } ] } ] },
          { "name": "Ring", "components": [ { "type": "SwirlUIBehaviour" } ] }
        ] }
        """;

    private const string LevelTemplate = """
        { "objects": [ { "name": "Level @N", "components": [ { "type": "LevelManager", "fields": {
              "TheCollectibles": [ {"ref":"collectible"} ],
              "checkPoints": [ {"ref":"checkpoint"} ],
              "TheButtons": [ {"ref":"switch"} ] } } ],
          "children": [
            { "name": "Entry", "components": [ { "type": "LevelPortalBehaviour", "fields": { "Type": "BEGINNING" } } ] },
            { "name": "Area", "children": [
              { "name": "Puzzle", "children": [
                { "name": "Checkpoint", "id": "checkpoint", "components": [ { "type": "CheckpointBehaviour" } ] } ] } ] },
            { "name": "Collectible", "id": "collectible", "position": [50, 70],
              "components": [ { "type": "CollectibleBehaviour" } ] },
            { "name": "Switch", "id": "switch", "components": [ { "type": "ButtonLevelElement" } ] },
            { "name": "Coins", "children": [
              { "name": "c0", "components": [ { "type": "Coin" } ] }, { "name": "c1", "components": [ { "type": "Coin" } ] },
              { "name": "c2", "components": [ { "type": "Coin" } ] }, { "name": "c3", "components": [ { "type": "Coin" } ] } ] }
          ] } ] }
        """;

    /// <summary>A world with the scenes registered and templates for the given 1-based level numbers (none loaded yet).</summary>
    public static EngineWorld CreateWorld(params int[] levelNumbers) => CreateWorld(null, levelNumbers);

    /// <summary>As <see cref="CreateWorld(int[])"/>, with more files (path -> text) that win over the fixture's.</summary>
    public static EngineWorld CreateWorld(IReadOnlyDictionary<string, string>? extraFiles, params int[] levelNumbers) =>
        CreateWorld(WorldOptions.ForTests(), extraFiles, levelNumbers);

    /// <summary>As <see cref="CreateWorld(IReadOnlyDictionary{string, string}?, int[])"/>, for a world made with <paramref name="options"/>.</summary>
    public static EngineWorld CreateWorld(WorldOptions options, IReadOnlyDictionary<string, string>? extraFiles, params int[] levelNumbers)
    {
        // StartGame has no objects but must exist, since the game goes back to it when a level
        // can't be loaded.
        var files = new Dictionary<string, string>
        {
            ["build.json"] = """{ "scenes": ["StartGame", "GamePlay"] }""",
            ["scenes/StartGame.json"] = """{ "objects": [] }""",
            ["scenes/GamePlay.json"] = GamePlayScene,
        };
        foreach (int n in levelNumbers)
        {
            // The same number goes into the path and the root's name, so the name of the loaded
            // object shows which template was picked: 31 gives "Level 31".
            string number = n.ToString(CultureInfo.InvariantCulture);
            files[ContentLibrary.TemplatePath("Level/Level " + number)] = LevelTemplate.Replace("@N", number, StringComparison.Ordinal);
        }
        // Added last so that a path already present is overwritten; null counts as no extra files.
        foreach (var (path, text) in extraFiles ?? new Dictionary<string, string>())
            files[path] = text;
        var world = new EngineWorld(options);
        var content = ContentLibrary.FromMemory(files);
        // Returns a blank material whatever is asked for, so the "materials/..." assets named in
        // the scene need no files of their own.
        content.UseLoader<Material>(static (_, _) => new Material());
        // The scene text names its components by type, so the types have to be registered before a
        // scene is loaded.
        GameInfo.RegisterTypes(content.Types);
        world.Content = content;
        content.RegisterScenes(world);
        return world;
    }

    /// <summary>Loads "GamePlay" and runs frames until its start pass is over.</summary>
    public static void StartGamePlay(EngineWorld world)
    {
        // Fails here if the scene can't be loaded, rather than later in a test on an empty world.
        Assert.True(world.Scenes.LoadScene("GamePlay"));
        world.Step(1f / 60f);
        // Tests read the result straight after this second frame, including the return to
        // StartGame after a broken template, so start-up work must fit in the two frames.
        world.Step(1f / 60f);
    }

    /// <summary>
    /// The index counts from zero but the templates from one. Without templates just the matching
    /// one is made, so index 30 gets level 31 and any other pick finds no file. An index outside
    /// the levels needs its templates named, such as 1 and 150, because index + 1 would then not be
    /// the level that gets loaded.
    /// </summary>
    public static EngineWorld StartLevel(int index, params int[] templates)
    {
        var world = CreateWorld(templates.Length == 0 ? [index + 1] : templates);
        // Stored before the scene loads, because the game manager picks its level while the scene
        // starts.
        world.Preferences.SetInt("ChoosenLevelId", index);
        StartGamePlay(world);
        return world;
    }
}
