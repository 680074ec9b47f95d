using Dentro.Engine.Rendering;

namespace Dentro.Game;

// Placing the player back: the respawn state the checkpoint asks for, and moving the player by its anchor.
public partial class CharacterBehaviour
{
    /// <summary>Moves the player object so that <see cref="PlayerAnchor"/> lands on position.</summary>
    public void SetPosition(Vector3 position)
    {
        Vector3 offset = AnchorPosition - Transform.Position;
        Transform.Position = position - offset;
    }

    /// <summary>Gives control back (or not), turns gravity on and enables the body.</summary>
    public void EnableMovement(bool givePlayerControl)
    {
        HasControl = givePlayerControl;
        var body = PhysicsBody;
        if (body != null)
        {
            body.ApplyGravity = true;
            body.Enabled = true;
        }
    }

    /// <summary>
    /// The respawn state: shown, input, body and collider on, control back, still, dash directions re-armed unless a
    /// no-dash timer runs, state NORMAL, not dead, and the move buttons accepted again (a death switched them off).
    /// </summary>
    public void ResetPlayer()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
            renderer.Enabled = true;
        if (_charInput != null)
            _charInput.Enabled = true;
        var body = PhysicsBody;
        if (body != null)
            body.Enabled = true;
        if (_collider != null)
            _collider.Enabled = true;
        EnableMovement(true);
        var draw = DrawCharacter;
        if (draw != null)
        {
            draw.PlayEyeParticles();
            draw.CanAnimateEyes = true;
            draw.ResetColor();
            draw.SetEyeLayer("Player");
            draw.SetEyeSortingLayer(draw.SpriteProps);
        }
        if (body != null)
            body.Velocity = Vector3.Zero;
        if (_charInput != null)
        {
            _charInput.PlayerHExternalSpeed = 0f;
            _charInput.PlayerHMoveSpeed = 0f;
        }
        if (!_noDashTimerOn)
        {
            CanSideDash = true;
            CanDashUp = true;
            CanDownDash = true;
        }
        ChangeMovementState(MOVEMENTSTATE.NORMAL);
        _isDead = false;
        if (_joystick != null)
            _joystick.ResetMoveButton();
    }

    /// <summary>The wall-hit sound, muted in developer mode.</summary>
    public void HorizontalImpactSound()
    {
        if (!DevKeys)
            PlaySound(hitWallSound);
    }
}
