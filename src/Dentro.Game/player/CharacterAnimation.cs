namespace Dentro.Game;

/// <summary>
/// The blob's outline animation: which named key frame the outline follows, the bendy frames that hand over to a
/// follow-up frame once they have arrived, and the texture by name. This part holds the frame choice the controller
/// makes every frame; the springs that carry the outline and the eyes come with the eye animation.
/// </summary>
public class CharacterAnimation : Behaviour
{
    public List<AnimationKeyFrame> Frames = [];

    /// <summary>The frame being followed; none stops the animation.</summary>
    public AnimationKeyFrame? CurrentFrame;

    /// <summary>Index into <see cref="Frames"/> of the frame followed from the start.</summary>
    public int index;

    /// <summary>0: follow <see cref="CurrentFrame"/>; 1: play a bendy frame.</summary>
    public int update;

    /// <summary>The effect object shown for one skin; most skins have none.</summary>
    public SceneObject? circle;

    /// <summary>Local position of <see cref="circle"/> per shape: Normal, Long, Flat.</summary>
    public Vector3[] circlePos = new Vector3[3];

    private int _bendyCondition;
    private string _transitionFrame = string.Empty;
    private DrawCharacter? _drawCharacter;
    private readonly HashSet<string> _reportedNames = [];

    /// <summary>Name of the texture asked for last.</summary>
    public string CurrentSprite { get; private set; } = string.Empty;

    /// <summary>The frame that follows the bendy frame.</summary>
    public string TransitionFrame => _transitionFrame;

    /// <summary>Which control point of the top-right corner ends a bendy frame: 1 the first, anything else the second.</summary>
    public int BendyCondition => _bendyCondition;

    protected override void Start()
    {
        _drawCharacter = GetComponent<DrawCharacter>();
        if (index >= 0 && index < Frames.Count)
            CurrentFrame = Frames[index];
        SetBaseEyes();
    }

    /// <summary>Follows the frame of that name; a name no frame has keeps the current frame and is reported once.</summary>
    public void SetFrame(string name)
    {
        if (!TryFind(name, out var frame))
            return;
        CurrentFrame = frame;
        SetBaseEyes();
    }

    /// <summary>Plays bendyFrame from the corners' present rest positions, then hands over to transitionFrame.</summary>
    public void SetBendyFrame(string bendyFrame, string transitionFrame, int conditionIndex)
    {
        SetBendyPoints();
        if (TryFind(bendyFrame, out var frame))
            CurrentFrame = frame;
        update = 1;
        _bendyCondition = conditionIndex;
        _transitionFrame = transitionFrame;
        SetBaseEyes();
    }

    /// <summary>Asks for the blob's texture by name.</summary>
    public void SetSprite(string sprite) => CurrentSprite = sprite;

    private bool TryFind(string name, out AnimationKeyFrame frame)
    {
        foreach (var f in Frames)
        {
            if (f.Name == name)
            {
                frame = f;
                return true;
            }
        }
        frame = null!;
        // The controller asks every frame: say it once per name.
        if (_reportedNames.Add(name))
            Log.Warning($"{Name}: no key frame named \"{name}\"; the outline keeps its current frame");
        return false;
    }

    private void SetBendyPoints()
    {
        var draw = _drawCharacter != null ? _drawCharacter : GetComponent<DrawCharacter>();
        if (draw == null)
            return;
        foreach (var key in draw.AnimationKeyPoints)
        {
            var rest = key.Point.StaticPosition;
            key.Point.BendyPosition = rest;
            key.ControlPoint1.BendyPosition = rest;
            key.ControlPoint2.BendyPosition = rest;
        }
    }

    private void SetBaseEyes()
    {
        var player = CharacterBehaviour.Instance;
        if (circle == null || player == null || circlePos.Length < 3)
            return;
        switch (player.SquashStates.CurrentState.Shape)
        {
            case SHAPE.Normal: circle.Transform.LocalPosition = circlePos[0]; break;
            case SHAPE.Long: circle.Transform.LocalPosition = circlePos[1]; break;
            case SHAPE.Flat: circle.Transform.LocalPosition = circlePos[2]; break;
        }
    }
}
