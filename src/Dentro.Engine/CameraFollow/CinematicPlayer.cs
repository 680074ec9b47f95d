namespace Dentro.Engine.CameraFollow;

/// <summary>
/// A scripted camera move: <see cref="Play"/> takes control of the rig and holds each shot of <see cref="Shots"/>
/// in turn for its hold time (scaled), then gives control back and raises <see cref="Finished"/>. Plays are counted
/// so tests can see that a cinematic was started.
/// </summary>
public class CinematicPlayer : Behaviour
{
    public List<CinematicShot> Shots = [];

    /// <summary>The rig to drive; when unset, the first rig in the world at play time.</summary>
    public CameraRig? Rig;

    private CameraRig? _driven;
    private int _shot = -1;
    private float _held;

    /// <summary>Times <see cref="Play"/> was called.</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => _shot >= 0;

    /// <summary>Index of the shot being held, or -1.</summary>
    public int CurrentShot => _shot;

    /// <summary>Raised once the last shot's hold ends (not on <see cref="Stop"/>).</summary>
    public event Action<CinematicPlayer>? Finished;

    /// <summary>Starts from the first shot (restarting if playing).</summary>
    public void Play()
    {
        PlayCount++;
        _driven = Rig != null ? Rig : World.FindFirst<CameraRig>();
        _shot = -1;
        Advance();
    }

    /// <summary>Ends the cinematic where it is and gives the camera back.</summary>
    public void Stop()
    {
        if (_shot < 0)
            return;
        _shot = -1;
        Release();
    }

    protected internal override void Update()
    {
        if (_shot < 0)
            return;
        _held += Time.DeltaTime;
        while (_shot >= 0 && _held >= Shots[_shot].Hold - 1e-6f)
        {
            _held -= Shots[_shot].Hold;
            Advance();
        }
    }

    private void Advance()
    {
        _shot++;
        if (_shot >= Shots.Count)
        {
            _shot = -1;
            Release();
            Finished?.Invoke(this);
            return;
        }
        if (_shot == 0)
            _held = 0f;
        var s = Shots[_shot];
        if (_driven != null)
            _driven!.TakeControl(s.Position, s.Size);
    }

    private void Release()
    {
        if (_driven != null)
            _driven!.GiveBackControl();
        _driven = null;
    }
}
