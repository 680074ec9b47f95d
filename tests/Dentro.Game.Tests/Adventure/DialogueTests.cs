/*
 * Checks talking characters, narrative triggers and the object switcher in small worlds assembled
 * in code. Two disposable helpers do the set-up: one places a player and a character, the other
 * registers two scenes and places a trigger with a fade plane. The tests then move the blob in and
 * out of a trigger box, queue key events and step frames, since nothing reacts until the world is
 * stepped. Components are configured while their object is inactive, so their settings are in
 * place when activation starts them.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;
using static Dentro.Game.Tests.Adventure.AdventureFixture;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Adventure;

/// <summary>Talking characters (prompt, start countdown, key advance, closing, partners) and the narrative triggers.</summary>
public class DialogueTests
{
    /// <summary>
    /// The blob's parking place, far outside the trigger boxes at the origin, which are at most 300
    /// units wide. Moving between here and the origin counts as entering and leaving.
    /// </summary>
    private static readonly Vector3 Away = new(2000f, 0f, 0f);

    private sealed class Talk : IDisposable
    {
        /// <summary>
        /// The default three lines are set before the test's own configuration runs, so a test may
        /// replace them. The player exists before the character is activated, and two frames pass
        /// before the test sees the result.
        /// </summary>
        public Talk(Action<CharacterDialogue, DialogueHolder>? configure = null)
        {
            World = AdventureFixture.World();
            Blob = AdventureFixture.Blob(World, Away);
            Player = Blob.AddComponent<CharacterBehaviour>();
            Character = AdventureFixture.Character(World, Vector3.Zero, (c, b) =>
            {
                b.Dialogues = ["one", "two", "three"];
                configure?.Invoke(c, b);
            });
            World.Frames(2);
        }

        public EngineWorld World { get; }

        public SceneObject Blob { get; }

        public CharacterBehaviour Player { get; }

        public CharacterDialogue Character { get; }

        public DialogueHolder Bubble => Character.Dialogue!;

        public SpriteRenderer Prompt => Character.TalkPrompt!.GetComponent<SpriteRenderer>()!;

        /// <summary>
        /// Two frames last about 0.033 s, longer than a 0.02 s physics step, so at least one step
        /// notices the new position. A single frame could pass without any.
        /// </summary>
        public void Enter()
        {
            Blob.Transform.Position = new Vector3(-30f, -30f, 0f);
            World.Frames(2);
        }

        public void Leave()
        {
            Blob.Transform.Position = Away;
            World.Frames(2);
        }

        /// <summary>Space down in one frame and up in the next.</summary>
        public void Tap()
        {
            World.Press(KeyCode.Space);
            World.Frames(1);
            World.Release(KeyCode.Space);
            World.Frames(1);
        }

        /// <summary>
        /// Not typing is also the state before a line has begun, so the display flag is checked as
        /// well. The budget is 300 frames, or 5 s.
        /// </summary>
        public void WaitTyped() => Assert.True(World.FramesUntil(() => !Bubble.IsUnfolding && Bubble._displayText, 300), "the line is typed");

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_prompted_talk_starts_on_release_advances_on_space_and_hands_control_back_after_the_last_line()
    {
        using var t = new Talk((c, _) => c.DisablePlayer = true);
        Assert.Equal(0f, t.Prompt.Color.a);

        t.Enter();
        Assert.InRange(t.Prompt.Color.a, 0.7f, 1f); // white at each physics step, faded a quarter each frame
        // Above the 80-unit body, bobbing 2.5 units.
        Assert.InRange(t.Character.TalkPrompt!.Transform.Position.y, 97.5f, 102.5f);
        Assert.Equal(string.Empty, t.Bubble.CurrentLine);

        // The press alone must not start the talk; the line appears only in the frame that handles
        // the release.
        t.World.Press(KeyCode.Space);
        t.World.Frames(1);
        Assert.Equal(string.Empty, t.Bubble.CurrentLine);
        t.World.Release(KeyCode.Space);
        t.World.Frames(1);
        Assert.Equal("one", t.Bubble.CurrentLine);
        Assert.True(t.Prompt.Color.a < 0.5f);
        Assert.False(t.Player.HasControl);

        // Space while the line still types changes nothing.
        t.World.Frames(1);
        // Guards the tap that follows: it proves something only if the line is still being typed
        // when space goes down.
        Assert.True(t.Bubble.IsUnfolding);
        t.Tap();
        Assert.Equal("one", t.Bubble.CurrentLine);

        t.WaitTyped();
        t.Tap();
        Assert.Equal("two", t.Bubble.CurrentLine);
        t.WaitTyped();
        t.Tap();
        t.WaitTyped();
        Assert.Equal("three", t.Bubble.CurrentLine);
        // Showing the last line does not end the talk. Control stays taken until one more tap
        // dismisses it.
        Assert.False(t.Player.HasControl);
        t.Tap();
        Assert.True(t.Player.HasControl);
    }

    /// <summary>
    /// Keys are read per frame while triggers are reported per physics step. Tying the advance to
    /// the steps would skip several lines in the 0.1 s frame and miss the press in the 0.005 s one.
    /// </summary>
    [Theory]
    [InlineData(0.1f)] // five physics steps in the frame of the press
    [InlineData(0.005f)] // none
    public void A_press_advances_exactly_one_line_whatever_the_physics_steps_of_its_frame(float frameTime)
    {
        // Without unfolding there is no typing phase that could swallow the press under test.
        using var t = new Talk(static (_, b) => b.UnfoldStrings = false);
        t.Enter();
        t.Tap();
        t.WaitTyped();
        Assert.Equal("one", t.Bubble.CurrentLine);

        t.World.Press(KeyCode.Space);
        t.World.Step(frameTime);

        Assert.Equal("two", t.Bubble.CurrentLine);
        // The release that started the talk must not count as a second advance once the talk is
        // running.
        t.World.Release(KeyCode.Space);
        t.World.Frames(1);
        Assert.Equal("two", t.Bubble.CurrentLine);
    }

    [Fact]
    public void An_automatic_talk_starts_after_its_delay_and_leaving_first_cancels_it()
    {
        using var t = new Talk(static (c, _) =>
        {
            c.AutoPopUp = true;
            c.DialogueTriggerDelay = 1f;
        });

        // Entering takes 2 frames and the wait 50, so 52 frames or about 0.87 s have passed, just
        // short of the 1 s delay.
        t.Enter();
        t.World.Frames(50);
        Assert.Equal(string.Empty, t.Bubble.CurrentLine);
        t.Leave();
        // Together with the frames before leaving this goes well past the 1 s mark, so a countdown
        // that had survived would have shown the first line by now.
        t.World.Frames(60);
        Assert.Equal(string.Empty, t.Bubble.CurrentLine);
        Assert.Equal(0f, t.Prompt.Color.a);

        // The delay is 60 frames, so a budget of 70 leaves room for a countdown that starts afresh
        // on the second visit.
        t.Enter();
        Assert.True(t.World.FramesUntil(() => t.Bubble.CurrentLine == "one", 70));
        Assert.True(t.Character.HasTriggeredDialogue == false, "without following the player the key does not advance it");
    }

    /// <summary>
    /// The first visit shows "one" and leaves. On return a tap either starts over at "one" or
    /// carries on with "two", depending on the flag.
    /// </summary>
    [Theory]
    [InlineData(true, "one")]
    [InlineData(false, "two")]
    public void A_new_visit_shows_the_prompt_again_and_restarts_only_with_reset_on_enter(bool reset, string firstLineOfSecondVisit)
    {
        using var t = new Talk((_, b) => b.ResetOnEnter = reset);
        t.Enter();
        t.Tap();
        t.WaitTyped();
        t.Leave();
        Assert.True(t.Prompt.Color.a < 0.01f);

        t.Enter();
        Assert.InRange(t.Prompt.Color.a, 0.7f, 1f); // white at each physics step, faded a quarter each frame
        t.Tap();
        Assert.Equal(firstLineOfSecondVisit, t.Bubble.CurrentLine);
    }

    [Fact]
    public void Closing_after_the_last_line_hands_control_back_once_and_runs_the_close_delay()
    {
        using var t = new Talk(static (c, b) =>
        {
            c.CloseOnEnd = true;
            c.DisablePlayer = true;
            b.Dialogues = ["only"];
            b.AutoProgressDelay = 0.5f;
        });
        t.Enter();
        t.Tap();
        Assert.False(t.Player.HasControl);
        // No second tap is given: the single line is also the last, and the talk closes by itself
        // within one frame of being typed.
        t.WaitTyped();
        t.World.Frames(1);

        Assert.True(t.Character.HasSentClose);
        Assert.True(t.Player.HasControl);
        // Fails on no entry as well as on two, so a close repeated in later frames would be
        // caught.
        Assert.Single(t.World.Log.Lines, l => l.Text == "Closing");
    }

    [Fact]
    public void A_conversation_partner_ignores_the_player()
    {
        using var t = new Talk(static (c, _) => c.IsConversationPartner = true);

        // The prompt, the bubble and the fourth child (index 3) are switched off at start. The
        // body at index 2 is not checked.
        Assert.False(t.Character.TalkPrompt!.ActiveSelf);
        Assert.False(t.Bubble.Owner.ActiveSelf);
        Assert.False(t.Character.Transform.GetChild(3).Owner.ActiveSelf);
        t.Enter();
        t.Tap();
        t.World.Frames(5);
        Assert.Equal(string.Empty, t.Bubble.CurrentLine);
        Assert.False(t.Character.HasTriggeredDialogue);
    }

    [Fact]
    public void Following_the_player_keeps_the_character_beside_it()
    {
        using var t = new Talk(static (c, _) =>
        {
            c.AutoPopUp = true;
            c.AttachToPlayer = true;
        });
        t.Enter();
        // The blob moves after the talk has attached itself, so the character has to follow rather
        // than merely be placed once.
        t.Blob.Transform.Position = new Vector3(-100f, 40f, 0f);
        t.World.Frames(2);

        Assert.True(t.Character.FollowsPlayer);
        // The character ends 15 units right of and 4 above the blob: -100 + 15 = -85 and 40 + 4 =
        // 44.
        Assert.Equal(new Vector3(-85f, 44f, 0f), t.Character.Transform.Position);
        // The bubble keeps its resting position apart from its transform, so that position must
        // move along with the character.
        Assert.Equal(t.Character.Transform.Position + t.Bubble.DifferenceInPosition, t.Bubble.StartPosition);
    }

    private sealed class Story : IDisposable
    {
        /// <summary>
        /// Builds the trigger inside a loaded scene so that a scene change can be observed. The
        /// test's configuration runs last before activation and may override the defaults set here.
        /// </summary>
        public Story(Action<NarrativeTrigger> configure)
        {
            World = AdventureFixture.World();
            // Registration order gives the build index: "Story" is 0 and "Next" is 1, the value
            // the trigger gets as its scene to load.
            World.Scenes.AddToBuild("Story", "Scenes/Story", static (_, _) => { });
            World.Scenes.AddToBuild("Next", "Scenes/Next", static (w, _) => w.CreateObject("Arrived"));
            Assert.True(World.Scenes.LoadScene("Story"));
            World.Frames(1);
            var keeper = World.CreateObject("GameManager");
            keeper.SetActive(false);
            keeper.AddComponent<GameManager>().StartsChosenLevel = false;
            keeper.SetActive(true);
            // Without this the manager would go away with "Story" when the trigger loads "Next".
            World.KeepAcrossLoads(keeper);
            Blob = AdventureFixture.Blob(World, Away);
            // A template the trigger copies for flashes and fades. It is not itself found as a
            // live plane, which lets the tests expect an empty list when no effect is running.
            var plane = World.CreateTemplateObject("Plane");
            plane.AddComponent<SpriteRenderer>();
            plane.AddComponent<EffectScreenColorFill>();
            var o = World.CreateObject("Trigger");
            o.SetActive(false);
            var box = o.AddComponent<Dentro.Engine.Physics2D.BoxCollider2D>();
            box.Size = new Vector2(100f, 100f);
            box.IsTrigger = true;
            Trigger = o.AddComponent<NarrativeTrigger>();
            Trigger.FillScreenObject = plane;
            Trigger.SceneToLoad = 1;
            configure(Trigger);
            o.SetActive(true);
            World.Frames(1);
        }

        public EngineWorld World { get; }

        public SceneObject Blob { get; }

        public NarrativeTrigger Trigger { get; }

        public List<EffectScreenColorFill> Planes() => World.FindAll<EffectScreenColorFill>();

        /// <summary>
        /// Goes in and out again, two frames each so that physics sees both moves. Ending outside
        /// makes the next call a new entry.
        /// </summary>
        public void Touch()
        {
            Blob.Transform.Position = new Vector3(-30f, -30f, 0f);
            World.Frames(2);
            Blob.Transform.Position = Away;
            World.Frames(2);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_flashing_trigger_flashes_first_then_fades_and_changes_scene_once()
    {
        using var s = new Story(static t =>
        {
            t.TriggerLoadOnEnter = true;
            t.MustFlash = true;
            t.FlashColor = Color.Red;
            t.TransitionColor = Color.Black;
            t.TransitionTime = 0.5f;
        });
        Assert.False(s.Trigger.HasEntered);

        s.Touch();
        var flash = Assert.Single(s.Planes());
        Assert.Equal((1f, 0f, 0f), (flash.FillColor.r, flash.FillColor.g, flash.FillColor.b));
        Assert.True(s.Trigger.HasEntered);
        // With flashing on, the first touch only flashes; the fade that leads to the scene change
        // waits for a later touch.
        Assert.Null(s.Trigger.Fader);
        // The flash plane removes itself within these 50 frames, so planes counted later belong to
        // later touches.
        s.World.Frames(50);
        Assert.Empty(s.Planes());

        s.Touch();
        Assert.NotNull(s.Trigger.Fader);
        // Each further touch flashes again but starts no second fade.
        s.Touch();
        Assert.Equal(2, s.Planes().Count);
        // The fade lasts 0.5 s, or 30 frames, and only 8 have passed since the second touch began,
        // so the scene must not have changed yet.
        Assert.Equal("Story", s.World.Scenes.ActiveScene.Name);

        Assert.True(s.World.FramesUntil(() => s.World.Scenes.ActiveScene.Name == "Next", 200));
        // Three touches, but a single load.
        Assert.Single(s.World.Log.Lines, l => l.Text == "LOADING");
    }

    [Fact]
    public void A_trigger_that_does_not_react_still_fades_the_scene_in()
    {
        using var s = new Story(static t =>
        {
            t.TransitionIn = true;
            t.MustFlash = true;
            t.TransitionTime = 0.5f;
        });
        // The set-up has stepped one frame of a 30-frame fade, so the plane still covers nearly
        // everything.
        var fadeIn = Assert.Single(s.Planes());
        Assert.True(fadeIn.Alpha > 0.9f);

        // Loading on enter was not switched on, so touches add neither a flash nor a fade. The 48
        // frames from here outlast the fade-in, which leaves no plane at all.
        s.Touch();
        s.Touch();
        s.World.Frames(40);

        Assert.Empty(s.Planes());
        Assert.Null(s.Trigger.Fader);
        Assert.False(s.Trigger.HasEntered);
    }

    /// <summary>
    /// Each list starts opposite to the state it will be given, so that the switch is visible. With
    /// an enter state of true, the pair goes from (false, true) to (true, true) on entry and (true,
    /// false) on exit.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_object_switcher_sets_its_lists_against_their_state_and_switches_them_on_a_matching_tag(bool onEnterState)
    {
        using var world = AdventureFixture.World();
        var blob = AdventureFixture.Blob(world, Away);
        var shown = world.CreateObject("Shown");
        var hidden = world.CreateObject("Hidden");
        var o = world.CreateObject("Switcher");
        o.SetActive(false);
        var box = o.AddComponent<Dentro.Engine.Physics2D.BoxCollider2D>();
        box.Size = new Vector2(100f, 100f);
        box.IsTrigger = true;
        var switcher = o.AddComponent<NarrativeTriggerSetActiveOnTrigger>();
        switcher.SetOnEnter = [shown];
        switcher.SetOnExit = [hidden];
        switcher.OnEnterState = onEnterState;
        switcher.OnExitState = false;
        o.SetActive(true);
        world.Frames(1);
        Assert.Equal((!onEnterState, true), (shown.ActiveSelf, hidden.ActiveSelf));

        blob.Transform.Position = new Vector3(-30f, -30f, 0f);
        world.Frames(2);
        Assert.Equal(onEnterState, shown.ActiveSelf);
        blob.Transform.Position = Away;
        world.Frames(2);

        Assert.Equal((onEnterState, false), (shown.ActiveSelf, hidden.ActiveSelf));
        // The text is matched exactly as the switcher logs it, spelling included.
        Assert.Contains(world.Log.Lines, l => l.Text == "It happenned2");
    }
}
