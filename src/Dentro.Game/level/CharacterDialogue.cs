using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A character that talks to the blob through its speech bubble. Its children, in order: the talk prompt (a sprite),
/// the <see cref="DialogueHolder"/>, the body sprite that bobs while it speaks, and a part only a partner hides. Its
/// trigger collider is "near": a prompted character shows the prompt there and starts on a release of space; an
/// automatic one starts after <see cref="DialogueTriggerDelay"/>. Space advances a started talk. The dialogue key is
/// read once a frame, so a frame with several physics steps advances once and a frame with none still sees it.
/// </summary>
public class CharacterDialogue : Behaviour
{
    /// <summary>The dialogue key.</summary>
    public const KeyCode DialogueKey = KeyCode.Space;

    private const float LeaveDelay = 0.5f;

    /// <summary>The talk starts by itself when the player enters.</summary>
    public bool AutoPopUp;

    /// <summary>The leave countdown holds at 0.5 s while a line is still typing.</summary>
    public bool FinishSentenceAfterLeave;

    /// <summary>After the last line, control comes back and the bubble's close delay runs.</summary>
    public bool CloseOnEnd;

    /// <summary>The player has no control while the talk runs.</summary>
    public bool DisablePlayer;

    public float DialogueTriggerDelay;

    public bool IsDelaying;

    /// <summary>Once the player enters, the character follows the player.</summary>
    public bool AttachToPlayer;

    /// <summary>Only answers inside another character's talk: ignores contacts, shows no prompt or bubble of its own.</summary>
    public bool IsConversationPartner;

    private DialogueHolder? _dialogue;
    private bool _hasSentClose;
    private float _curDelayTime;
    private bool _hasDelayed = true;
    private float _curDialogueDelay;
    private SceneObject? _talkPrompt;
    private SpriteRenderer? _promptRenderer;
    private bool _hasTriggerredDialogue;
    private bool _triggerConversation;
    private bool _playerDialogueHack;
    private bool _hasEntered;
    private SceneObject? _playerObject;
    private int _playerContacts;

    /// <summary>The speech bubble on child 1.</summary>
    public DialogueHolder? Dialogue => _dialogue;

    /// <summary>The talk has been started for this visit.</summary>
    public bool HasTriggeredDialogue => _hasTriggerredDialogue;

    /// <summary>The close step has run for this talk.</summary>
    public bool HasSentClose => _hasSentClose;

    /// <summary>The character follows the player.</summary>
    public bool FollowsPlayer => _playerDialogueHack;

    public bool HasEntered => _hasEntered;

    public SceneObject? TalkPrompt => _talkPrompt;

    protected override void Start()
    {
        _talkPrompt = Child(0);
        _promptRenderer = _talkPrompt == null ? null : _talkPrompt.GetComponent<SpriteRenderer>();
        if (_promptRenderer != null)
            _promptRenderer.Color = Color.White.WithAlpha(0f);
        var holder = Child(1);
        _dialogue = holder == null ? null : holder.GetComponent<DialogueHolder>();
        if (_dialogue == null)
            Log.Error($"{Owner.Name}: a talking character needs a speech bubble on its second child");
        if (!IsConversationPartner)
            return;
        if (_talkPrompt != null)
            _talkPrompt.SetActive(false);
        if (_dialogue != null && _dialogue._pointerObject != null)
            _dialogue._pointerObject.SetActive(false);
        if (holder != null)
            holder.SetActive(false);
        var hidden = Child(3);
        if (hidden != null)
            hidden.SetActive(false);
    }

    private SceneObject? Child(int index) => Transform.ChildCount > index ? Transform.GetChild(index).Owner : null;

    private Transform? Body => Transform.ChildCount > 2 ? Transform.GetChild(2) : null;

    protected override void Update()
    {
        ReadDialogueKey();
        var bubble = _dialogue;
        if (FinishSentenceAfterLeave && !_hasDelayed && bubble != null && bubble.IsUnfolding)
            _curDelayTime = LeaveDelay;
        if (_curDelayTime <= 0f && !_hasDelayed)
        {
            Log.Info("YeahItTransitions");
            _hasDelayed = true;
        }
        else
        {
            _curDelayTime -= Time.DeltaTime;
        }
        if (_promptRenderer != null)
            _promptRenderer.Color = Color.Lerp(_promptRenderer.Color, Color.White.WithAlpha(0f), 0.25f);
        BobCharacterScale(bubble != null && bubble.IsUnfolding && bubble._displayText && (bubble.NPCTurn || bubble.RandomDialogue));
        if (IsDelaying)
            CountDownToTalk();
    }

    private void CountDownToTalk()
    {
        if (_curDialogueDelay > 0f)
        {
            _curDialogueDelay -= Time.DeltaTime;
            return;
        }
        Log.Info("Ues3");
        if (DisablePlayer)
            SetPlayerControl(false);
        if (_dialogue != null)
        {
            if (_dialogue.ResetOnEnter)
                _dialogue.CurDialogue = 0;
            _dialogue.UpdateDialogue(_triggerConversation);
        }
        IsDelaying = false;
        _triggerConversation = false;
    }

