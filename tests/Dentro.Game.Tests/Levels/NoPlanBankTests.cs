/*
 * Checks the bank of inputs in both its forms, with and without the closing of a card. Each script
 * is parsed to show that it holds events, and the closing form is compared with the plain one by
 * input name.
 */
using Dentro.Engine.Interface;
using Dentro.Gates;

namespace Dentro.Game.Tests.Levels;

/// <summary>The no-plan bank: the same inputs every time, each a script that parses, the scripted ones within the bank's frames.</summary>
public class NoPlanBankTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bank_is_the_same_every_time_and_every_input_is_a_script_within_its_frames(bool closer)
    {
        var bank = NoPlanBank.For(closer);
        Assert.Equal(bank, NoPlanBank.For(closer));
        // Names must be unique, since the test below looks inputs up by name with Single.
        Assert.Equal(bank.Count, bank.Select(i => i.Name).Distinct().Count());
        foreach (var input in bank)
        {
            var script = InputScript.Parse(input.Script);
            Assert.NotEmpty(script.Events);
            // Only inputs without a seed are held to the frame limit; the seeded random ones are
            // exempt.
            if (input.Seed is null)
                Assert.True(script.Events[^1].Frame <= NoPlanBank.Frames, input.Name);
        }
        Assert.Equal(NoPlanBank.RandomSeeds.Length, bank.Count(i => i.Seed is not null));
    }

    [Fact]
    public void The_card_closing_inputs_tap_the_card_and_press_the_walk_again()
    {
        var plain = NoPlanBank.For(false).Single(i => i.Name == "hold right");
        var closing = NoPlanBank.For(true).Single(i => i.Name == "hold right (card closed)");
        Assert.DoesNotContain("down 640 240", plain.Script, StringComparison.Ordinal);
        Assert.Contains($"{NoPlanBank.CardTap} down 640 240", closing.Script, StringComparison.Ordinal);
        // The walk key is pressed again 11 frames after the tap.
        Assert.Contains($"{NoPlanBank.CardTap + 11} keydown d", closing.Script, StringComparison.Ordinal);
        Assert.Contains("key return", closing.Script, StringComparison.Ordinal);
    }
}
