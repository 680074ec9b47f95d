/*
 * Prints velocity, input speed, anchor, ground contact and state over 45 frames of steering right
 * with ground damping at zero; it asserts nothing, so it fails only when something throws.
 */
using Dentro.Engine;
using Dentro.Game;
using Xunit.Abstractions;

namespace Dentro.Game.Tests.Controller;

public class DbgTests(ITestOutputHelper o)
{
    [Fact]
    public void Dbg()
    {
        using var rig = new PlayerRig(setUp: (_, input) => input.GroundDamping = 0f);
        rig.StandOnFloor();
        rig.Joystick!.SetInputVector(true);
        for (int i = 0; i < 45; i++)
        {
            rig.Step();
            o.WriteLine($"{i} v={rig.Body.Velocity} hs={rig.Input.PlayerHMoveSpeed} a={rig.Anchor} g={rig.Body.Grounded} st={rig.Player.CurrentMovementState}");
        }
    }
}
