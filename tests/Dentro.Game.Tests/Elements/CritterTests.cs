/*
 * Checks how the dash critter moves between the inside of the blob, where it is hidden, and a
 * point beside it, where it is seen. Make builds a player rig and a critter together, while
 * AddCritter adds one to an existing world for the case where the blob's body is absent at first.
 * The tests flip the player's AllowDashing, step the rig and read the critter's state, colour and
 * position. Gravity and controls are off, so the blob moves only when a test moves it.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Controller;

namespace Dentro.Game.Tests.Elements;

public class CritterTests
{
    /// <summary>
    /// An off-white tint, so a test can tell that the critter's own colour comes back rather than
    /// plain white.
    /// </summary>
    private static readonly Color Shown = new(1f, 0.8f, 0.6f, 1f);
    /// <summary>
    /// Offset from the blob's centre to the point where the critter floats when dashing is off.
    /// </summary>
    private static readonly Vector3 Beside = new(50f, 50f, 0f);

    private static (PlayerRig Rig, DashCritterBehaviour Critter) Make(bool inPlayer, Vector3 at, Transform? parent = null)
    {
        var rig = new PlayerRig(gravity: 0f, withControls: false);
        rig.Place(0f, 0f);
        var critter = AddCritter(rig.World, inPlayer, at, parent);
        return (rig, critter);
    }

    /// <summary>
    /// Everything is set while the object is inactive, so the critter first becomes active with its
    /// colour, speed and starting side in place.
    /// </summary>
    private static DashCritterBehaviour AddCritter(Dentro.Engine.Core.World world, bool inPlayer, Vector3 at, Transform? parent = null)
    {
        var o = world.CreateObject("Dash Critter");
        o.SetActive(false);
        if (parent is not null)
            o.Transform.SetParent(parent);
        // Set after parenting, so the argument is a world position. Under a holder at (500, 0, 0)
        // the critter still starts at (600, 100, 0).
        o.Transform.Position = at;
        o.AddComponent<SpriteRenderer>().Color = Shown;
        var critter = o.AddComponent<DashCritterBehaviour>();
        critter.MoveSpeed = 600f;
        critter._inPlayer = inPlayer;
        o.SetActive(true);
        return critter;
    }

    private static Color Colour(DashCritterBehaviour c) => c.GetComponent<SpriteRenderer>()!.Color;

    /// <summary>
    /// Visibility is judged by alpha alone, since the critter hides by turning transparent.
    /// </summary>
    private static bool Visible(DashCritterBehaviour c) => Colour(c).a > 0f;

    private static float Distance(DashCritterBehaviour c, Vector3 p) => (c.Transform.Position - p).Magnitude;

    [Fact]
    public void Placed_inside_in_the_scene_it_flies_into_the_blob_visibly_and_vanishes_on_arrival()
    {
        var (rig, critter) = Make(inPlayer: true, at: new Vector3(300f, 200f, 0f));
        using var _ = rig;
        rig.Step();
        Assert.Equal(DashCritterState.Animate, critter.State);
        Assert.True(Visible(critter));

        int frames = 0;
        // The check comes before each step, so every frame that ends in Animate must be visible,
        // while the frame of arrival may already be transparent. The start is about 361 units
        // away, and the frame limit stops a critter that does not arrive from looping forever.
        while (critter.State == DashCritterState.Animate)
        {
            Assert.True(Visible(critter), "visible while it flies in");
            rig.Step();
            Assert.True(++frames < 120, "it arrives");
        }

        // Hiding changes only alpha; red, green and blue keep their values for the next time it is
        // shown.
        Assert.Equal(Shown.WithAlpha(0f), Colour(critter));
        // Inside, it is pinned to the blob's centre in the same frame the blob moves.
        rig.Player.SetPosition(new Vector3(120f, 40f, 0f));
        rig.Step();
        Assert.Equal(rig.Player.PlayerCenter, critter.Transform.Position);
        Assert.Equal("Idle", critter.DebugInfo);
    }

    [Fact]
    public void Placed_outside_in_the_scene_it_shows_at_start_then_travels_into_the_blob_unseen()
    {
        var (rig, critter) = Make(inPlayer: false, at: new Vector3(300f, 200f, 0f));
        using var _ = rig;
        rig.Step();

        // With dashing allowed, the first frame turns an outside critter inward. It is hidden
        // straight away, unlike one placed inside, which stays visible until it arrives.
        Assert.True(critter._inPlayer);
        Assert.False(Visible(critter));
        Assert.Equal(DashCritterState.Animate, critter.State);
        rig.Step(60);
        Assert.Equal(DashCritterState.Idle, critter.State);
        Assert.False(Visible(critter));
    }

    [Fact]
    public void Without_dashing_it_floats_beside_the_blob_and_follows_it_then_flies_back_in_and_vanishes()
    {
        var (rig, critter) = Make(inPlayer: true, at: Vector3.Zero);
        using var _ = rig;
        // Lets the critter settle inside the blob first, so the change below starts from rest.
        rig.Step(60);
        Assert.Equal(DashCritterState.Idle, critter.State);

        rig.Player.AllowDashing = false;
        rig.Step();
        Assert.False(critter._inPlayer);
        Assert.Equal(DashCritterState.Animate, critter.State);
        Assert.Equal(Shown, Colour(critter));
        rig.Step(30);
        Assert.Equal(DashCritterState.Idle, critter.State);
        // Outside, arrival means being within InAnchorRadius of the side point, not exactly on it
        // as with the blob's centre.
        Assert.True(Distance(critter, rig.Player.PlayerCenter + Beside) < critter.InAnchorRadius);

        // It keeps following the side point as the blob moves.
        rig.Player.SetPosition(new Vector3(200f, 0f, 0f));
        rig.Step(30);
        Assert.Equal(DashCritterState.Idle, critter.State);
        // The blob has jumped 200 units; the extra 10 units of tolerance allow for the critter
        // trailing a little behind the moved point.
        Assert.True(Distance(critter, rig.Player.PlayerCenter + Beside) < critter.InAnchorRadius + 10f);
        Assert.True(Visible(critter));

        rig.Player.AllowDashing = true;
        rig.Step();
        Assert.Equal(DashCritterState.Animate, critter.State);
        // The flight in starts from rest beside the blob, so it stays visible until it ends. A
        // switch made during the flight out hides the critter at once instead.
        Assert.True(Visible(critter), "visible while it flies back in");
        rig.Step(30);
        Assert.Equal(DashCritterState.Idle, critter.State);
        Assert.False(Visible(critter));
        Assert.Equal(rig.Player.PlayerCenter, critter.Transform.Position);
    }

    [Fact]
    public void A_switch_in_mid_flight_turns_it_at_once_unseen_inward_and_seen_outward()
    {
        var (rig, critter) = Make(inPlayer: true, at: Vector3.Zero);
        using var _ = rig;
        rig.Step(60);

        // Dashing back on while it flies out: transparent at once, and back to the blob's centre.
        rig.Player.AllowDashing = false;
        // Three frames are few enough to leave the critter still on its way when the setting flips
        // back.
        rig.Step(3);
        Assert.True(Visible(critter));
        rig.Player.AllowDashing = true;
        rig.Step();
        Assert.False(Visible(critter));
        rig.Step(30);
        Assert.Equal(DashCritterState.Idle, critter.State);
        Assert.Equal(rig.Player.PlayerCenter, critter.Transform.Position);

        // Dashing off while it flies back in: it stays shown and heads for the side point.
        rig.Player.AllowDashing = false;
        // Thirty frames bring it to rest outside, so the next flight inward is a visible one.
        rig.Step(30);
        rig.Player.AllowDashing = true;
        rig.Step(3);
        // The distance reached after three frames inward is the mark to beat: three frames after
        // the turn the critter must be farther from the centre.
        float inward = Distance(critter, rig.Player.PlayerCenter);
        rig.Player.AllowDashing = false;
        rig.Step(3);
        Assert.True(Visible(critter));
        Assert.True(Distance(critter, rig.Player.PlayerCenter) > inward, "it turned outward");
    }

    [Fact]
    public void It_waits_without_a_blob_body_and_follows_once_the_body_is_there()
    {
        using var rig = new PlayerRig(gravity: 0f, withControls: false);
        rig.Place(0f, 0f);
        // The blob's body is switched off before the critter exists, so the critter has nothing to
        // follow when it starts.
        rig.Player.Owner.SetActive(false);
        var holder = rig.World.CreateObject("Holder");
        holder.Transform.Position = new Vector3(500f, 0f, 0f);
        var critter = AddCritter(rig.World, inPlayer: true, at: new Vector3(600f, 100f, 0f), holder.Transform);

        rig.Step(30);
        Assert.False(critter.IsFollowing);
        // The critter leaves its holder even while it waits, and the next check shows that it
        // keeps its world position when it does.
        Assert.Null(critter.Transform.Parent);
        Assert.Equal(new Vector3(600f, 100f, 0f), critter.Transform.Position);

        rig.Player.Owner.SetActive(true);
        rig.Step(60);
        Assert.True(critter.IsFollowing);
        Assert.Equal(DashCritterState.Idle, critter.State);
        Assert.Equal(rig.Player.PlayerCenter, critter.Transform.Position);

        // Switched off after the body is gone: nothing to unhook, no failure.
        EngineObject.DestroyImmediate(rig.Player.Owner);
        critter.Owner.SetActive(false);
        critter.Owner.SetActive(true);
        rig.Step(5);
        Assert.False(critter.IsFollowing);
        Assert.DoesNotContain(rig.World.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