    // The key's press and release are per-frame edges: read here, never in the physics-step contact callbacks.
    private void ReadDialogueKey()
    {
        if (IsConversationPartner || _playerContacts <= 0)
            return;
        var input = World.Input;
        if (!AutoPopUp && !_hasTriggerredDialogue)
        {
            if (!input.WentUp(DialogueKey))
                return;
            _curDialogueDelay = 0f;
            IsDelaying = true;
            _triggerConversation = true;
            _hasTriggerredDialogue = true;
            if (_promptRenderer != null)
                _promptRenderer.Color = Color.White.WithAlpha(0f);
            return;
        }
        if (_hasTriggerredDialogue && input.WentDown(DialogueKey))
            Advance();
    }

    private void Advance()
    {
        var bubble = _dialogue;
        if (bubble == null || bubble.IsUnfolding)
            return;
        if (bubble.CurDialogue < bubble.Dialogues.Length || (bubble.InteractiveDialogue && bubble.NPCTurn))
            bubble.UpdateDialogue(true);
        else if (DisablePlayer)
            SetPlayerControl(true);
    }

    /// <summary>Bobs the body while <paramref name="bob"/>; otherwise eases it a tenth of the way back to scale 1 per call.</summary>
    public void BobCharacterScale(bool bob)
    {
        var body = Body;
        if (body is null)
            return;
        if (bob)
            body.LocalScale = new Vector3(UtilityFunctions.BobWave(0.95f, 1.05f, 0.3f, 0f), UtilityFunctions.BobWave(0.85f, 1.15f, 0.175f, 0f), 0f);
        else
            body.LocalScale = Vector3.Lerp(body.LocalScale, Vector3.One, 0.1f);
    }

    /// <summary>Starts an automatic talk when <paramref name="tag"/> is "Player" and the character pops up by itself.</summary>
    public void EnterTriggerrCall(string tag)
    {
        if (tag != GameTags.Player || !AutoPopUp)
            return;
        Log.Info("Happennned");
        IsDelaying = true;
        _hasSentClose = false;
        _curDialogueDelay = DialogueTriggerDelay;
        _hasTriggerredDialogue = false;
        if (!AttachToPlayer)
            return;
        _hasEntered = true;
        _playerDialogueHack = true;
        _hasTriggerredDialogue = true;
    }

    /// <summary>For scene bindings: an automatic talk as if the player had entered.</summary>
    public void TriggerDialogue()
    {
        Log.Info("Ues");
        EnterTriggerrCall(GameTags.Player);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (IsConversationPartner)
            return;
        if (other.CompareTag(GameTags.Player))
            _playerContacts++;
        EnterTriggerrCall(other.Owner.Tag);
    }

    protected override void OnTriggerStay(Collider2D other)
    {
        if (IsConversationPartner || !other.CompareTag(GameTags.Player))
            return;
        if (!AutoPopUp && !_hasTriggerredDialogue)
            ShowPrompt();
        if (CloseOnEnd)
            TryClose();
    }

    private void ShowPrompt()
    {
        if (_talkPrompt == null)
            return;
        if (_promptRenderer != null)
            _promptRenderer.Color = Color.White;
        float height = 0f;
        var body = Body;
        if (body is not null && body.Owner.GetComponent<SpriteRenderer>() is { } sprite && sprite != null)
            height = sprite.Bounds.Size.y;
        var p = Transform.Position;
        _talkPrompt.Transform.Position = new Vector3(p.x, p.y + height + 20f + UtilityFunctions.BobWave(-2.5f, 2.5f, 0.5f, 0f), 0f);
    }

    private void TryClose()
    {
        var bubble = _dialogue;
        if (bubble == null || _hasSentClose || bubble.IsUnfolding || string.IsNullOrEmpty(bubble._curString))
            return;
        if (bubble.CurDialogue < bubble.Dialogues.Length && bubble.CurDialogue != 0)
            return;
        Log.Info("Closing");
        _hasSentClose = true;
        if (DisablePlayer)
            SetPlayerControl(true);
        StartRoutine(bubble.StartAutoProgressDelay(bubble.AutoProgressDelay));
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (IsConversationPartner || !other.CompareTag(GameTags.Player))
            return;
        _playerContacts = Math.Max(0, _playerContacts - 1);
        _hasDelayed = false;
        _curDelayTime = LeaveDelay;
        IsDelaying = false;
        _hasTriggerredDialogue = false;
    }

    protected override void FixedStep()
    {
        if (!_playerDialogueHack)
            return;
        if (_playerObject == null)
            _playerObject = World.FindWithTag(GameTags.Player);
        if (_playerObject == null)
            return;
        Transform.Position = _playerObject.Transform.Position + new Vector3(15f, 4f, 0f);
        if (_dialogue != null)
            _dialogue.StartPosition = Transform.Position + _dialogue.DifferenceInPosition;
    }

    private void SetPlayerControl(bool on)
    {
        if (_playerObject == null)
            _playerObject = World.FindWithTag(GameTags.Player);
        if (_playerObject == null)
            return;
        var player = _playerObject.GetComponent<CharacterBehaviour>();
        if (player != null)
            player.HasControl = on;
    }
}
