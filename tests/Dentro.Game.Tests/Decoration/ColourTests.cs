/*
 * Checks decoration components that change colour over time, by building small worlds in code,
 * stepping them a set number of frames and reading back sprite, text, material or particle
 * colours. The private builders return a configured component, and the tests drive it through its
 * calls and settings. Frame counts stand for time at sixty frames a second, so several waits stop
 * just before a deadline and then step just past it. Where a builder makes its object inactive
 * first, the settings are in place before activation. Two tests also measure managed allocations
 * around flashes, so what runs between the two readings matters.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Controller;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Decoration;

/// <summary>Alpha pulses, flashes, colour lerps, the attention dimmer, particle colour blends and sprite fades.</summary>
public class ColourTests
{
    /// <summary>
    /// The sprite is live from the start and the ranges are set on a running component, so callers
    /// step at least one frame before they judge its colour. A parent puts the new beam below
    /// another one, which is how the flash test builds its chain.
    /// </summary>
    private static SpriteColorOscillateUtility Oscillator(EngineWorld world, Transform? parent = null)
    {
        var o = world.CreateObject("Beam");
        if (parent is not null)
            o.Transform.SetParent(parent);
        var sprite = o.AddComponent<SpriteRenderer>();
        // Three different channels give a definite hue and a saturation of (0.8 - 0.3) / 0.8 =
        // 0.625, so a value pulse that disturbed either would show. A grey sprite would hide it.
        sprite.Color = new Color(0.3f, 0.8f, 0.5f, 1f);
        var osc = o.AddComponent<SpriteColorOscillateUtility>();
        osc.AlphaRange = new Vector2(0.2f, 0.6f);
        // The low end is above zero, which the hue check depends on: at value 0 the colour is
        // black and its hue and saturation can't be read back.
        osc.ValueRange = new Vector2(0.3f, 0.9f);
        osc.Duration = 1f;
        return osc;
    }

    /// <summary>
    /// Looks up the renderer beside the component on each call, so the result is the colour as it
    /// stands now. The component must share its object with a SpriteRenderer.
    /// </summary>
    private static float Alpha(Component c) => c.GetComponent<SpriteRenderer>()!.Color.a;

    [Fact]
    public void Lerping_in_up_keeps_the_sprite_hidden_and_lerping_in_down_shows_the_top_for_a_frame_then_pulses()
    {
        using var world = DressingFixture.World();
        var osc = Oscillator(world);
        world.Frames(2);
        Assert.InRange(Alpha(osc), 0.2f, 0.6f);

        // With true, the alpha is 0 rather than somewhere in the range even after 120 frames, the
        // full two seconds asked for, and the pulse is still off.
        osc.InterpolateAlphaIn(true, 2f);
        world.Frames(120);
        Assert.Equal(0f, Alpha(osc));
        Assert.False(osc.IsOscillating);

        // With false, the alpha jumps to the top of the range within the call itself, before a
        // frame has run. The next frame turns the pulse on but still shows 0.6, so movement can be
        // seen only from the frame after.
        osc.InterpolateAlphaIn(false, 2f);
        Assert.Equal(0.6f, Alpha(osc));
        world.Frames(1);
        Assert.Equal(0.6f, Alpha(osc));
        Assert.True(osc.IsOscillating);
        // A range check alone would pass for an alpha stuck at 0.6. Counting distinct values over
        // 30 frames, half of the one-second Duration, proves that it moves.
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            world.Frames(1);
            Assert.InRange(Alpha(osc), 0.2f, 0.6f);
            seen.Add(Alpha(osc));
        }
        Assert.True(seen.Count > 10);
    }

    [Fact]
    public void Hiding_draws_a_new_phase_and_stops_the_pulse_with_the_colour_kept()
    {
        // The test needs the redrawn phase to differ from the old one, so the world gets a chosen
        // seed.
        using var world = DressingFixture.World(seed: 8);
        var osc = Oscillator(world);
        world.Frames(1);
        float phase = osc.Offset;
        osc.SetToTransparent();
        Assert.NotEqual(phase, osc.Offset);
        // Ten frames would be enough for a running pulse to lift the alpha off zero. Comparing the
        // whole colour also shows that red, green and blue were left alone.
        world.Frames(10);
        var c = osc.GetComponent<SpriteRenderer>()!.Color;
        Assert.Equal(new Color(0.3f, 0.8f, 0.5f, 0f), c);
    }

    [Fact]
    public void A_flash_lights_a_chain_of_first_children_and_each_pulses_again_two_seconds_later()
    {
        using var world = DressingFixture.World();
        var top = Oscillator(world);
        var middle = Oscillator(world, top.Transform);
        var bottom = Oscillator(world, middle.Transform);
        world.Frames(2);

        // Only the top beam is told to flash; the other two must be reached through the parent
        // links, each being the first child of the one above.
        top.FlashAlpha();
        world.Frames(60);
        foreach (var osc in new[] { top, middle, bottom })
        {
            Assert.Equal(1f, Alpha(osc));
            Assert.False(osc.IsOscillating);
        }
        // 60 + 62 = 122 frames, two past the 120 that make up two seconds, so the exact frame on
        // which the hold ends doesn't matter.
        world.Frames(62);
        // The array is made before the first allocation reading, because creating it later would
        // count against the flash.
        var chain = new[] { top, middle, bottom };
        foreach (var osc in chain)
        {
            Assert.True(osc.IsOscillating);
            Assert.InRange(Alpha(osc), 0.2f, 0.6f);
        }

        // A later flash runs the same count-down again, making nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        top.FlashAlpha();
        world.Frames(60);
        // The state is stored in a local and asserted after the second reading, which keeps the
        // assertion calls out of the measured stretch.
        bool heldAfterOneSecond = !top.IsOscillating && !bottom.IsOscillating;
        world.Frames(62);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(heldAfterOneSecond);
        Assert.All(chain, osc => Assert.True(osc.IsOscillating));
    }

    [Fact]
    public void A_flash_during_a_flash_counts_its_own_period_and_overlapping_flashes_again_make_nothing()
    {
        using var world = DressingFixture.World();
        var osc = Oscillator(world);
        world.Frames(2);

        // Second flash one second into the first: the first one's period still ends the hold.
        bool heldBetween = false, pulsingAfterFirst = false;
        // Traced from the first flash: the second comes at frame 60, the hold is still on at 119
        // and is over by 122. The last 60 frames reach 182, past the second flash's own end at 60
        // + 120 = 180, so no count-down is left over when the next overlap starts. It reports
        // through captured locals and is called directly, never turned into a delegate, so the
        // capture adds nothing to the allocation count.
        void Overlap()
        {
            osc.FlashAlpha();
            world.Frames(60);
            osc.FlashAlpha();
            world.Frames(59);
            heldBetween = !osc.IsOscillating;
            world.Frames(3);
            pulsingAfterFirst = osc.IsOscillating;
            world.Frames(60);
        }

        // Room for a flash during a flash is made with the oscillator: the first overlap makes nothing either.
        long first = GC.GetAllocatedBytesForCurrentThread();
        Overlap();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - first);
        Assert.True(heldBetween);
        Assert.True(pulsingAfterFirst);
        Assert.True(osc.IsOscillating);

        // A repeat of the same sequence shows that the state left by the first overlap can be used
        // again without allocating.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Overlap();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(heldBetween);
        Assert.True(pulsingAfterFirst);
    }

    [Fact]
    public void Without_alpha_mode_the_value_pulses_with_hue_and_saturation_kept_and_a_text_mesh_can_pulse_instead()
    {
        using var world = DressingFixture.World();
        var osc = Oscillator(world);
        // From here the sprite's value moves instead of its alpha, so alpha must stay at exactly 1
        // in the loop below.
        osc.OscilliateAlpha = false;
        var textObject = world.CreateObject("Label");
        var text = textObject.AddComponent<TextMesh>();
        text.Color = new Color(1f, 1f, 1f, 1f);
        var textOsc = textObject.AddComponent<SpriteColorOscillateUtility>();
        // This object has a TextMesh and no SpriteRenderer, so the oscillator has to be pointed at
        // the text before its first frame.
        textOsc.OscillateTextMesh = true;
        textOsc.AlphaRange = new Vector2(0.1f, 0.3f);
        world.Frames(1);
        Color.RGBToHSV(new Color(0.3f, 0.8f, 0.5f), out float h0, out float s0, out _);

        for (int i = 0; i < 20; i++)
        {
            world.Frames(1);
            var c = osc.GetComponent<SpriteRenderer>()!.Color;
            Color.RGBToHSV(c, out float h, out float s, out float v);
            Assert.Equal(h0, h, 3);
            Assert.Equal(s0, s, 3);
            // The small margin allows for rounding in the trip from HSV to RGB and back, which
            // could put a value at either end slightly outside the range.
            Assert.InRange(v, 0.3f - 1e-4f, 0.9f + 1e-4f);
            Assert.Equal(1f, c.a);
            Assert.InRange(text.Color.a, 0.1f, 0.3f);
        }
    }

    private static RendererAlphaOscilliateUtility Pulse(EngineWorld world, bool withTint, bool value = false)
    {
        var o = world.CreateObject("Crystal");
        // The object stays inactive until its material, ranges and mode are set, so that
        // activation sees them all. This matters for the tint, whose starting alpha is taken from
        // AlphaRange.
        o.SetActive(false);
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.5f, 0.2f, 0.9f, 1f);
        var material = new Material("Particles/AlphaBlended");
        // Without this call the material has no "_TintColor" property, and the plain case checks
        // that the pulse doesn't add one.
        if (withTint)
            material.SetColor("_TintColor", new Color(0.5f, 0.2f, 0.9f, 1f));
        sprite.SharedMaterial = material;
        var pulse = o.AddComponent<RendererAlphaOscilliateUtility>();
        pulse.AlphaRange = new Vector2(0.25f, 0.5f);
        pulse.OscillateValue = value;
        o.SetActive(true);
        return pulse;
    }

    [Fact]
    public void A_renderer_pulse_starts_its_tint_at_the_low_end_only_when_the_material_has_one()
    {
        using var world = DressingFixture.World();
        var tinted = Pulse(world, true);
        var plain = Pulse(world, false);
        world.Frames(1);
        // CanOscillate hasn't been set here, so the alpha rests at exactly the low end, 0.25,
        // instead of somewhere in the range.
        Assert.Equal(0.25f, tinted.GetComponent<SpriteRenderer>()!.Material.GetColor("_TintColor").a);
        Assert.False(plain.GetComponent<SpriteRenderer>()!.Material.HasProperty("_TintColor"));
    }

    [Fact]
    public void A_renderer_pulse_drives_tint_and_sprite_alpha_and_a_flash_eases_back_before_pulsing_again()
    {
        using var world = DressingFixture.World();
        var pulse = Pulse(world, true, value: true);
        pulse.CanOscillate = true;
        world.Frames(3);
        var sprite = pulse.GetComponent<SpriteRenderer>()!;
        var tint = sprite.Material.GetColor("_TintColor");
        // The sprite colour follows the material tint in all four channels. With OscillateValue
        // on, one wave feeds both alpha and HSV value, which is why the two are compared with each
        // other below.
        Assert.Equal(tint, sprite.Color);
        Assert.InRange(tint.a, 0.25f, 0.5f);
        Color.RGBToHSV(tint, out _, out _, out float v);
        Assert.Equal(tint.a, v, 3);

        pulse.FlashAlpha();
        // The flash takes effect inside the call, with alpha and value both at 1 before another
        // frame runs.
        Assert.Equal(1f, sprite.Material.GetColor("_TintColor").a);
        Color.RGBToHSV(sprite.Material.GetColor("_TintColor"), out _, out _, out v);
        Assert.Equal(1f, v, 3);
        int frames = 0;
        float last = 1f;
        // Each frame must lower the alpha strictly, so a stall fails at once. The 300-frame limit
        // keeps the loop from running for ever if easing never ends.
        while (pulse.IsEasingBack)
        {
            world.Frames(1);
            frames++;
            float a = sprite.Material.GetColor("_TintColor").a;
            Assert.True(a < last);
            last = a;
            Assert.True(frames < 300);
        }
        // Easing may stop slightly above the top of the range: 0.5 * 1.05 = 0.525 is the highest
        // alpha accepted when the pulse takes over again.
        Assert.True(last <= 0.5f * 1.05f);
        Assert.Equal(1f, pulse._offset);
    }

    [Fact]
    public void An_interface_pulse_drives_the_text_or_the_image_alpha_from_phase_zero()
    {
        using var world = DressingFixture.World();
        var o = world.CreateObject("Prompt");
        var text = o.AddComponent<Text>();
        var image = o.AddComponent<Image>();
        var pulse = o.AddComponent<UITextAlphaOscillilateUtility>();
        pulse.AlphaRange = new Vector2(0.2f, 1f);
        pulse.OscillatePeriod = 2f;
        world.Frames(30);
        // The expected alpha is worked out from the world's clock after the last step, with phase
        // 0, so it describes the same moment as the colour on show.
        float expected = UtilityFunctions.BobWave(0.2f, 1f, 2f, 0f, world.Time.Time);
        Assert.Equal(expected, text.Color.a, 3);
        Assert.Equal(1f, image.Color.a);

        // Until this switch the image kept its full alpha although it sits on the same object; one
        // frame later it follows the wave.
        pulse.TargetImageInstead = true;
        world.Frames(1);
        Assert.Equal(UtilityFunctions.BobWave(0.2f, 1f, 2f, 0f, world.Time.Time), image.Color.a, 3);
    }

    [Fact]
    public void A_colour_lerp_converges_on_a_sprite_for_ever_but_a_faded_text_removes_its_object()
    {
        using var world = DressingFixture.World();
        var s = world.CreateObject("Prompt");
        var sprite = s.AddComponent<SpriteRenderer>();
        var spriteLerp = s.AddComponent<ColorLerpUtility>();
        spriteLerp.EndColor = Color.Clear;
        spriteLerp.LerpSpeed = 0.1f;
        var t = world.CreateObject("Label");
        // The text object is set up while inactive so that TargetTextMesh is already chosen when
        // the component wakes.
        t.SetActive(false);
        t.AddComponent<TextMesh>();
        var textLerp = t.AddComponent<ColorLerpUtility>();
        textLerp.TargetTextMesh = true;
        textLerp.EndColor = Color.Clear;
        textLerp.LerpSpeed = 0.1f;
        t.SetActive(true);

        spriteLerp.SetColor(new Color(1f, 1f, 1f, 0f));
        Assert.Equal(new Color(1f, 1f, 1f, 0f), sprite.Color);
        spriteLerp.SetColor(Color.White);
        // Setting a colour doesn't start the lerp: five frames later the sprite is still white,
        // and only StartLerp sets it moving.
        world.Frames(5);
        Assert.Equal(Color.White, sprite.Color);

        spriteLerp.StartLerp();
        textLerp.StartLerp();
        world.Frames(1);
        // A speed of 0.1 removes a tenth of the remaining distance each frame, so white's alpha
        // goes from 1 to 0.9.
        Assert.Equal(0.9f, sprite.Color.a, 3);
        // 0.9^n drops below 0.05 at n = 29.
        world.Frames(27);
        // This is frame 1 + 27 = 28, where the alpha is about 0.052 and the label must still
        // exist. One more frame brings it to about 0.047 and the object is gone.
        Assert.False(t == null);
        world.Frames(1);
        Assert.True(t == null);
        world.Frames(600);
        Assert.False(s == null);
        Assert.True(sprite.Color.a < 0.001f);
    }

    /// <summary>
    /// Builds a trigger 80 units wide centred on x = 300, so it covers 260 to 340: a player placed
    /// at 290 is inside and one at -400 is well outside. The returnTo argument is the value the
    /// children brighten to after the player has left.
    /// </summary>
    private static UtilityOnEnterBringToAttention Dimmer(PlayerRig rig, float returnTo)
    {
        var world = rig.World;
        var o = world.CreateObject("Secret");
        o.SetActive(false);
        o.Layer = 8;
        o.Transform.Position = new Vector3(300f, 24f, 0f);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(80f, 80f);
        box.IsTrigger = true;
        for (int i = 0; i < 2; i++)
        {
            var child = world.CreateObject("Rock" + i);
            // The rocks get layers 8 and 9, different from each other, so restoring one shared
            // layer to both would be caught.
            child.Layer = 8 + i;
            child.Transform.SetParent(o.Transform, false);
            child.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.2f, 0.6f, 0.4f) };
        }
        var dim = o.AddComponent<UtilityOnEnterBringToAttention>();
        dim.ValueStartEnd = new Vector2(0.2f, returnTo);
        dim.SortingLayer = "Middleground";
        dim.SortingLayerOrderStart = -3;
        dim.SortingLayerOrderEnd = 5;
        o.SetActive(true);
        return dim;
    }

    [Fact]
    public void The_attention_dimmer_dims_and_unphysics_its_children_until_the_player_leaves_then_brings_them_back()
    {
        using var rig = new PlayerRig();
        rig.Place(-400f, 0f);
        var dim = Dimmer(rig, 1f);
        rig.Step(2);
        var rocks = dim.Owner.GetComponentsInChildren<MeshRenderer>();
        foreach (var r in rocks)
        {
            Color.RGBToHSV(r.Material.Color, out _, out _, out float v);
            Assert.Equal(0.2f, v, 3);
            Assert.Equal(("Middleground", -3), (r.SortingLayerName, r.SortingOrder));
            Assert.Equal(UtilityOnEnterBringToAttention.DimmedLayer, r.Owner.Layer);
        }
        // The owner started on layer 8 and is moved to 0. Unlike its children it stays there after
        // the player has left.
        Assert.Equal(0, dim.Owner.Layer);

        // Entering and leaving are separate placements with a few steps after each, so that the
        // physics can register the contact and then its end.
        rig.Place(290f, 0f);
        rig.Step(3);
        rig.Place(-400f, 0f);
        rig.Step(3);
        Assert.True(dim.Value > 0.2f);
        Assert.Equal([8, 9], rocks.Select(r => r.Owner.Layer).ToArray());
        Assert.Equal(0, dim.Owner.Layer);
        // The layers come back soon after leaving, while brightening takes many more frames; the
        // final sorting order is checked only once the return is complete.
        rig.Step(200);
        Assert.True(dim.ReturnComplete);
        Assert.Equal(("Middleground", 5), (rocks[0].SortingLayerName, rocks[0].SortingOrder));
    }

    [Fact]
    public void An_attention_dimmer_returning_to_at_most_0_99_never_completes()
    {
        using var rig = new PlayerRig();
        rig.Place(-400f, 0f);
        var dim = Dimmer(rig, 0.99f);
        rig.Step(2);
        rig.Place(290f, 0f);
        rig.Step(3);
        rig.Place(-400f, 0f);
        // Six hundred steps are three times what the full return above was given. The value has
        // settled at 0.99 by then, yet ReturnComplete stays false.
        rig.Step(600);
        Assert.False(dim.ReturnComplete);
        Assert.Equal(0.99f, dim.Value, 3);
    }

    [Fact]
    public void A_particle_colour_blend_runs_toward_its_goal_over_its_time_and_stops_short_of_it()
    {
        using var world = DressingFixture.World();
        var o = world.CreateObject("Essence");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.StartColor = Color.Red;
        var blend = o.AddComponent<Utility_ParticleColorBlend>();
        blend.GoalColor = Color.Blue;
        blend.BlendTime = 0.5f;
        blend.BlendOnStart = true;
        o.SetActive(true);

        // Sixteen frames are about a quarter of a second, half of the 0.5 second blend, so blue is
        // near 0.5 and is compared to one decimal only.
        world.Frames(16);
        Assert.Equal(0.5f, ps.StartColor.b, 1);
        // At 46 frames the blend time is well over, and the colour is close to the goal without
        // being equal to it.
        world.Frames(30);
        Assert.True(ps.StartColor.b > 0.9f);
        Assert.NotEqual(Color.Blue, ps.StartColor);
    }

    /// <summary>
    /// The callback runs before activation, so options such as SelfStarting and PressToFade are set
    /// when the component first wakes.
    /// </summary>
    private static FadeInUtility Fader(EngineWorld world, Action<FadeInUtility> configure)
    {
        var o = world.CreateObject("Sign");
        o.SetActive(false);
        o.AddComponent<SpriteRenderer>();
        var fade = o.AddComponent<FadeInUtility>();
        fade.StartColor = new Color(1f, 1f, 1f, 0f);
        fade.EndColor = Color.White;
        fade.Speed = 0.5f;
        configure(fade);
        o.SetActive(true);
        return fade;
    }

    [Fact]
    public void A_self_starting_fade_runs_from_its_start_colour_until_it_reaches_its_end_exactly()
    {
        using var world = DressingFixture.World();
        var fade = Fader(world, f => f.SelfStarting = true);
        world.Frames(1);
        Assert.True(fade.CanFade);
        var sprite = fade.GetComponent<SpriteRenderer>()!;
        int frames = 0;
        // The frame limit turns a fade that never finishes into a failed assertion instead of a
        // hang.
        while (!fade.IsDone && frames < 200)
        {
            world.Frames(1);
            frames++;
        }
        Assert.True(fade.IsDone);
        Assert.Equal(Color.White, sprite.Color);

        fade.ResetFade();
        Assert.False(fade.IsDone || fade.CanFade);
        Assert.True(fade.IsFaded);
        // A negative speed leaves the current 0.5 in place, while a positive one replaces it.
        fade.StartFade(-1f);
        Assert.Equal(0.5f, fade.Speed);
        fade.StartFade(0.25f);
        Assert.Equal(0.25f, fade.Speed);
    }

    [Fact]
    public void A_delayed_fade_waits_two_and_a_quarter_seconds_unless_its_routine_is_stopped()
    {
        using var world = DressingFixture.World();
        var fade = Fader(world, _ => { });
        world.Frames(1);
        fade.StartFade(true);
        // Two and a quarter seconds are 135 frames. The check at 134 falls just before the delay
        // ends and the one at 136 just after.
        world.Frames(134);
        Assert.False(fade.CanFade);
        world.Frames(2);
        Assert.True(fade.CanFade);

        fade.ResetFade();
        fade.StartFade(true);
        // Stopping comes straight after starting, and 200 frames is well past the 135-frame delay,
        // so a routine still alive would have begun the fade.
        fade.StopRoutine();
        world.Frames(200);
        Assert.False(fade.CanFade);
    }

    [Fact]
    public void The_fade_key_starts_the_fade_and_hides_the_hud_and_without_a_hud_it_fades_and_says_so_once()
    {
        using var world = DressingFixture.World();
        var hud = world.CreateObject("HUD");
        hud.AddComponent<RectTransform>();
        var canvas = hud.AddComponent<Canvas>();
        hud.AddComponent<UIManager>();
        var fade = Fader(world, f => f.PressToFade = KeyCode.H);
        world.Frames(1);

        world.Input.Enqueue(InputEvent.KeyPress(KeyCode.H));
        world.Frames(1);
        // The release is only queued here and no later frame of this world reads it; the
        // assertions look at the state left by the press.
        world.Input.Enqueue(InputEvent.KeyRelease(KeyCode.H));
        Assert.True(fade.CanFade);
        Assert.False(canvas.Enabled);

        using var bare = DressingFixture.World();
        var lone = Fader(bare, f => f.PressToFade = KeyCode.H);
        bare.Frames(1);
        // Three full presses, each with its own release frame, give the missing HUD three chances
        // to be reported. The log must still hold a single such line.
        for (int i = 0; i < 3; i++)
        {
            bare.Input.Enqueue(InputEvent.KeyPress(KeyCode.H));
            bare.Frames(1);
            bare.Input.Enqueue(InputEvent.KeyRelease(KeyCode.H));
            bare.Frames(1);
        }
        Assert.True(lone.CanFade);
        Assert.True(lone.GetComponent<SpriteRenderer>()!.Color.a > 0f);
        Assert.Single(bare.Log.Lines, l => l.Text.Contains("no in-level HUD", StringComparison.Ordinal));
    }
}
