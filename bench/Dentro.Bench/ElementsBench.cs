using Dentro.Engine;
using Dentro.Engine.Animation;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game;
using World = Dentro.Engine.Core.World;

namespace Dentro.Bench;

/// <summary>
/// Level elements that act on their own: level 6 with its turret firing down the lane and the companion critter,
/// and a stress world of 24 turrets firing at a floor. Frame groups report the median and 99th percentile of the
/// simulation per frame and the bytes allocated per frame after warm-up (shots included).
/// </summary>
internal sealed class ElementsBench : IBench
{
    private const float Frame = 1f / 60f;

    public string Name => "elements";

    public void Run(BenchTable table)
    {
        // A first session compiles the game's code at full optimisation, as the levels before it would in play.
        LevelSix(new BenchTable(), draw: false);
        LevelSix(table, draw: true);
        Turrets(table);
    }

    // Level 6 as `dentro run --level 6` plays it, the tip card closed: the turret fires every 2.8 s, its bullets
    // cross the level and break on the far wall, the critter rides inside the blob.
    private static void LevelSix(BenchTable table, bool draw)
    {
        using var folder = new BenchDataFolder();
        string data = folder.Path;
        var options = new RunOptions { Level = 6, DataFolder = data };
        using var session = GameSession.Create(options, logToConsole: false);
        if (session.Begin(options) is string problem)
        {
            table.Add("level 6 frame", double.NaN, "us", problem);
            return;
        }
        for (int i = 0; i < 250; i++)
            session.Frame(HeadlessHost.FrameTime);
        var panel = SettingPanel.Instance;
        if (panel != null)
            panel.HideTutorial();
        table.MeasureFrames("level 6", () => session.Frame(HeadlessHost.FrameTime), warmup: 600, allocationNote: "shots included");
        if (!draw)
            return;
        using var renderer = new Skia.SkiaRenderer();
        table.Measure($"level 6 draw at 1280x720, {renderer.Threads} threads", 120, () => renderer.Render(session.World, 1280, 720), warmup: 10);
    }

    // 24 turrets in a row over a floor, staggered, each bullet breaking on the floor 300 units below its muzzle.
    private static void Turrets(BenchTable table)
    {
        using var world = new World(WorldOptions.ForTests(1));
        world.Log.Capacity = 256;
        var level = world.CreateObject("Level");
        var floor = world.CreateObject("Floor");
        floor.Tag = "Platform";
        floor.Layer = Layers.Platform;
        floor.Transform.SetParent(level.Transform);
        floor.Transform.Position = new Vector3(-100f, -100f, 0f);
        floor.Transform.LocalScale = new Vector3(5000f, 100f, 1f);
        floor.AddComponent<HardPlatform>();
        var rig = new RigData { Name = "turret" }.WithAnimation("shoot", 0.45f).WithAnimation("idle", 1.2f);
        for (int i = 0; i < 24; i++)
        {
            var turret = world.CreateObject("Turret");
            turret.SetActive(false);
            turret.Transform.SetParent(level.Transform);
            turret.Transform.Position = new Vector3(i * 200f, 350f, 0f);
            var skeleton = turret.AddComponent<RigAnimation>();
            skeleton.Data = rig;
            var templates = world.CreateObject("Templates");
            templates.SetActive(false);
            templates.Transform.SetParent(turret.Transform);
            var bullet = world.CreateObject("Bullet");
            bullet.Transform.SetParent(templates.Transform);
            bullet.AddComponent<SpriteRenderer>();
            var circle = bullet.AddComponent<CircleCollider2D>();
            circle.IsTrigger = true;
            circle.Radius = 12f;
            bullet.AddComponent<CrystalBullet>().body = bullet.AddComponent<VelocityBody2D>();
            var gun = turret.AddComponent<CrystalGun>();
            gun.bullet = bullet;
            gun.startDelay = i % 6 * 0.4f;
            gun.shootEffect = turret.AddComponent<ParticleSystem>();
            gun.shootEffect.AutoPlay = false;
            gun.shootEffect.Looping = false;
            gun.shootEffect.Duration = 0.1f;
            SerializedFields.Find(typeof(CrystalGun), "_skeletonAnimation")!.SetValue(gun, skeleton);
            turret.SetActive(true);
        }
        table.MeasureFrames("24 turrets", () => world.Step(Frame), warmup: 600, allocationNote: "shots included");
    }

}
