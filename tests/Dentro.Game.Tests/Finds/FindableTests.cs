/*
 * Plays the real level 5 and checks that its shrine, painting and critter change state once,
 * switch off their colliders and save the game. Most tests place the blob on or near an object and
 * step until its flag changes; another presses the development key. Saves are counted from the log
 * through Saves, for the whole run or for a single frame.
 */
using Dentro.Engine;
using Dentro.Engine.Animation;
using Dentro.Engine.CameraFollow;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Doors;
using Dentro.Game.Tests.Winning;

namespace Dentro.Game.Tests.Finds;

/// <summary>The shrine, the painting and the critter of the real level 5: found or broken once, recorded, saved.</summary>
public class FindableTests
{
    /// <summary>
    /// Saves compares log lines with this exact text. A plain line counts 1 and a folded "(repeated
    /// 3 more times)" line counts 3, so the two together give 4. The 11 it skips is the length of "
    /// (repeated ".
    /// </summary>
    private const string Saved = "<color=yellow>GAME SAVED</color>";

    // The log folds a run of equal lines into "<line> (repeated N more times)".
    private static int Saves(LevelRun run, long frame = -1) => run.World.Log.Lines
        .Where(l => frame < 0 || l.Frame == frame)
        .Sum(l => l.Text == Saved ? 1 : l.Text.StartsWith(Saved + " (repeated ", StringComparison.Ordinal)
            ? int.Parse(l.Text[(Saved.Length + 11)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) : 0);

    private static LevelRun Started() => LevelFive.Ready();

    [Fact]
    public void The_blobs_touch_finds_the_shrine_once_and_saves()
    {
        using var run = Started();
        var shrine = LevelManager.Instance!.SecretShrines[0];
        // The shrine and the level data share one Secret object, so what the shrine records there
        // is seen by the level data.
        Assert.Same(shrine.Secret, LevelManager.Instance.LevelData.Secrets[0]);
        var player = CharacterBehaviour.Instance!;

        player.SetPosition(shrine.Transform.Position - new Vector3(30f, 40f, 0f));
        Assert.True(run.StepUntil(() => shrine.IsFound, 4));

        Assert.False(shrine.GetComponent<Collider2D>()!.Enabled);
        Assert.Equal("found", shrine.GetComponent<AnimationController>()!.CurrentState);
        Assert.Equal(1, Saves(run));
        // Taken just after the find, so the later comparison shows the colour still rising over
        // the next 30 frames.
        var before = shrine.GetComponent<SpriteRenderer>()!.Color;
        run.Step(30);
        Assert.True(shrine.GetComponent<SpriteRenderer>()!.Color.r > before.r, "the shrine lights up");
        // Leaving and coming back makes a fresh touch, which must not save again.
        player.SetPosition(shrine.Transform.Position + new Vector3(400f, -40f, 0f));
        run.Step(5);
        player.SetPosition(shrine.Transform.Position - new Vector3(30f, 40f, 0f));
        run.Step(5);
        Assert.Equal(1, Saves(run));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void K_finds_every_painting_only_where_development_keys_are_allowed(bool devKeys, int savesPerPress)
    {
        using var run = Started();
        var first = LevelManager.Instance!.WallPaintings[0];
        // A copy made while the level runs, far above the first, so the key has two paintings to
        // find.
        var second = run.World.Instantiate(first.Owner, first.Transform.Position + new Vector3(0f, 2000f, 0f), Quaternion.Identity).GetComponent<WallPainting>()!;
        GameManager.Instance!.ALLOW_DEV_KEYS = devKeys;
        run.Step();

        for (int press = 1; press <= 2; press++)
        {
            // Press and release go into separate frames, so the second round is a new press and
            // not a held key.
            run.World.Input.Enqueue(InputEvent.KeyPress(KeyCode.K));
            run.Step();
            run.World.Input.Enqueue(InputEvent.KeyRelease(KeyCode.K));
            run.Step();
            // Each painting saves on each press, even when already found: 2 after the first press
            // and 4 after the second.
            Assert.Equal(press * savesPerPress, Saves(run));
        }
        Assert.Equal(devKeys, first.IsFound);
        Assert.Equal(devKeys, second.IsFound);
    }

    [Fact]
    public void The_blobs_touch_finds_the_painting()
    {
        using var run = Started();
        var painting = LevelManager.Instance!.WallPaintings[0];
        CharacterBehaviour.Instance!.SetPosition(painting.Transform.Position - new Vector3(30f, 40f, 0f));

        Assert.True(run.StepUntil(() => painting.IsFound, 4));
        Assert.False(painting.GetComponent<Collider2D>()!.Enabled);
        Assert.Equal(1, Saves(run));
    }

    // The blob walks up to the critter and on through its place, dashing on the way or not.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_dashing_blob_breaks_the_critter(bool dash)
    {
        using var run = Started();
        var critter = LevelManager.Instance!.BreakableCritters[0];
        var player = CharacterBehaviour.Instance!;
        player.SetPosition(critter.Transform.Position + new Vector3(-250f, -40f, 0f));
        run.Step(5);
        // D stays down for the whole loop, so the blob keeps running right from 250 units before
        // the critter.
        run.World.Input.Enqueue(InputEvent.KeyPress(KeyCode.D));
        bool dashed = false;
        var rig = run.World.FindFirst<CameraRig>()!;
        float peak = 0f;
        bool shook = false;
        long brokenAt = 0;
        for (int i = 0; i < 100; i++)
        {
            // The dash starts 160 units short, so the blob is still dashing when it reaches the
            // critter.
            if (dash && !dashed && player.Transform.Position.x > critter.Transform.Position.x - 160f)
            {
                run.World.Input.Enqueue(InputEvent.KeyPress(KeyCode.L));
                run.Step();
                run.World.Input.Enqueue(InputEvent.KeyRelease(KeyCode.L));
                dashed = true;
            }
            run.Step();
            if (critter.IsBroken && brokenAt == 0)
                brokenAt = run.Frame;
            // The shake is sampled over 24 frames, or 0.4 s, from the break.
            if (brokenAt > 0 && run.Frame - brokenAt < 24)
            {
                shook |= rig.IsShaking;
                peak = MathF.Max(peak, rig.ShakeOffset.Magnitude);
            }
        }
        // Without this, a blob that stopped short would pass the case where the critter must
        // survive.
        Assert.True(player.Transform.Position.x > critter.Transform.Position.x + 60f, "the blob went past it");

        Assert.Equal(dash, critter.IsBroken);
        Assert.Equal(dash, LevelManager.Instance.LevelData.Critters[0].Destroyed);
        Assert.Equal(!dash, critter.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal(!dash, critter.GetComponent<CircleCollider2D>()!.Enabled);
        // With a dash, just the saves logged in the frame of the break count. Without one brokenAt
        // is still 0, so frame 0 is searched and must hold none.
        Assert.Equal(dash ? 1 : 0, Saves(run, brokenAt));
        Assert.Equal(dash, shook);
        if (!dash)
            return;
        // Both axes at full strength give 10 times the square root of 2, about 14.14, hence the
        // upper limit.
        Assert.InRange(peak, 7f, 14.15f); // strength 10 on each axis
        Assert.False(critter.Transform.GetChild(1).Owner.GetComponent<ParticleSystem>()!.IsEmitting, "the hover particles stop");
        var glow = critter.Transform.GetChild(3);
        Assert.True(glow.Owner.GetComponent<SpriteRenderer>()!.Enabled);
        // By the end of the loop the glow has shrunk to nothing, although its renderer is still
        // on.
        Assert.Equal(Vector3.Zero, glow.LocalScale);
    }
}
