/*
 * Drives a door switch, its door and its flying essence through whole runs: press, flight,
 * opening, reset and permanent opening, as well as doors opened directly or by toggles.
 * DoorsFixture starts a level with the blob, switch and door; Touch and Leave place the blob, and
 * Step lets contacts, the flight and the animations advance. A press sends the essence to the
 * door, its arrival starts "disappear", and the end of that animation frees the passage. Step
 * counts are chosen around these stages, about 60 steps for the flight and 30 for the animation,
 * so a change to either time shifts the checks.
 */
using Dentro.Engine;
using Dentro.Engine.Animation;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game.Tests.Doors;

/// <summary>A door switch pressed by the blob, its essence's flight, the door's opening, resets and set in stone.</summary>
public class DoorSwitchTests
{
    /// <summary>
    /// A colour text that cannot be parsed throws, so a typing error in an expected value cannot
    /// pass as some default colour.
    /// </summary>
    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new ArgumentException(text);

    private static ParticleSystem Particles(Component c, string child) => c.Transform.Find(child)!.Owner.GetComponent<ParticleSystem>()!;

    [Fact]
    public void A_touch_presses_the_switch_and_its_essence_opens_the_door_when_it_arrives()
    {
        using var f = DoorsFixture.Start();
        // Read before the press, since the essence leaves this place in flight and must be back at
        // it on arrival or after a reset.
        var start = f.Essence.Position;
        var glow = f.Switch._glowRenderer!;
        f.Touch(f.Switch);
        f.Step();

        Assert.Equal(["switch"], f.Sounds());
        Assert.True(f.Switch.Button.HasOpened);
        Assert.False(f.Switch.GetComponent<SpriteRenderer>()!.Enabled, "the switch goes dark");
        Assert.False(f.Switch.sprite!.ActiveSelf);
        Assert.False(f.SwitchTrigger.Enabled);
        Assert.True(f.Switch.BurstParticles!.IsPlaying);
        Assert.True(f.Switch.IsFlying);

        // The essence eases along the straight line to the door's mark, 300 units a second.
        var mark = f.Door.Transform.GetChild(0).Position;
        float last = Vector3.Distance(start, mark);
        int frames = 0;
        // The limit of 120 steps is twice the expected flight, so a door that never opens fails
        // the range check below instead of looping on.
        while (!f.Door.IsOpen && frames < 120)
        {
            f.Step();
            frames++;
            float now = Vector3.Distance(f.Essence.Position, mark);
            if (!f.Door.IsOpen)
            {
                Assert.True(now < last, $"frame {frames}: the essence closes in");
                // Compares the slope of the path so far with the slope from start to mark. The
                // tiny addend keeps the division defined while the essence has not yet moved along
                // x.
                Assert.InRange(Math.Abs((f.Essence.Position.y - start.y) / (f.Essence.Position.x - start.x + 1e-6f) - (mark.y - start.y) / (mark.x - start.x)), 0f, 1e-3f);
                last = now;
            }
        }
        // About 60 steps make one second, which at 300 units a second fits a way of about 300
        // units.
        Assert.InRange(frames, 58, 62);
        // After about 60 of the fade's 72 steps an even fade has a sixth left, near 0.17.
        Assert.True(glow.Color.a < 0.2f, "the glow fades over 1.2 s");

        // The door plays "disappear" and stays solid until it ends; then it lets the blob through and bursts.
        Assert.Equal("disappear", f.Body.Tracks.CurrentName(0));
        Assert.Equal(["switch", "door"], f.Sounds());
        // On arrival the essence is put back at the switch with its emission at 0, ready for a
        // later reset to turn it on again.
        Assert.Equal(start, f.Essence.Position);
        Assert.Equal(0f, Particles(f.Switch, "Essence").Emission.RateOverTime);
        Assert.False(f.Switch.IsFlying);
        // The half-second animation ends between these two checks: after 29 steps the door is
        // still solid, and after 31 it is open.
        f.Step(29);
        Assert.True(f.DoorCollider.Enabled);
        Assert.True(f.Body.Owner.ActiveSelf);
        f.Step(2);
        Assert.False(f.DoorCollider.Enabled);
        Assert.False(f.Body.Owner.ActiveSelf);
        Assert.True(f.Door.disapearEffect!.IsPlaying);
        Assert.Equal(0f, glow.Color.a, 3);

        // Its trigger is off: touching it again does nothing.
        f.Leave();
        f.Step(2);
        f.Touch(f.Switch);
        f.Step(2);
        Assert.Equal(["switch", "door"], f.Sounds());
    }

