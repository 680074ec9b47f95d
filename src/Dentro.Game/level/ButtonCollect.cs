using Dentro.Engine.Audio;

namespace Dentro.Game;

/// <summary>
/// A button pickup: a floating essence that a live blob takes. Its carrier flies to the place of an on-screen
/// control, where the control's hint then shows. It keeps no record: every load of the level brings it back.
/// </summary>
public class ButtonCollect : EssencePickup
{
#pragma warning disable CS0649 // set by content
    /// <summary>The hint shown when the carrier arrives.</summary>
    [EditorField] private ShowButtonTut? _showButtonTut;

    /// <summary>Where the carrier flies: the on-screen control whose hint then shows.</summary>
    [EditorField] private Transform? buttonTranform;

    [EditorField] private AudioClip? collectedSound;
#pragma warning restore CS0649

    // The control's place, or the pickup's own without one.
    private Vector3 ControlPosition => buttonTranform is null ? Transform.Position : buttonTranform.Position;

    /// <summary>Takes the pickup: the effects and the carrier only while it is full, then it empties.</summary>
    public override void Collect(bool playEffects)
    {
        Init();
        if (IsFull && playEffects)
            PlayCollectEffects();
        SetCollectStatus();
    }

    private void PlayCollectEffects()
    {
        var music = MusicManager.Instance;
        if (music != null)
            music.PlaySound(collectedSound, 1f);
        PlayTakenEffects();
        var hud = UIManager.Instance;
        if (hud == null || !MustDoUIEffect || MakeCarrier(Transform.Position) is not { } carrier)
            return;
        Vector3 goal = ControlPosition;
        carrier.SetupLifeGiver(new Vector3(goal.x, goal.y, 0f), CarrierSpeed, true, -1, Color, ArrivalCall, true);
        var level = LevelManager.Instance;
        if (level != null)
            level.CurrentLifeGiver = carrier;
    }

    /// <summary>Shows the pickup as taken: trigger off, essence hidden, empty effect playing.</summary>
    public void SetCollectStatus()
    {
        Init();
        ShowTaken();
    }

    /// <summary>The carrier has reached the control: its hint shows.</summary>
    public override void OnLifeGiverArrival()
    {
        if (_showButtonTut != null)
            _showButtonTut.ShowButton();
    }

    /// <summary>
    /// Brings the pickup back (bound in a scene; no reset reaches it otherwise), unless its checkpoint is set in
    /// stone: a carrier flies back from the control, or the one in flight turns back.
    /// </summary>
    public void Reset()
    {
        Init();
        if (Checkpoint == null || !Checkpoint.SetInStone)
        {
            var level = LevelManager.Instance;
            var hud = UIManager.Instance;
            bool inFlight = level != null && level.CurrentLifeGiver != null;
            if (!inFlight && hud != null)
            {
                if (MakeCarrier(ControlPosition) is { } carrier)
                    carrier.SetupLifeGiverReturn(Transform.Position, Color, ResetCollectable);
            }
            else if (level != null)
            {
                level.ReturnCurrentLifeGiver();
            }
            RestoreGlow();
        }
        StopAllRoutines();
    }
}
