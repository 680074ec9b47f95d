/*
 * Checks what happens to a player that passes through a trigger box: dashing switched off or on, a
 * glow shown, or death. Each test builds a player rig, adds its zones through one shared builder
 * and sets them up, then places the player at x 0, outside the box, and at 280, inside it. Tests
 * that care about leaving go on to 700. The first placement matters, since entry is a change from
 * outside to inside.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Controller;

namespace Dentro.Game.Tests.Zones;

public class ZoneTests
{
    // A trigger box at x 200..400 of the given tag's blob contact, with its component.
    private static T Zone<T>(PlayerRig rig) where T : Behaviour, new()
    {
        var o = rig.World.CreateObject(typeof(T).Name);
        // Inactive while its parts are added, so the zone wakes with its box already sized and
        // marked as a trigger.
        o.SetActive(false);
        o.Transform.Position = new Vector3(300f, 100f, 0f);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(200f, 400f);
        box.IsTrigger = true;
        var zone = o.AddComponent<T>();
        o.SetActive(true);
        return zone;
    }

    private static NoDashGlowControl Glow(PlayerRig rig)
    {
        // The order and sibling indices put the glow at a fixed place: child 1 of the player, and
        // child 2 of that holder behind the two others.
        var holder = rig.World.CreateObject("Effects").Transform;
        var blur = rig.World.CreateObject("Blur").Transform;
        blur.SetParent(rig.Player.Transform);
        blur.SiblingIndex = 0;
        holder.SetParent(rig.Player.Transform);
        holder.SiblingIndex = 1;
        for (int i = 0; i < 2; i++)
            rig.World.CreateObject("Other").Transform.SetParent(holder);
        var glow = rig.World.CreateObject("Glow");
        glow.AddComponent<SpriteRenderer>();
        glow.Transform.SetParent(holder);
        return glow.AddComponent<NoDashGlowControl>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_no_dash_zone_turns_dashing_off_and_the_glow_on_inside_and_both_back_on_leaving(bool allowedBefore)
    {
        using var rig = new PlayerRig();
        var glow = Glow(rig);
        var zone = Zone<NoDashZoneBehaviour>(rig);
        rig.Player.AllowDashing = allowedBefore;
        rig.Place(0f, 0f);

        rig.Place(280f, 0f);
        Assert.False(rig.Player.AllowDashing);
        Assert.True(glow.IsOn);
        Assert.Equal(1f, glow.GetComponent<SpriteRenderer>()!.Color.a);

        rig.Place(700f, 0f);
        // Dashing is on after leaving even when it was off before entering, so the zone sets it
        // rather than restoring the earlier value.
        Assert.True(rig.Player.AllowDashing);
        Assert.False(glow.IsOn);
        Assert.Equal(0f, glow.GetComponent<SpriteRenderer>()!.Color.a);
        _ = zone;
    }

    /// <summary>
    /// In the first row entry applies DashingON (false) and exit its opposite (true). In the third
    /// the zone does not toggle, and dashing is expected on throughout although DashingON is false.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, true, false)]
    [InlineData(false, false, true, true)]
    public void A_dashing_toggle_zone_sets_the_switch_on_entry_and_its_opposite_on_exit_only_when_it_toggles(bool toggle, bool dashingOn, bool inside, bool after)
    {
        using var rig = new PlayerRig();
        var zone = Zone<TriggerDashingOn>(rig);
        zone.ToggleOnExit = toggle;
        zone.DashingON = dashingOn;
        rig.Place(0f, 0f);

        rig.Place(280f, 0f);
        Assert.Equal(inside, rig.Player.AllowDashing);
        rig.Place(700f, 0f);
        Assert.Equal(after, rig.Player.AllowDashing);
    }

    [Fact]
    public void Zones_and_the_kill_field_ignore_colliders_of_other_tags()
    {
        using var rig = new PlayerRig();
        Zone<NoDashZoneBehaviour>(rig);
        Zone<ResetPositionField>(rig);
        rig.Player.Owner.Tag = "Untagged";
        rig.Place(0f, 0f);
        rig.Place(280f, 0f);
        Assert.True(rig.Player.AllowDashing);
        Assert.False(rig.Player.IsDying);
    }

    [Fact]
    public void Entering_a_kill_field_kills_at_once()
    {
        using var rig = new PlayerRig();
        var field = Zone<ResetPositionField>(rig);
        field.PlayerCrystalizeColor = new Color(0f, 1f, 1f, 1f);
        field.RaycastCheck = true;
        rig.Place(0f, 0f);

        rig.Place(280f, 0f);

        Assert.True(rig.Player.IsDying);
        // Dying begins within the placement itself; being dead takes further steps, and 40 must be
        // enough.
        rig.Step(40);
        Assert.True(rig.Player.IsDead);
        Assert.Equal(field.PlayerCrystalizeColor, rig.Player.DrawCharacter!.PlayerColor);
    }
}