    [Fact]
    public void The_door_and_switch_take_the_worlds_rounded_platform_colour()
    {
        using var f = DoorsFixture.Start(index: 30);
        Assert.Equal(Hex("#001100"), f.Body.Skeleton.Tint);
        Assert.Equal(Hex("#001100"), f.Switch.sprite!.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(Door.EffectScale * Vector3.One, f.Door.disapearEffect!.Transform.LocalScale);
    }

    [Fact]
    public void A_switch_whose_record_says_opened_opens_its_door_at_level_start()
    {
        using var f = DoorsFixture.Start(opened: true);

        // The "door" sound alone shows that the recorded state opens the door without a press:
        // there is no "switch" sound and no flight.
        Assert.Equal(["door"], f.Sounds());
        Assert.Equal("disappear", f.Body.Tracks.CurrentName(0));
        Assert.False(f.SwitchTrigger.Enabled);
        Assert.False(f.Switch.IsFlying);
        // Six steps are enough for the glow to be gone here, where a press lets it fade over 1.2
        // s.
        f.Step(6);
        Assert.Equal(0f, f.Switch._glowRenderer!.Color.a, 3);
        f.Step(30);
        Assert.False(f.DoorCollider.Enabled);
    }

    [Fact]
    public void A_reset_during_the_flight_stops_it_closes_the_door_and_relights_the_switch()
    {
        using var f = DoorsFixture.Start();
        var start = f.Essence.Position;
        f.Touch(f.Switch);
        // Twenty steps are about a third of the way, so the reset below strikes in mid-flight.
        f.Step(20);
        // The blob steps off first; a reset turns the trigger on again, and a blob still standing
        // there could press the switch anew.
        f.Leave();
        f.Step();
        Assert.True(f.Switch.IsFlying);

        f.Checkpoint.ResetObjects();

        Assert.False(f.Switch.IsFlying);
        Assert.False(f.Switch.Button.HasOpened);
        Assert.True(f.Switch.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(f.Switch.sprite!.ActiveSelf);
        Assert.True(f.SwitchTrigger.Enabled);
        Assert.Equal(Hex("#FFFF00"), f.Switch._glowRenderer!.Color);
        Assert.Equal(start, f.Essence.Position);
        Assert.Equal(("idle", true), (f.Body.Tracks.CurrentName(0), f.Body.Tracks.GetCurrent(0)!.Loop));
        // Twice the length of a flight passes, which proves that the stopped essence does not open
        // the door late.
        f.Step(120);
        Assert.False(f.Door.IsOpen);
        Assert.True(f.DoorCollider.Enabled);

        // It can be pressed again, and the second flight sets out afresh from the switch: as long as the first would.
        f.Touch(f.Switch);
        f.Step();
        Assert.True(f.Switch.IsFlying);
        int frames = 0;
        while (!f.Door.IsOpen && frames < 120)
        {
            f.Step();
            frames++;
        }
        // The full count again: a flight resumed from where the first one stopped would take fewer
        // steps.
        Assert.InRange(frames, 58, 62);
        f.Step(40);
        Assert.False(f.DoorCollider.Enabled);
    }

    [Fact]
    public void A_reset_after_the_door_opened_closes_it_unless_the_switch_is_set_in_stone()
    {
        using var f = DoorsFixture.Start();
        f.Touch(f.Switch);
        // Covers the flight of about 60 steps and the 30 of the animation, with some to spare.
        f.Step(100);
        Assert.False(f.DoorCollider.Enabled);

        f.Checkpoint.ResetObjects();
        Assert.True(f.DoorCollider.Enabled);
        Assert.True(f.Body.Owner.ActiveSelf);
        // The arrival had set the emission to 0; the reset brings back its rate of 40.
        Assert.Equal(40f, f.Essence.Owner.GetComponent<ParticleSystem>()!.Emission.RateOverTime);

        f.Leave();
        f.Step(2);
        f.Touch(f.Switch);
        f.Step(100);
        // Called once the door is open. From then on a reset must leave door and switch as they
        // are, and three resets with steps between show that it holds.
        f.Switch.SetInStone();
        for (int i = 0; i < 3; i++)
        {
            f.Checkpoint.ResetObjects();
            f.Step(10);
        }
        Assert.True(f.Door.IsOpen);
        Assert.False(f.DoorCollider.Enabled);
        Assert.True(f.Switch.Button.HasOpened);
    }

    [Theory]
    [InlineData(false, new[] { "door" })]
    [InlineData(true, new string[0])]
    public void Opening_a_door_makes_it_disappear_and_only_the_quiet_form_skips_the_sound(bool animate, string[] sounds)
    {
        using var f = DoorsFixture.Start();

        // Mind the argument's sense: true opens without the sound and false plays "door". The
        // "disappear" animation runs in both cases.
        f.Door.OpenDoor(animate);

        Assert.Equal("disappear", f.Body.Tracks.CurrentName(0));
        f.Step(31);
        Assert.False(f.DoorCollider.Enabled);
        Assert.False(f.Body.Owner.ActiveSelf);
        Assert.Equal(sounds, f.Sounds());
    }

    [Fact]
    public void A_door_opening_in_a_second_level_allocates_nothing()
    {
        // Two levels: the first readies the code.
        long used = -1;
        for (int round = 0; round < 2; round++)
        {
            using var f = DoorsFixture.Start();
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Door.OpenDoor(true);
            // Overwritten in both rounds, so the value checked at the end is that of the second
            // level alone.
            used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal("disappear", f.Body.Tracks.CurrentName(0));
        }
        Assert.Equal(0, used);
    }

    [Fact]
    public void A_door_closed_before_disappear_ends_never_lets_go()
    {
        using var f = DoorsFixture.Start();
        f.Door.OpenDoor(false);
        f.Step(10);

        // Closing comes 10 steps into an animation of about 30. The 60 steps after it pass the
        // moment when the animation would have ended, and that moment must no longer free the
        // passage.
        f.Door.CloseDoor(true);
        f.Step(60);

        Assert.True(f.DoorCollider.Enabled);
        Assert.True(f.Body.Owner.ActiveSelf);
        Assert.False(f.Door.IsOpen);
    }

    /// <summary>
    /// Stands at the receiving end of the toggle door's message, which finds AllLit by its name,
    /// and counts how often it arrives.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public int Calls;

        public void AllLit() => Calls++;
    }

    /// <summary>
    /// Builds a door with three lights and a receiver. The door object stays inactive until its
    /// rig, toggles and message fields are set, so that it does not start half filled; it is then
    /// activated and given one step.
    /// </summary>
    private static (ToggleDoor Door, Toggle[] Lights, Receiver Receiver) MakeToggleDoor(DoorsFixture f, bool sendMessage)
    {
        var o = f.World.CreateObject("Toggle Door");
        o.SetActive(false);
        o.AddComponent<BoxCollider2D>();
        var body = f.World.CreateObject("Body");
        body.Transform.SetParent(o.Transform, false);
        var rig = body.AddComponent<RigAnimation>();
        // The rig needs both names, since a door plays "disappear" to open and "idle" when closed;
        // the half second of "disappear" is what the 40 steps later on wait out.
        rig.Data = new RigData().WithAnimation("disappear", 0.5f).WithAnimation("idle", 1f);
        var door = o.AddComponent<ToggleDoor>();
        door.anim = rig;
        door.Toggles = [.. Enumerable.Range(0, 3).Select(i => f.World.CreateObject("Light " + i).AddComponent<Toggle>())];
        var receiver = f.World.CreateObject("Receiver").AddComponent<Receiver>();
        door.SendMessageOnToggled = sendMessage;
        door.Message = nameof(Receiver.AllLit);
        door.SendMessageTo = receiver.Owner;
        o.SetActive(true);
        f.Step();
        return (door, door.Toggles, receiver);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_toggle_door_acts_on_its_last_toggle_exactly_once(bool sendMessage)
    {
        using var f = DoorsFixture.Start(index: 30);
        var (door, lights, receiver) = MakeToggleDoor(f, sendMessage);
        Assert.Equal(Color.White, door.anim!.Skeleton.Tint);

        // Toggles light up in order, so two calls leave the third dark and the door shut.
        door.Toggle();
        door.Toggle();
        Assert.Equal([true, true, false], lights.Select(l => l.IsOn));
        Assert.False(door.IsOpen);

        door.Toggle();
        // This fourth call comes after all the lights are on. It must neither raise NumToggled
        // past 3 nor send the message again.
        door.Toggle();
        f.Step(40);

        Assert.Equal(3, door.NumToggled);
        Assert.All(lights, l => Assert.True(l.IsOn));
        Assert.Equal(sendMessage ? 1 : 0, receiver.Calls);
        // The message replaces the opening: with sendMessage the receiver is called and the door
        // stays shut and solid, without it the door opens and the receiver hears nothing.
        Assert.Equal(!sendMessage, door.IsOpen);
        Assert.Equal(sendMessage, door.GetComponent<BoxCollider2D>()!.Enabled);
        // The door's set-up first runs when it opens: only then does it take the world's colour.
        Assert.Equal(sendMessage ? Color.White : Hex("#001100"), door.anim.Skeleton.Tint);
        Assert.Empty(f.Sounds());
    }

    [Fact]
    public void After_the_squash_tutorial_the_adventure_flow_presses_the_switch_itself()
    {
        using var f = DoorsFixture.Start();
        // The saved flag is set before the manager is activated, because the manager acts on it
        // when it starts.
        GameManager.Instance!.SavedGameData.HasGoneThroughSquishCreation = true;
        var blocker = f.World.CreateObject("Blocker");
        var o = f.World.CreateObject("Persistence");
        o.SetActive(false);
        var manager = o.AddComponent<SquishCreationPersistenceManager>();
        manager.button = f.Switch;
        manager.objectsToDisableOnCompletion = [blocker];
        o.SetActive(true);
        f.Step();

        Assert.False(blocker.ActiveSelf);
        Assert.True(f.Switch.IsFlying);
        f.Step(100);
        Assert.False(f.DoorCollider.Enabled);
        // The essence flies as after a touch, but no "switch" sound is heard, only the door's.
        Assert.Equal(["door"], f.Sounds());
    }
}
