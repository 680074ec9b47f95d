using Dentro.Engine;
using Dentro.Engine.Audio;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Controller;

/// <summary>
/// A headless world with the touch controls, hard boxes and a player built like the player template: mesh, body,
/// input, outline animation, collision response and controller, with the child "Anchor". Stepped at 1/60 s.
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    public const float Frame = 1f / 60f;
    public const float Size = 48f;

    public PlayerRig(float gravity = 0f, bool withControls = true, int n = 3, Action<CharacterBehaviour, CharacterInput>? setUp = null)
    {
        World = new EngineWorld(WorldOptions.ForTests());
        if (withControls)
            Joystick = World.CreateObject("Controls").AddComponent<Joystick>();

        var o = World.CreateObject("Player");
        o.SetActive(false);
        o.Tag = "Player";
        o.Layer = Layers.Player;
        var draw = o.AddComponent<DrawCharacter>();
        draw.Size = new Vector2(Size, Size);
        draw.NumVerticesPerLine = n;
        Body = o.AddComponent<Character2DPhysics>();
        Body.Gravity = new Vector3(0f, gravity, 0f);
        Body.CollisionLayer = Layers.GetMask("Platform");
        Body.MaxSlopeAngle = 50f;
        Input = o.AddComponent<CharacterInput>();
        Animation = o.AddComponent<CharacterAnimation>();
        foreach (var name in FrameNames)
            Animation.Frames.Add(new AnimationKeyFrame { Name = name });
        Collisions = o.AddComponent<CharacterCollisionManager>();
        Player = o.AddComponent<CharacterBehaviour>();
        Player.SquashStates = ShapeTableTests.Table();
        var anchor = World.CreateObject("Anchor");
        anchor.Layer = Layers.Player;
        anchor.Transform.SetParent(o.Transform);
        anchor.AddComponent<PlayerAnchor>();
        setUp?.Invoke(Player, Input);
        o.SetActive(true);
        Step();
    }

    public static readonly string[] FrameNames =
    [
        "Idle", "WalkingRight", "WalkingLeft", "Jump", "JumpRight", "JumpLeft", "Fall", "FallingRight", "FallingLeft",
        "Landing", "VerticalSquash", "HorizontalSquash", "DashUp", "DashDown", "DashRight", "DashLeft",
    ];

    public EngineWorld World { get; }

    public Joystick? Joystick { get; }

    public Character2DPhysics Body { get; }

    public CharacterInput Input { get; }

    public CharacterAnimation Animation { get; }

    public CharacterCollisionManager Collisions { get; }

    public CharacterBehaviour Player { get; }

    /// <summary>Where the anchor (the contour's bottom-left corner) is in the world.</summary>
    public Vector3 Anchor => Player.PlayerAnchor!.Position;

    /// <summary>A box of the given kind whose bottom-left corner is at (x, y), w by h, on the "Platform" layer.</summary>
    public T Box<T>(float x, float y, float w, float h, PlatformType type = PlatformType.HARD) where T : Platform, new()
    {
        var o = World.CreateObject(typeof(T).Name);
        o.SetActive(false);
        o.Layer = Layers.Platform;
        o.Tag = "Platform";
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.LocalScale = new Vector3(w, h, 1f);
        var collider = o.AddComponent<PolygonCollider2D>();
        collider.Points = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        var p = o.AddComponent<T>();
        p.Type = type;
        o.SetActive(true);
        return p;
    }

    public HardPlatform Hard(float x, float y, float w, float h) => Box<HardPlatform>(x, y, w, h);

    /// <summary>Puts the player so that its anchor is at (x, y), at rest.</summary>
    public void Place(float x, float y)
    {
        Player.SetPosition(new Vector3(x, y, 0f));
        Body.Velocity = Vector3.Zero;
        Step();
    }

    /// <summary>Puts the player standing on a floor whose top is at y (a wide hard floor is made there).</summary>
    public HardPlatform StandOnFloor(float x = 0f, float y = 0f)
    {
        var floor = Hard(-2000f, y - 100f, 4000f, 100f);
        Step();
        Place(x, y);
        Step();
        return floor;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            World.Step(Frame);
    }

    /// <summary>A sound source for the game's sounds and the clip given to the controller's sound field of that name.</summary>
    public AudioClip GiveSound(string field)
    {
        var music = MusicManager.Instance;
        if (music == null)
        {
            var o = World.CreateObject("Music");
            music = o.AddComponent<MusicManager>();
            music.music = o.AddComponent<AudioSource>();
            music.sound = o.AddComponent<AudioSource>();
        }
        var clip = AudioClip.Create(field, new float[441], 1);
        SerializedFields.Find(typeof(CharacterBehaviour), field)!.SetValue(Player, clip);
        return clip;
    }

    public int Plays(AudioClip clip) => World.Audio.PlayLog.Count(p => p.Clip == clip.Name);

    public void Dispose() => World.Dispose();
}
