/*
 * Drives the HUD of a freshly started level 0 directly: it rebuilds the slot bar, pulses and sways
 * slots, runs the celebration routine and switches buttons, stepping the world wherever time has
 * to pass. UIManager.Instance exists only once StartLevel has run. After SetupCollectibleUI the
 * tests step one frame before they look at the bar. Pulse and sway both write a slot's scale, so
 * their order matters.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Tweening;
using Dentro.Game.Tests.Foundation;

namespace Dentro.Game.Tests.Winning;

/// <summary>The HUD's slot bar, its targets and animations, and the control panel's button switch.</summary>
public class HudTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_slot_bar_lays_out_one_slot_per_collectible_and_reads_the_records()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var hud = UIManager.Instance!;

        hud.SetupCollectibleUI(3);
        world.Step(Frame);

        Assert.Equal(3, hud.Slots.Count);
        Assert.Equal(new[] { -30f, 40f, 110f }, hud.Slots.Select(s => s.RectTransform.AnchoredPosition.x));
        Assert.All(hud.Slots, s => Assert.Equal((4f, 0.6f), (s.RectTransform.AnchoredPosition.y, s.Transform.LocalScale.x)));
        // The level start had already filled the bar, so a count of exactly 3 shows that the old
        // slots were replaced and not added to.
        Assert.Equal(3, hud.PanelParent!.ChildCount);
        var target = hud.GetWorldSpaceTarget(2);
        var p = hud.Slots[2].Transform.Position;
        Assert.Equal(new Vector3(p.x, p.y, 0f), target);
        Assert.True(hud.HasUISprite(2));
        Assert.False(hud.HasUISprite(3));

        var record = new Level { Collectibles = [new Collectible(), new Collectible { Collected = true }, new Collectible()] };
        hud.UpdateLevelCollectiblesUI(record);
        Assert.Equal(new[] { hud.NotCollectedColor, hud.CollectedColor, hud.NotCollectedColor }, hud.Slots.Select(s => s.Color));
    }

    [Fact]
    public void An_empty_bar_has_no_slot_nothing_to_sway_and_a_celebration_that_pulses_nothing()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var hud = UIManager.Instance!;
        hud.SetupCollectibleUI(0);
        world.Step(Frame);

        Assert.False(hud.HasUISprite(0));
        hud.OscillateUINode(0);
        var routine = hud.StartRoutine(hud.CelebratePulseUINodes());
        // The celebration opens with a wait of one second, which is 60 frames. With no slot to
        // pulse it must end right after that, so 61 steps are enough.
        for (int i = 0; i < 61 && !routine.IsDone; i++)
            world.Step(Frame);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void The_celebration_pulses_each_slot_in_turn_after_its_delay()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var hud = UIManager.Instance!;
        hud.SetupCollectibleUI(3);
        world.Step(Frame);
        hud.StartRoutine(hud.CelebratePulseUINodes());
        var pulsedAt = new long?[3];

        for (int f = 1; f <= 150; f++)
        {
            world.Step(Frame);
            // Records just the first frame in which a slot is larger than its resting 0.6; the
            // null check keeps later frames of the same pulse from overwriting it.
            for (int i = 0; i < 3; i++)
                if (pulsedAt[i] is null && hud.Slots[i].Transform.LocalScale.x > 0.6f)
                    pulsedAt[i] = f;
        }

        // 1 s, then 0.28 s before each pulse: frames 77, 94 (0.28 s later, rounded up) and 111.
        Assert.Equal(new long?[] { 77, 94, 111 }, pulsedAt);
    }

    [Fact]
    public void A_pulse_refreshes_the_bar_when_asked_and_the_sway_waits_for_it()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var hud = UIManager.Instance!;
        var level = LevelManager.Instance!;
        level.LevelData.Collectibles[0].Collected = true;
        var slot = hud.Slots[0];

        hud.PulseUINode(0, 1.5f, 2f, Ease.OutElastic, true);
        // The pulse sets its peak at once, before any step: 0.6 times 1.5 is 0.9. The colour is
        // checked only after a step.
        Assert.Equal(0.9f, slot.Transform.LocalScale.x, 4);
        world.Step(Frame);
        Assert.Equal(hud.CollectedColor, slot.Color);
        hud.OscillateUINode(0);
        Assert.NotEqual(UtilityFunctions.BobWave(0.9f, 1.2f, 2.2f, 0f), slot.Transform.LocalScale.x);

        // With the step above this makes 126 frames, or 2.1 s, just past the pulse's 2 s, so its
        // tween is gone and the sway may write the scale again.
        for (int i = 0; i < 125; i++)
            world.Step(Frame);
        Assert.Null(hud.PulseTween);
        hud.OscillateUINode(0);
        // Exact equality holds because no step lies between the call and this line, so both waves
        // are worked out for the same moment.
        Assert.Equal(UtilityFunctions.BobWave(0.9f, 1.2f, 2.2f, 0f), slot.Transform.LocalScale.x);
    }

    [Fact]
    public void Switching_the_buttons_off_can_leave_one_out_and_the_hint_button_shows_on_demand()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var panel = world.CreateObject("Panel").AddComponent<PanelButton>();
        for (int i = 0; i < 4; i++)
            panel.buttons.Add(world.CreateObject("Button " + i).AddComponent<Image>());

        // The second argument is the index to leave on. The -1 further down matches no button, so
        // the whole list is switched.
        panel.ControllButton(false, 2);

        Assert.Equal(new[] { false, false, true, false }, panel.buttons.Select(b => b.RaycastTarget));
        panel.ControllButton(true, -1);
        Assert.All(panel.buttons, b => Assert.True(b.RaycastTarget));
        var hud = UIManager.Instance!;
        Assert.False(hud.buttonHint!.ActiveSelf);
        hud.ShowButtonHint();
        Assert.True(hud.buttonHint.ActiveSelf);
        hud.HideAllButton();
        Assert.False(hud.buttonHint.ActiveSelf);
    }
}
