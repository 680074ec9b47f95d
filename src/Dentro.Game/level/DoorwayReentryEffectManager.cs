namespace Dentro.Game;

/// <summary>
/// The doorway effect of coming back through a doorway: the effect grows over 1 s, holds, and shrinks over 2 s from
/// 2 s on. With <see cref="AffectPlayer"/> the blob is put at the doorway, frozen and shrunk to nothing inside a copy
/// of <see cref="HolderObject"/>; at 1.5 s the blob is let go at full size, thrown to the right with control back.
/// </summary>
public class DoorwayReentryEffectManager : DoorwayEffectsManager
{
    /// <summary>Seconds the blob is held before it is thrown out.</summary>
    public const float HoldTime = 1.5f;

    /// <summary>The blob's velocity as it is thrown out.</summary>
    public static readonly Vector3 ThrowVelocity = new(1000f, 0f, 0f);

    /// <summary>The external speed that carries the blob on after the throw; the input model clamps it and lets it decay.</summary>
    public const float ThrowExternalSpeed = 2000f;

    /// <summary>Move and hold the blob.</summary>
    public bool AffectPlayer;

    /// <summary>The holder the blob is parented to while held; it carries a <see cref="ScalerObject"/>.</summary>
    public SceneObject? HolderObject;

    /// <summary>The holder made for this effect; left in the scene at scale zero after the release.</summary>
    public SceneObject? _scalerParent;

    private bool _hasPlayed;

    public bool HasPlayed => _hasPlayed;

    protected override void Initialize()
    {
        if (_hasPlayed)
            return;
        TakeEditorScale();
        ScaleSystem(true, 1f);
        StartRoutine(DelayedScale(2f, false, 2f));
        StartRoutine(PlayerMomentumThrow(HoldTime));
        _hasPlayed = true;
        if (!AffectPlayer)
            return;
        var player = CharacterBehaviour.Instance;
        if (player == null)
        {
            Log.Warning($"{Name}: no player to bring back through the doorway");
            return;
        }
        player.SetPosition(Transform.Position);
        CameraBehaviour.FocusCameraOnPlayer(true);
        PlayerAffecting();
    }

    /// <summary>Freezes the blob and holds it, at scale zero, in a fresh holder at the doorway.</summary>
    public void PlayerAffecting()
    {
        var player = CharacterBehaviour.Instance;
        if (player == null)
            return;
        player.KillMovement(false);
        if (HolderObject == null)
        {
            Log.Warning($"{Name}: no holder template; the blob is frozen where it stands until the release");
            return;
        }
        _scalerParent = World.Instantiate(HolderObject, Transform.Position, Transform.Rotation);
        var scaler = _scalerParent.GetComponent<ScalerObject>();
        if (scaler != null)
            scaler.ScaleOnStart = false;
        _scalerParent.Transform.LocalScale = Vector3.Zero;
        // A template kept switched off still makes a live holder: the blob must not go dark inside it.
        _scalerParent.SetActive(true);
        player.SetPosition(Transform.Position);
        player.Transform.SetParent(_scalerParent.Transform);
    }

    /// <summary>Routine: after period seconds of game time the blob is let go, at full size, thrown right, with control.</summary>
    public IEnumerator<Wait> PlayerMomentumThrow(float period)
    {
        yield return Wait.ForSeconds(period);
        var player = CharacterBehaviour.Instance;
        if (player == null)
            yield break;
        player.EnableMovement(true);
        player.Transform.SetParent(null);
        player.Transform.LocalScale = Vector3.One;
        var body = player.PhysicsBody;
        if (body != null)
            body.Velocity = ThrowVelocity;
        var input = player.CharInput;
        if (input != null)
        {
            // The cap is whatever the last push left (none before any): the throw sets its own, or it would be clamped away.
            input.ExternalForceMaxSpeed = MathF.Max(input.ExternalForceMaxSpeed, ThrowExternalSpeed);
            input.PlayerHExternalSpeed = ThrowExternalSpeed;
        }
        player.HasControl = true;
        var draw = player.DrawCharacter;
        if (draw != null)
            draw.PlayEyeParticles();
    }
}
