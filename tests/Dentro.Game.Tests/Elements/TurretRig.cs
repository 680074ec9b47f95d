using Dentro.Engine;
using Dentro.Engine.Animation;
using Dentro.Engine.Audio;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Game.Tests.Controller;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Elements;

/// <summary>
/// A headless world with a blob (from <see cref="PlayerRig"/>, no gravity) far to the left and a turret at
/// (x, y) firing down, built like the turret piece: skeleton with "shoot" and "idle", an inactive bullet template
/// with a trigger circle, a velocity body and <see cref="CrystalBullet"/>. Stepped at 1/60 s.
/// </summary>
internal sealed class TurretRig : IDisposable
{
    public static readonly Color Crystal = new(0.55f, 0.9f, 1f, 1f);

    public TurretRig(float x = 0f, float y = 400f, float startDelay = 0f, Action<CrystalGun>? setUp = null, float lifetime = 6f)
    {
        Rig = new PlayerRig(gravity: 0f, withControls: false);
        Rig.Place(-3000f, 0f);

        Level = World.CreateObject("Level");
        var turret = World.CreateObject("Turret");
        turret.SetActive(false);
        turret.Transform.SetParent(Level.Transform);
        turret.Transform.Position = new Vector3(x, y, 0f);
        Skeleton = turret.AddComponent<RigAnimation>();
        Skeleton.Data = new RigData { Name = "turret" }.WithAnimation("shoot", 0.5f).WithAnimation("idle", 1f);
        Skeleton.Data.Skins.AddRange(["mau1", "mau2", "mau3", "mau4", "mau5"]);

        var templates = World.CreateObject("Templates");
        templates.SetActive(false);
        templates.Transform.SetParent(turret.Transform);
        var bullet = World.CreateObject("Bullet");
        bullet.Transform.SetParent(templates.Transform);
        bullet.AddComponent<CircleCollider2D>().IsTrigger = true;
        bullet.GetComponent<CircleCollider2D>()!.Radius = 12f;
        var crystal = bullet.AddComponent<CrystalBullet>();
        crystal.body = bullet.AddComponent<VelocityBody2D>();
        crystal.PlayerCrystalizeColor = Crystal;
        crystal.Lifetime = lifetime;

        Gun = turret.AddComponent<CrystalGun>();
        Gun.bullet = bullet;
        Gun.startDelay = startDelay;
        SerializedFields.Find(typeof(CrystalGun), "_skeletonAnimation")!.SetValue(Gun, Skeleton);
        DieSound = Rig.GiveSound("dieSound");
        Gun.shootSound = AudioClip.Create("shoot", new float[441], 1);
        setUp?.Invoke(Gun);
        turret.SetActive(true);
    }

    public PlayerRig Rig { get; }

    /// <summary>The level's root: the turret and the boxes are under it, so its solid pieces bound the bullets.</summary>
    public SceneObject Level { get; }

    /// <summary>The blob's death sound (a death plays it once).</summary>
    public AudioClip DieSound { get; }

    public EngineWorld World => Rig.World;

    public CrystalGun Gun { get; }

    public RigAnimation Skeleton { get; }

    public CharacterBehaviour Player => Rig.Player;

    /// <summary>The pooled bullets that fly now.</summary>
    public IEnumerable<CrystalBullet> Flying => Gun.bulletPool.Where(b => b.ActiveSelf).Select(b => b.GetComponent<CrystalBullet>()!);

    /// <summary>A static solid box with the given tag, bottom-left at (x, y).</summary>
    public SceneObject Box(float x, float y, float w, float h, string tag, int layer = Layers.Platform)
    {
        var o = World.CreateObject(tag + " box");
        o.SetActive(false);
        o.Tag = tag;
        o.Layer = layer;
        o.Transform.SetParent(Level.Transform);
        o.Transform.Position = new Vector3(x, y, 0f);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(w, h);
        o.GetComponent<BoxCollider2D>()!.Offset = new Vector2(w / 2f, h / 2f);
        o.SetActive(true);
        return o;
    }

    public void Step(int frames = 1) => Rig.Step(frames);

    /// <summary>Steps until the condition holds after a frame; the number of frames it took.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 1200)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (condition())
                return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }

    public void Dispose() => Rig.Dispose();
}
