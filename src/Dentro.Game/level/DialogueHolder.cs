using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The speech bubble of a talking character (child 1 of its <see cref="CharacterDialogue"/>): a bubble sprite (pivot
/// at its top-left corner) with a text mesh (child 0) and a bobbing marker that says more is to come (child 2). When
/// it starts it word-wraps its lines; <see cref="UpdateDialogue"/> picks the next line (in order, at random, or
/// alternating with the partner's replies) and sizes the bubble for it; the bubble grows to that size every frame,
/// types the line one character at a time on the fixed step once it has grown (two a step while space is held), and
/// stands over whoever speaks: the character, its partner or the blob.
/// </summary>
public class DialogueHolder : Behaviour
{
    /// <summary>Border around the text as a fraction of the bubble's start size.</summary>
    public const float TextBorderPercentage = 0.125f;

    /// <summary>Fewer characters a line than this would loop the wrap for ever.</summary>
    public const int MinLineCharMax = 2;

    /// <summary>Longest line content may give; a line of 100,000 characters allocated 1.9 GB in three frames.</summary>
    public const int MaxLineLength = 500;

    // How fast the bubble grows toward the size of its line: the fraction of what is left, per second.
    private const float GrowthRate = 14f;

    public bool RandomDialogue;
    public bool ProgressionDialogue;
    public bool InteractiveDialogue;
    public bool AutoProgress;
    public float AutoProgressDelay;

    /// <summary>The character (not its partner) is speaking.</summary>
    public bool NPCTurn;

    /// <summary>Read by the character: a new talk starts from the first line.</summary>
    public bool ResetOnEnter;

    /// <summary>Characters per wrapped line; raised to 2 when set lower.</summary>
    [ValueRange(0, 200)]
    public int LineCharMax = 20;

    /// <summary>The lines; each is at most <see cref="MaxLineLength"/> characters long (a bubble holds a sentence or two).</summary>
    [TextLimit(MaxLineLength)]
    public string[] Dialogues =
    [
        "DON'T TOUCHME!fffffffffffffffffffffffffffffffffffffffffffffff",
        "GET AWAY FROM ME!",
        "BLAH BLAH BLAH here!",
    ];

    /// <summary>In interactive mode, the partner's reply to each line (an empty entry: no reply).</summary>
    [TextLimit(MaxLineLength)]
    public string[] PartnerResponses = [];

    /// <summary>The partner's body: its parent carries the partner's <see cref="CharacterDialogue"/>.</summary>
    public SceneObject? PartnerObject;

    /// <summary>Index of the next line.</summary>
    public int CurDialogue;

    /// <summary>Type the text out character by character.</summary>
    public bool UnfoldStrings = true;

    /// <summary>Seconds between typed characters.</summary>
    public float DelayBetweenStrings;

    public string _curString = string.Empty;
    public bool IsUnfolding;

    /// <summary>The bubble has reached its size and the text shows.</summary>
    public bool _displayText;

    public SceneObject? _pointerObject;

    /// <summary>Where the bubble stands while the character speaks.</summary>
    public Vector3 StartPosition;

    /// <summary>The bubble's offset from its parent when it started.</summary>
    public Vector3 DifferenceInPosition;

    // Not editable: the border around the text as a fraction of the bubble's start size.
    private readonly float _textBorderPercentage = TextBorderPercentage;
    private Vector3 _startSize;
    private SpriteRenderer? _render;
    private TextMesh? _text;
    private Renderer? _textSize;
    private Vector3 _goalTextBoxSize;
    private Vector3 _startBoundsSize;
    private float _curDelayTime;
    private string GoalString = string.Empty;
    private int _curStringProgression;
    private SpriteRenderer? _pointerRenderer;
    // Every typed prefix of the line, made when the line is chosen, so typing allocates nothing.
    private string[] _prefixes = [string.Empty];

    /// <summary>The line being said.</summary>
    public string CurrentLine => GoalString;

    /// <summary>The bubble scale that fits the current line.</summary>
    public Vector3 GoalTextBoxSize => _goalTextBoxSize;

    /// <summary>The bubble sprite's world size at its editor scale.</summary>
    public Vector3 StartBoundsSize => _startBoundsSize;

    /// <summary>The bubble's local scale in the scene.</summary>
    public Vector3 StartSize => _startSize;

    public TextMesh? TextMesh => _text;

    protected override void Start()
    {
        _startSize = Transform.LocalScale;
        _render = GetComponent<SpriteRenderer>();
        UseTopLeftPivot();
        var textChild = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        _text = textChild is null ? null : textChild.Owner.GetComponent<TextMesh>();
        _textSize = _text;
        _startBoundsSize = _render != null ? _render.Bounds.Size : Vector3.One;
        var pointer = Transform.ChildCount > 2 ? Transform.GetChild(2) : null;
        _pointerObject = pointer is null ? null : pointer.Owner;
        _pointerRenderer = _pointerObject == null ? null : _pointerObject.GetComponent<SpriteRenderer>();
        if (_text == null)
            Log.Error($"{Owner.Name}: a speech bubble needs a text mesh on its first child");

        StartPosition = Transform.Position;
        var parent = Transform.Parent;
        DifferenceInPosition = parent is null ? Vector3.Zero : Transform.Position - parent.Position;

        // Neither the text nor the marker may follow the bubble's scale.
        if (textChild is not null)
            textChild.SetParent(parent, true);
        if (pointer is not null)
            pointer.SetParent(null, true);

        Transform.LocalScale = new Vector3(0f, 0f, 1f);
        if (textChild is not null)
            textChild.LocalScale = Vector3.One;
        if (pointer is not null)
            pointer.LocalScale = Vector3.One;

        if (LineCharMax < MinLineCharMax)
        {
            Log.Warning($"{Owner.Name}: LineCharMax {LineCharMax} is below {MinLineCharMax}; using {MinLineCharMax}");
            LineCharMax = MinLineCharMax;
        }
        Dialogues = SplitStrings(Dialogues ?? []);
        PartnerResponses = SplitStrings(PartnerResponses ?? []);
    }

    // The bubble grows from its top-left corner, from which its text and marker are placed; a picture with its
    // pivot elsewhere (the art's are centred) is drawn from a copy pivoted there.
    private void UseTopLeftPivot()
    {
        if (_render == null || _render.Sprite is not { } sprite)
            return;
        var topLeft = new Vector2(0f, sprite.Rect.height);
        if (sprite.Pivot != topLeft)
            _render.Sprite = new Sprite(sprite.Texture, sprite.Rect, topLeft, sprite.PixelsPerUnit, sprite.Border) { Name = sprite.Name };
    }

    /// <summary>Word-wraps every entry in place at <see cref="LineCharMax"/> characters a line; returns the same array.</summary>
    public string[] SplitStrings(string[] strings)
    {
        ArgumentNullException.ThrowIfNull(strings);
        int max = Math.Max(LineCharMax, MinLineCharMax);
        for (int i = 0; i < strings.Length; i++)
            strings[i] = Wrap(strings[i] ?? string.Empty, max);
        return strings;
    }

    private static string Wrap(string s, int max)
    {
        int n = s.Length / max;
        if (n < 1)
            return s;
        int end = max;
        for (int k = 0; k < n; k++)
        {
            int pos = end - 1;
            if (pos < 0 || pos >= s.Length)
                break;
            int split;
            if (s[pos] == ' ')
            {
                split = pos;
            }
            else
            {
                // The look-back limit counts from the start of the text, not from the last break.
                int lo = k * max;
                int back = ScrubStringForSpace(-1, s, pos, lo);
                int ahead = ScrubStringForSpace(1, s, pos, lo);
                split = pos - back < ahead - pos ? back : ahead;
            }
            string head = s[..split];
            string tail = s[split..];
            if (tail.StartsWith(' '))
                tail = tail[1..];
            if (tail.Length > 0)
                s = head + "\n" + tail;
            end = split + max;
        }
        return s;
    }

    /// <summary>
    /// From <paramref name="startPos"/> (included) the first index, stepping by <paramref name="direction"/>, that holds a
    /// space; the walk stops at the index it has reached once that is at most <paramref name="minVal"/>, at least the
    /// last index, or 0.
    /// </summary>
    public static int ScrubStringForSpace(int direction, string str, int startPos, int minVal)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (str.Length == 0)
            return 0;
        int i = Math.Clamp(startPos, 0, str.Length - 1);
        int step = direction < 0 ? -1 : 1;
        while (true)
        {
            if (str[i] == ' ')
                return i;
            if (i <= minVal || i >= str.Length - 1 || i <= 0)
                return i;
            i += step;
        }
    }

    /// <summary>The bubble scale at which its sprite holds text of size <paramref name="test"/> with the border on every side.</summary>
    public static Vector3 CrunchDesiredSize(Vector3 test, Vector3 current)
    {
        float cx = current.x != 0f ? current.x : 1f;
        float cy = current.y != 0f ? current.y : 1f;
        return new Vector3((2f * TextBorderPercentage * cx + test.x) / cx, (2f * TextBorderPercentage * cy + test.y) / cy, 1f);
    }

    /// <summary>Chooses the next line (<paramref name="update"/> asks an interactive talk to change turns) and starts showing it.</summary>
    public void UpdateDialogue(bool update)
    {
        if (!ChooseLine(update))
        {
            ShowNothing();
            return;
        }
        if (_text != null)
            _text.Text = GoalString;
        _curDelayTime = DelayBetweenStrings;
        _prefixes = Prefixes(GoalString);
        _curString = string.Empty;
        IsUnfolding = true;
        _displayText = false;
        var t = _textSize != null ? _textSize.Bounds.Size : Vector3.Zero;
        _goalTextBoxSize = CrunchDesiredSize(t, _startBoundsSize);
        _curStringProgression = 0;
        if (UnfoldStrings && _text != null)
            _text.Text = string.Empty;
    }

    // False when the line cannot be chosen; the caller then shows nothing.
    private bool ChooseLine(bool update)
    {
        var lines = Dialogues ?? [];
        if (RandomDialogue)
        {
            if (lines.Length == 0)
                return Missing("has no lines");
            GoalString = PickRandomLine(lines);
            return true;
        }
        if (InteractiveDialogue)
        {
            var replies = PartnerResponses ?? [];
            if (replies.Length < lines.Length)
                return Missing($"has {replies.Length} partner responses for {lines.Length} lines");
            int replyIndex = Math.Max(CurDialogue - 1, 0);
            bool noReply = replyIndex < replies.Length && string.IsNullOrEmpty(replies[replyIndex]);
            if (update)
                NPCTurn = noReply || !NPCTurn;
            if (NPCTurn)
            {
                if (!noReply)
                    Transform.LocalScale = Vector3.Zero;
                if (CurDialogue >= 0 && CurDialogue < lines.Length)
                {
                    GoalString = lines[CurDialogue] ?? string.Empty;
                    CurDialogue++;
                }
            }
            else
            {
                if (replyIndex >= replies.Length)
                    return Missing($"has no partner response {replyIndex}");
                Transform.LocalScale = Vector3.Zero;
                GoalString = replies[replyIndex] ?? string.Empty;
            }
            return true;
        }
        if (ProgressionDialogue)
        {
            if (CurDialogue >= 0 && CurDialogue < lines.Length)
            {
                NPCTurn = true;
                GoalString = lines[CurDialogue] ?? string.Empty;
                CurDialogue++;
            }
            return true;
        }
        if (CurDialogue < 0 || CurDialogue >= lines.Length)
            return Missing($"has no line {CurDialogue} (it has {lines.Length})");
        GoalString = lines[CurDialogue] ?? string.Empty;
        return true;
    }

    // Draws again until the text differs from the current line; lines that are all the same text are shown as they are.
    private string PickRandomLine(string[] lines)
    {
        if (lines.Length == 1)
            return lines[0] ?? string.Empty;
        bool anyOther = false;
        foreach (var line in lines)
            anyOther |= (line ?? string.Empty) != GoalString;
        if (!anyOther)
            return GoalString;
        var random = GameplayRandom.Of(World);
        while (true)
        {
            var line = lines[random.Range(0, lines.Length)] ?? string.Empty;
            if (line != GoalString)
                return line;
        }
    }

    private bool Missing(string what)
    {
        Log.Warning($"{Owner.Name}: the speech bubble {what}; it shows nothing");
        return false;
    }

    private void ShowNothing()
    {
        GoalString = string.Empty;
        _prefixes = [string.Empty];
        _curString = string.Empty;
        IsUnfolding = false;
        _displayText = false;
        _goalTextBoxSize = Vector3.Zero;
        Transform.LocalScale = Vector3.Zero;
        if (_text != null)
            _text.Text = string.Empty;
    }

    protected override void FixedStep()
    {
        if (UnfoldStrings && _text != null)
            _text.Text = _curString;
        if (IsUnfolding && _displayText)
            CountdownCharacter();
    }

    private void CountdownCharacter()
    {
        if (_curStringProgression >= GoalString.Length)
            IsUnfolding = false;
        if (_curDelayTime > 0f)
        {
            _curDelayTime -= Time.DeltaTime;
            return;
        }
        if (_curStringProgression < GoalString.Length)
            AddCharacterToString();
        _curDelayTime = DelayBetweenStrings;
        if (World.Input.IsHeld(KeyCode.Space) && _curStringProgression < GoalString.Length)
            AddCharacterToString();
        if (_curStringProgression < GoalString.Length)
            return;
        IsUnfolding = false;
        if (ProgressionDialogue && AutoProgress)
            StartRoutine(StartAutoProgressDelay(AutoProgressDelay));
    }

    private void AddCharacterToString()
    {
        _curStringProgression++;
        _curString = _prefixes[_curStringProgression];
    }

    private static string[] Prefixes(string line)
    {
        var prefixes = new string[line.Length + 1];
        for (int i = 0; i <= line.Length; i++)
            prefixes[i] = line[..i];
        return prefixes;
    }

    /// <summary>Routine: after <paramref name="period"/> seconds the next line, unless the lines are already past their end.</summary>
    public IEnumerator<Wait> StartAutoProgressDelay(float period)
    {
        yield return Wait.ForSeconds(period);
        int count = Dialogues.Length;
        if (CurDialogue > count)
            yield break;
        UpdateDialogue(true);
        // Past the end, so a later automatic progress does nothing.
        if (CurDialogue == count && !NPCTurn)
            CurDialogue++;
    }

    protected override void Update()
    {
        Grow();
        Place();
        var b = BubbleSize;
        var pos = Transform.Position;
        var s = _startBoundsSize;
        if (_text != null)
            _text.Transform.Position = new Vector3(pos.x + _textBorderPercentage * s.x, pos.y - _textBorderPercentage * s.y, 0f);
        if (_pointerObject != null)
        {
            _pointerObject.Transform.Position = new Vector3(pos.x + b.x - 0.11f * s.x,
                pos.y - b.y + 0.1f * s.x + UtilityFunctions.BobWave(-2f, 2f, 0.4f, 0f), 0f);
        }
        _displayText = MathF.Abs(Transform.LocalScale.x - _goalTextBoxSize.x) <= 0.01f;
        if (_text != null)
            _text.Color = _displayText ? Color.White : Color.White.WithAlpha(0f);
        if (_pointerRenderer != null)
            _pointerRenderer.Color = ShowsMarker ? Color.White : Color.White.WithAlpha(0f);
    }

    private bool ShowsMarker => !IsUnfolding && _displayText && ProgressionDialogue && Transform.LocalScale.x > 0f
        && (CurDialogue < Dialogues.Length || (InteractiveDialogue && NPCTurn));

    private Vector3 BubbleSize => _render != null ? _render.Bounds.Size : Vector3.Zero;

    private bool HasReplies => PartnerResponses is { Length: > 0 };

    private void Grow()
    {
        var scale = Transform.LocalScale;
        var goal = new Vector3(_goalTextBoxSize.x, _goalTextBoxSize.y, 1f);
        if (scale == goal)
            return;
        float f = Scalar.Clamp01(GrowthRate * Time.DeltaTime);
        var next = Vector3.Lerp(scale, goal, f);
        if (MathF.Abs(next.x - goal.x) <= 0.005f && MathF.Abs(next.y - goal.y) <= 0.005f)
            next = goal;
        Transform.LocalScale = next;
    }

    private void Place()
    {
        var partner = PartnerDialogue;
        if (NPCTurn || RandomDialogue)
        {
            Transform.Position = StartPosition;
            if (partner != null && HasReplies)
                partner.BobCharacterScale(false);
            return;
        }
        if (!HasReplies)
            return;
        Vector3 anchor;
        Vector3 size;
        if (PartnerObject != null)
        {
            if (partner != null)
                partner.BobCharacterScale(IsUnfolding && _displayText);
            var parent = PartnerObject.Transform.Parent;
            anchor = parent is null ? PartnerObject.Transform.Position : parent.Position;
            var wiggle = PartnerObject.GetComponent<LevelDressing_Wiggle>();
            size = wiggle != null ? wiggle.StartRenderSize : Vector3.Zero;
        }
        else
        {
            var player = World.FindWithTag(GameTags.Player);
            if (player == null)
                return;
            anchor = player.Transform.Position;
            var draw = player.GetComponent<DrawCharacter>();
            size = draw != null ? new Vector3(draw.Size.x, draw.Size.y, 0f) : Vector3.Zero;
        }
        var b = BubbleSize;
        Transform.Position = anchor + new Vector3(size.x + 30f, size.y + b.y + 5f, 0f);
    }

    private CharacterDialogue? PartnerDialogue
    {
        get
        {
            if (PartnerObject == null)
                return null;
            var parent = PartnerObject.Transform.Parent;
            return parent is null ? null : parent.Owner.GetComponent<CharacterDialogue>();
        }
    }
}
