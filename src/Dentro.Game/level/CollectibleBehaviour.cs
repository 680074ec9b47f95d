using Dentro.Engine.Audio;

namespace Dentro.Game;

/// <summary>
/// The level's collectible, a glowing essence that bobs in place; a live blob's touch takes it. Taking it empties it,
/// fades its glow, shakes the camera and sends a carrier with its colour to its HUD slot; one second after the carrier
/// arrives the control buttons go off and the result panel is set up. The taking is saved at once, unless the
/// collectible lies inside a checkpoint's puzzle area: then the checkpoint commits it when the player leaves the area
/// (or the level is won), and a reset before that sends the essence back.
/// </summary>
/// <remarks>The template is an <see cref="EssencePickup"/>'s.</remarks>
public class CollectibleBehaviour : EssencePickup, IResetable
{
    /// <summary>Set by the checkpoint whose puzzle area holds the collectible, when that checkpoint starts.</summary>
    public bool IsInsideCheckpoint { get; set; }

    /// <summary>The result may open: set when taken with effects, cleared by a reset and <see cref="StopShowResult"/>.</summary>
    public bool canCollect;

    /// <summary>The progress record; the level manager numbers it and lists the same object in the level record.</summary>
    public Collectible Collectible = new();

    public AudioClip? collectedSound;

    private Routine? _showResult;
    private CharacterBehaviour? _taker;

    /// <summary>The running result routine, or null.</summary>
    internal Routine? PendingResult => _showResult is { IsDone: false } r ? r : null;

    /// <summary>Takes the collectible: the effects and the carrier only the first time, then the record and the save.</summary>
    public override void Collect(bool playEffects)
    {
        Init();
        if (IsFull && playEffects)
            PlayCollectEffects();
        SetCollectStatus();
        if (!IsInsideCheckpoint)
            LevelManager.CommitTaking();
    }

    private void PlayCollectEffects()
    {
        canCollect = true;
        _taker = CharacterBehaviour.Instance;
        var game = GameManager.Instance;
        if (game == null || !game.ALLOW_DEV_KEYS)
        {
            var music = MusicManager.Instance;
            if (music != null)
                music.PlaySound(collectedSound, 1f);
        }
        PlayTakenEffects();
        var hud = UIManager.Instance;
        if (hud == null || !MustDoUIEffect || !hud.HasUISprite(Collectible.ID) || MakeCarrier(Transform.Position) is not { } carrier)
            return;
        carrier.SetupLifeGiver(hud.GetWorldSpaceTarget(Collectible.ID), CarrierSpeed, true, Collectible.ID, Color, ArrivalCall, true);
        var level = LevelManager.Instance;
        if (level != null)
            level.CurrentLifeGiver = carrier;
    }

    /// <summary>Shows the collectible as taken: record collected, trigger off, essence hidden, empty effect playing.</summary>
    public void SetCollectStatus()
    {
        Init();
        Collectible.Collected = true;
        ShowTaken();
    }

    /// <summary>The checkpoint's reset: a taking not yet committed is undone and its essence brought back.</summary>
    public void Reset()
    {
        Init();
        canCollect = false;
        if (Collectible.Collected && (Checkpoint == null || !Checkpoint.SetInStone))
        {
            var level = LevelManager.Instance;
            var hud = UIManager.Instance;
            bool inFlight = level != null && level.CurrentLifeGiver != null;
            if (!inFlight && hud != null)
            {
                if (hud.HasUISprite(Collectible.ID) && MakeCarrier(hud.GetWorldSpaceTarget(Collectible.ID)) is { } carrier)
                    carrier.SetupLifeGiverReturn(Transform.Position, Color, ResetCollectable);
            }
            else if (level != null)
            {
                level.ReturnCurrentLifeGiver();
            }
            RestoreGlow();
        }
        Collectible.Collected = false;
        StopAllRoutines();
        _showResult = null;
    }

    /// <summary>The carrier's arrival: the result routine starts; a carrier that came back after a reset refills the collectible.</summary>
    public override void OnLifeGiverArrival()
    {
        // One result routine at a time: a second arrival restarts the wait instead of opening the result twice.
        StopRoutine(_showResult);
        _showResult = StartRoutine(ShowResult());
        if (!Collectible.Collected)
            ResetCollectable();
    }

    /// <summary>Routine: 1 s later, unless a reset or a death came in between, the controls go off and the result is set up.</summary>
    public IEnumerator<Wait> ShowResult()
    {
        // Kept and rearmed: the carrier's arrival starts it, and one is made then only if the kept one still runs.
        _resultSteps = (_resultSteps ??= new WaitThen(ShowResultNow)).Again(1f);
        return _resultSteps;
    }

    private WaitThen? _resultSteps;

    // While the level loads, so the arrival's start of it allocates nothing.
    protected override void Initialize()
    {
        base.Initialize();
        _resultSteps ??= new WaitThen(ShowResultNow);
    }

    private void ShowResultNow()
    {
        _showResult = null;
        if (!canCollect)
            return;
        // A death in this second ends in a respawn or a reload (the player destroyed), whatever the area's
        // checkpoint resets.
        if (_taker is not null && (_taker == null || _taker.IsDead))
        {
            canCollect = false;
            return;
        }
        // Winning commits a taking the area's checkpoint has not committed yet.
        if (IsInsideCheckpoint && Collectible.Collected)
        {
            if (Checkpoint != null)
                Checkpoint.CommitCollectible();
            else
                LevelManager.CommitTaking();
        }
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.ControllButton(false, -1);
        var game = GameManager.Instance;
        var settings = game == null ? null : game.settingPanel;
        if (settings != null)
            settings.SetupShowPanelResult();
    }

    /// <summary>A pending result will not open.</summary>
    public void StopShowResult() => canCollect = false;
}
