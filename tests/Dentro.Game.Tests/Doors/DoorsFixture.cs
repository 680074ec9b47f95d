using Dentro.Engine;
using Dentro.Engine.Audio;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Game.Tests.Foundation;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Doors;

/// <summary>
/// The small gameplay scene of <see cref="GamePlayFixture"/> with a level of one puzzle area: a checkpoint far off,
/// a door at (300, 0) whose mark is 20 above it, and its switch at the origin with its essence 30 above. The door's
/// "disappear" lasts 0.5 s; the essence travels 300 units a second along a straight ease. A music manager plays
/// the clips, and a probe tagged "Player" stands in for the blob's collider.
/// </summary>
internal sealed class DoorsFixture : IDisposable
{
    public const string Rig = """{ "animations": { "idle": { "duration": 1 }, "disappear": { "duration": 0.5 } } }""";

    private const string Level = """
        { "objects": [ { "name": "Level @N", "components": [ { "type": "LevelManager", "fields": {
              "TheButtons": [ {"ref":"switch"} ], "checkPoints": [ {"ref":"checkpoint"} ] } } ],
          "children": [ { "name": "Area", "children": [
            { "name": "Checkpoints", "children": [
              { "name": "Checkpoint", "id": "checkpoint", "position": [-5000, 0], "components": [ { "type": "CheckpointBehaviour" } ] } ] },
            { "name": "Door", "id": "door", "position": [300, 0], "layer": "Platform",
              "components": [ { "type": "BoxCollider2D", "fields": { "_size": [50, 200] } },
                { "type": "Door", "fields": { "anim": {"ref":"body"}, "disapearEffect": {"ref":"doorBurst"} } } ],
              "children": [ { "name": "Mark", "position": [0, 20] },
                { "name": "Body", "id": "body", "components": [ { "type": "SpriteRenderer" },
                  { "type": "RigAnimation", "fields": { "Data": {"asset":"rigs/door.json"}, "StartingAnimation": "idle" } } ] },
                { "name": "Burst", "id": "doorBurst", "components": [ { "type": "ParticleSystem", "fields": { "AutoPlay": false, "Looping": false } } ] } ] },
            { "name": "Switch", "id": "switch",
              "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "fields": { "_isTrigger": true, "_size": [40, 40] } },
                { "type": "ButtonLevelElement", "fields": { "Button": { "HasOpened": @OPENED }, "DoorToOpen": {"ref":"door"},
                  "sprite": {"ref":"light"}, "BurstParticles": {"ref":"switchBurst"}, "EssenceTransform": {"ref":"essence"},
                  "TravelSpeed": 300, "EaseCurve": [[0, 0, 1, 1], [1, 1, 1, 1]], "_glowRenderer": {"ref":"glow"}, "GlowColor": "#FFFF00" } } ],
              "children": [
                { "name": "Light", "id": "light", "components": [ { "type": "SpriteRenderer" } ] },
                { "name": "Glow", "components": [ { "type": "SpriteRenderer", "id": "glow", "fields": { "Color": "#FFFF00" } } ] },
                { "name": "Burst", "id": "switchBurst", "components": [ { "type": "ParticleSystem", "fields": { "AutoPlay": false, "Looping": false } } ] },
                { "name": "Essence", "id": "essence", "position": [0, 30],
                  "components": [ { "type": "ParticleSystem", "fields": { "Emission": { "RateOverTime": 40 } } } ] } ] } ] } ] } ] }
        """;

    public const float Frame = 1f / 60f;

    private DoorsFixture(EngineWorld world, SceneObject probe)
    {
        World = world;
        Probe = probe;
    }

    public EngineWorld World { get; }

    /// <summary>A small box tagged "Player", far from everything until a test moves it.</summary>
    public SceneObject Probe { get; }

    public LevelManager Manager => LevelManager.Instance!;

    public ButtonLevelElement Switch => Manager.TheButtons[0];

    public Door Door => Switch.DoorToOpen!;

    public CheckpointBehaviour Checkpoint => Manager.checkPoints[0];

    public Collider2D DoorCollider => Door.GetComponent<Collider2D>()!;

    public Collider2D SwitchTrigger => Switch.GetComponent<Collider2D>()!;

    public Dentro.Engine.Animation.RigAnimation Body => Door.anim!;

    public Transform Essence => Switch.EssenceTransform!;

    /// <summary>Starts level index <paramref name="index"/> with the switch's record as given.</summary>
    public static DoorsFixture Start(int index = 0, bool opened = false)
    {
        int number = index + 1;
        var files = new Dictionary<string, string>
        {
            [ContentLibrary.TemplatePath("Level/Level " + number)] = Level.Replace("@N", number.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("@OPENED", opened ? "true" : "false", StringComparison.Ordinal),
            ["rigs/door.json"] = Rig,
        };
        var world = GamePlayFixture.CreateWorld(files, number);
        world.Preferences.SetInt("ChoosenLevelId", index);
        var audio = world.CreateObject("Audio");
        var music = audio.AddComponent<MusicManager>();
        music.sound = audio.AddComponent<AudioSource>();
        world.Scenes.SceneLoaded += (_, _) => SetClips();
        Assert.True(world.Scenes.LoadScene("GamePlay"));
        world.Step(Frame);
        world.Step(Frame);
        var probe = world.CreateObject("Probe");
        probe.Tag = "Player";
        probe.Transform.Position = new Vector3(-3000f, 0f, 0f);
        probe.AddComponent<BoxCollider2D>().Size = new Vector2(20f, 20f);
        return new DoorsFixture(world, probe);
    }

    // Clips are given here rather than as files: the test only needs their names in the play log.
    private static void SetClips()
    {
        var level = LevelManager.Instance;
        if (level == null)
            return;
        foreach (var s in level.TheButtons)
        {
            s.buttonSound = AudioClip.Silent("switch", 0.2f);
            if (s.DoorToOpen != null)
                s.DoorToOpen.openDoor = AudioClip.Silent("door", 0.2f);
        }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            World.Step(Frame);
    }

    /// <summary>The probe onto the switch; the contact comes with the next fixed step.</summary>
    public void Touch(Component target) => Probe.Transform.Position = target.Transform.Position;

    public void Leave() => Probe.Transform.Position = new Vector3(-3000f, 0f, 0f);

    public List<string> Sounds() => [.. World.Audio.PlayLog.Where(p => p.OneShot).Select(p => p.Clip)];

    public void Dispose() => World.Dispose();
}
