/*
 * Checks how the drawing component's colour set-up reaches a pulse's particle systems. A pulse
 * with two or three particle children is built in the player rig's world, two distinct colours are
 * set on the player's drawing, and one SetupColors call must hand them out by child index.
 */
using Dentro.Engine;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Controller;

namespace Dentro.Game.Tests.Player;

/// <summary>The blob's colour set-up reaching the particles of the reform pulse.</summary>
public sealed class BlobColourTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(2)] // a pulse with fewer particle children colours those it has
    public void The_reform_pulse_particles_take_the_main_the_accent_dash_and_the_main_colour(int children)
    {
        using var rig = new PlayerRig();
        var pulse = rig.World.CreateObject("Reform Pulse");
        pulse.AddComponent<ReformPulseBehaviour>();
        var systems = new ParticleSystem[children];
        for (int i = 0; i < children; i++)
        {
            var child = rig.World.CreateObject($"Pulse Particles {i}");
            child.Transform.SetParent(pulse.Transform, false);
            systems[i] = child.AddComponent<ParticleSystem>();
            // Switched on beforehand, so the later check that it is off shows SetupColors cleared
            // it.
            systems[i].RandomBetweenTwoColors = true;
        }
        var draw = rig.Player.DrawCharacter!;
        draw.MainColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        draw.AccentDashParticleColor = new Color(0.9f, 0.8f, 0.7f, 1f);

        draw.SetupColors();

        // Indexed by child: with two children only the main and accent entries are compared.
        Color[] expected = [draw.MainColor, draw.AccentDashParticleColor, draw.MainColor];
        for (int i = 0; i < children; i++)
        {
            Assert.Equal(expected[i], systems[i].StartColor);
            Assert.False(systems[i].RandomBetweenTwoColors);
        }
    }
}
