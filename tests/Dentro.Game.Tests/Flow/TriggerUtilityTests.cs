/*
 * Covers three helpers that react to where things are: one that switches behaviours off while
 * their object is out of the camera's view, one that sends a message after enough time in an area,
 * and one that fires an animation when a tagged visitor enters. Small probe behaviours count
 * updates, messages and physics contacts, and the tests step a bare world and compare those
 * counts. Area and StepUntilStays serve the timed-area tests, which count in physics steps rather
 * than frames.
 */
using Dentro.Engine;
using Dentro.Engine.Animation;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Flow;

public class TriggerUtilityTests
{
    private const float Frame = 1f / 60f;

    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected override void Update() => Ticks++;
    }

    private static SceneObject Sprite(EngineWorld world, Vector3 position)
    {
        var o = world.CreateObject("Swinging");
        o.Transform.Position = position;
        o.AddComponent<SpriteRenderer>().Sprite = Dentro.Engine.Rendering.Sprite.FromTexture(new Texture2D(10, 10), 1f);
        return o;
    }

    [Fact]
    public void Listed_behaviours_are_off_after_the_first_frame_off_screen_and_follow_visibility_after()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var camera = world.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 0, -100);
        camera.AddComponent<Camera>();
        var inView = Sprite(world, Vector3.Zero);
        var offScreen = Sprite(world, new Vector3(5000, 0, 0));
        var a = inView.AddComponent<Ticker>();
        var b = offScreen.AddComponent<Ticker>();
        ComponentDisabler.AddComponent(inView, [a]);
        ComponentDisabler.AddComponent(offScreen, [b]);
        var second = offScreen.AddComponent<Ticker>();
        // A second call for the same object adds to the disabler it already has, which is why one
        // component with two entries is expected below.
        ComponentDisabler.AddComponent(offScreen, [second]);

        world.Step(Frame);
        Assert.True(a.Enabled);
        Assert.False(b.Enabled);
        Assert.False(second.Enabled);
        Assert.Single(offScreen.Components.OfType<ComponentDisabler>());
        Assert.Equal(2, offScreen.GetComponent<ComponentDisabler>()!.components!.Count);

        offScreen.Transform.Position = new Vector3(100, 0, 0);
        world.Step(Frame);
        Assert.True(b.Enabled && second.Enabled);
        // Moving the object out of view later switches its behaviour off as well, and the
        // unchanged tick count shows that Update has really stopped.
        inView.Transform.Position = new Vector3(-5000, 0, 0);
        world.Step(Frame);
        Assert.False(a.Enabled);
        int ticks = a.Ticks;
        world.Step(Frame);
        Assert.Equal(ticks, a.Ticks);

        // Set back, the first-frame switch-off runs again at the next after-frame step (long after it was done).
        a.Enabled = true;
        world.Step(Frame);
        // The object is still out of view, but its visibility did not change, so nothing switches
        // the behaviour off again. The disabler acts on changes of visibility, and clearing
        // initialDisable is what makes it look at the current state once more.
        Assert.True(a.Enabled);
        inView.GetComponent<ComponentDisabler>()!.initialDisable = false;
        world.Step(Frame);
        Assert.False(a.Enabled);
    }

    /// <summary>
    /// The disabler depends on a renderer's visibility. Without one the call adds nothing, and the
    /// behaviour goes on ticking as usual.
    /// </summary>
    [Fact]
    public void An_object_without_a_renderer_gets_no_disabler()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var plain = world.CreateObject("Plain");
        var t = plain.AddComponent<Ticker>();
        ComponentDisabler.AddComponent(plain, [t]);
        world.Step(Frame);
        Assert.Null(plain.GetComponent<ComponentDisabler>());
        Assert.True(t.Enabled);
        Assert.Equal(1, t.Ticks);
    }

    /// <summary>
    /// AreaDone is called through its name, which the tracker holds as a string. Stays counts the
    /// physics steps spent in contact and serves the tests as their clock.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public int Heard;
        public int Stays;

        public void AreaDone() => Heard++;

        protected override void OnTriggerStay(Collider2D other) => Stays++;
    }

    /// <summary>
    /// Area and visitor both stay at the origin, so they overlap from the start. The fixed step of
    /// 0.25 is exact in binary, so sums such as 0.25 + 0.25 = 0.5 carry no rounding error and the
    /// tests can tell "equal to" from "more than". One receiver sits beside the tracker and one on
    /// a child, to show who gets the message.
    /// </summary>
    private static (EngineWorld World, TriggerAreaTimeTracker Tracker, Receiver Self, Receiver Child) Area(float triggerTime, bool sendToChildren, string visitorTag)
    {
        var world = new EngineWorld(WorldOptions.ForTests() with { FixedStep = 0.25f });
        var area = world.CreateObject("Area");
        area.AddComponent<BoxCollider2D>().IsTrigger = true;
        var tracker = area.AddComponent<TriggerAreaTimeTracker>();
        tracker.TagCheck = "Player";
        tracker.TriggerTime = triggerTime;
        tracker.CompletionMessage = nameof(Receiver.AreaDone);
        tracker.SendToChildren = sendToChildren;
        var self = area.AddComponent<Receiver>();
        var child = world.CreateObject("Child");
        child.Transform.SetParent(area.Transform);
        var childReceiver = child.AddComponent<Receiver>();
        var visitor = world.CreateObject("Visitor");
        visitor.Tag = visitorTag;
        visitor.AddComponent<BoxCollider2D>();
        return (world, tracker, self, childReceiver);
    }

    /// <summary>
    /// A frame is much shorter than the fixed step, about 15 to one, so the count rises by at most
    /// one per frame and cannot skip the wanted value. The cap on the loop makes a missing contact
    /// fail the assertion instead of hanging.
    /// </summary>
    private static void StepUntilStays(EngineWorld world, Receiver counter, int stays)
    {
        for (int i = 0; i < 10_000 && counter.Stays < stays; i++)
            world.Step(Frame);
        Assert.Equal(stays, counter.Stays);
        world.Step(Frame);
    }

    /// <summary>
    /// Each stay adds 0.25 seconds, the first included, and the total must be greater than the
    /// trigger time. Two stays make 0.5, which passes 0.49 but neither 0.5 nor 0.51; a third makes
    /// 0.75 and passes 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2, false)]
    [InlineData(0.5f, 3, true)]
    [InlineData(0.49f, 2, true)]
    [InlineData(0.51f, 2, false)]
    public void The_message_goes_once_the_time_in_the_area_exceeds_the_trigger_time(float triggerTime, int stays, bool sent)
    {
        var (world, tracker, self, child) = Area(triggerTime, true, "Player");
        using var _ = world;
        StepUntilStays(world, self, stays);

        Assert.Equal(sent ? 1 : 0, self.Heard);
        Assert.Equal(sent ? 1 : 0, child.Heard);
        // Three more stays add 0.75 seconds, enough for all four cases to have sent, and the count
        // of one shows that the message is not repeated.
        StepUntilStays(world, self, stays + 3);
        Assert.Equal(1, self.Heard);
        Assert.True(tracker.HasSent);
    }

    [Theory]
    [InlineData(false, "Player")]
    [InlineData(true, "Untagged")]
    public void Without_sending_to_children_or_the_right_tag_nothing_is_sent(bool sendToChildren, string tag)
    {
        var (world, tracker, self, child) = Area(0.1f, sendToChildren, tag);
        using var _ = world;
        StepUntilStays(world, self, 4);
        Assert.Equal(0, self.Heard + child.Heard);
        // With the right tag the tracker marks itself as sent even though no receiver heard
        // anything, not even the one on its own object. With the wrong tag it does not get that
        // far.
        Assert.Equal(tag == "Player", tracker.HasSent);
    }

    [Fact]
    public void The_animation_trigger_fires_for_the_player_and_the_critter_and_waits_out_its_cooldown()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var template = world.CreateTemplateObject("Trigger");
        template.AddComponent<BoxCollider2D>().IsTrigger = true;
        var animator = template.AddComponent<AnimationController>();
        var trigger = template.AddComponent<PlayerAnimationTrigger>();
        trigger.ObjectAnimator = animator;
        trigger.AnimationTriggerName = "Wave";
        trigger.CooldownTime = 0.5f;
        // An editor field: the scene decides whether the trigger starts armed.
        SerializedFields.Find(typeof(PlayerAnimationTrigger), "_playAnimation")!.SetValue(trigger, true);
        var copy = world.Instantiate(template).GetComponent<PlayerAnimationTrigger>()!;
        int fired = 0;
        copy.OnTriggerAnimation += () => fired++;
        var visitor = world.CreateObject("Visitor");
        var box = visitor.AddComponent<BoxCollider2D>();

        // One visit is an enter and a leave, made by switching the collider on and off. The tag is
        // set first so that the trigger sees the right one on entry, and the three frames after
        // leaving let the contact end before the next visit.
        void Visit(string tag, int frames = 3)
        {
            visitor.Tag = tag;
            box.Enabled = true;
            for (int i = 0; i < frames; i++)
                world.Step(Frame);
            box.Enabled = false;
            for (int i = 0; i < 3; i++)
                world.Step(Frame);
        }

        Visit("Untagged");
        Assert.Equal(0, fired);
        Visit("Player");
        Assert.Equal(1, fired);
        Assert.False(copy.PlayAnimation);
        // About six frames have passed since the firing, well short of the 30 that make up the 0.5
        // second cooldown, so a valid tag is not enough.
        Visit("CrystalCritter");
        Assert.Equal(1, fired);
        // This tag cannot fire the trigger, so the visit is a pure wait: its 33 frames outlast the
        // cooldown, and the critter can then fire it a second time.
        Visit("Untagged", 30);
        Visit("CrystalCritter");
        Assert.Equal(2, fired);
    }
}
