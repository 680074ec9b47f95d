using System.Globalization;
using Dentro.Engine.Audio;
using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// A crystal coin that floats in place. The blob's touch pops it and a carrier takes it to the HUD's coin counter;
/// when the carrier arrives the coin is counted: remembered as taken for this level and paid into the wallet.
/// A level's taken coins are stored as their positions among their siblings, so the coins of a level share one
/// parent (two coins at the same position under different parents would share one entry).
/// </summary>
public class Coin : Behaviour
{
    public const float CarrierSpeed = 2000f;

    /// <summary>The visible coin; it floats around the coin's position and is hidden when taken.</summary>
    public SceneObject? sprite;

    /// <summary>The pickup trigger; switched off when taken.</summary>
    public Collider2D? coll;

    /// <summary>The carrier template (a <see cref="Collectible_TreeLifeGiver"/>).</summary>
    public SceneObject? collectEffect;

    public Color collectEffectColor = Color.White;

    /// <summary>The coin has been counted (its carrier arrived).</summary>
    public bool isReachedTarget;

    private Vector3 _startPosition;
    private Action? _reachTarget;
    private string? _cacheKey;
    private int _cacheKeyLevel;
    private string? _entry;
    private int _entryIndex;
    private float delayX;
    private float delayY;
    private float durX;
    private float durY;

    public AudioClip? collectSound;

    /// <summary>Half-ranges and periods of the float, drawn when the coin initialises.</summary>
    internal (float DelayX, float DelayY, float DurX, float DurY) Float => (delayX, delayY, durX, durY);

    protected override void Initialize()
    {
        SpareCopies.AddCarrier(collectEffect);
        _reachTarget = ReachTarget;
        _startPosition = Transform.Position;
        var random = GameplayRandom.Of(World);
        delayX = delayY = random.Range(2f, 5f);
        durX = random.Range(2f, 4f);
        durY = random.Range(1f, 2f);
        PrepareCacheText();
    }

    protected override void Update()
    {
        if (sprite == null)
            return;
        float x = UtilityFunctions.BobWave(-delayX, delayX, durX, 0f);
        float y = UtilityFunctions.BobWave(-delayY, delayY, durY, 0f);
        sprite.Transform.Position = _startPosition + new Vector3(x, y, 0f);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.Owner.CompareTag(GameTags.Player))
            return;
        if (coll != null)
            coll.Enabled = false;
        if (sprite != null)
            sprite.SetActive(false);
        var game = GameManager.Instance;
        if (game != null)
            game.PlayEffectBubblePop(Transform.Position);
        EffectCollect();
        var music = MusicManager.Instance;
        if (music != null)
            music.PlaySound(collectSound, 1f);
    }

    /// <summary>Sends the coin's carrier to the HUD's coin target; it counts the coin when it arrives.</summary>
    public void EffectCollect()
    {
        var hud = UIManager.Instance;
        var carrier = hud == null || collectEffect == null
            ? null
            : SpareCopies.Take(collectEffect, Transform.Position, Transform.Rotation).GetComponent<Collectible_TreeLifeGiver>();
        if (carrier == null)
        {
            // Nowhere to fly (no HUD, no carrier): the coin still counts, or it would be lost for good.
            ReachTarget();
            return;
        }
        Vector2 target = hud!.GetTargetCoinCollect();
        carrier.SetupLifeGiver(new Vector3(target.x, target.y, 0f), CarrierSpeed, true, -1, collectEffectColor, _reachTarget ??= ReachTarget, false);
    }

    /// <summary>Counts the coin once: its sibling position goes into the level's coin cache, then the wallet is paid.</summary>
    public void ReachTarget()
    {
        if (isReachedTarget)
            return;
        isReachedTarget = true;
        var prefs = World.Preferences;
        int level = GameManager.ReadLevelIndex(prefs) + 1;
        if (_cacheKey is null || _cacheKeyLevel != level)
        {
            _cacheKey = StringHelper.CrystalCache + level.ToString(CultureInfo.InvariantCulture);
            _cacheKeyLevel = level;
        }
        string key = _cacheKey;
        int sibling = Transform.SiblingIndex;
        string entry = sibling == _entryIndex && _entry is not null ? _entry : Entry(sibling);
        // A clean text gets the entry at its end, in the room the coins made as the level loaded.
        var stored = prefs.GetStringChars(key);
        if (IsClean(stored))
            prefs.AppendString(key, entry);
        else
            prefs.SetString(key, string.Concat(CleanCache(stored.ToString(), key), entry));
        var manager = LevelManager.Instance;
        if (manager != null)
            manager.AddCoin();
    }

    private string Entry(int sibling)
    {
        _entryIndex = sibling;
        return _entry = sibling.ToString(CultureInfo.InvariantCulture) + "-";
    }

    // The key and the coin's own entry are made as the level loads, with room for the entry at the end of the
    // level's cache text: counting the coin, in whatever order, makes nothing.
    private void PrepareCacheText()
    {
        if (World.Preferences is not { } prefs)
            return;
        // Read as the count will read it, without its warning: a bad stored level is reported when the coin counts.
        _cacheKeyLevel = Math.Clamp(prefs.GetInt(StringHelper.ChoosenLevelId, 0), 0, GameManager.LevelCount - 1) + 1;
        _cacheKey = StringHelper.CrystalCache + _cacheKeyLevel.ToString(CultureInfo.InvariantCulture);
        prefs.MakeRoom(_cacheKey, Entry(Transform.SiblingIndex).Length);
    }

    // The stored text with every piece that is not a coin index left out (with a warning), so that one bad entry
    // neither survives nor spoils the coins counted after it.
    private static string CleanCache(string text, string key)
    {
        if (IsClean(text))
            return text;
        var clean = new System.Text.StringBuilder(text.Length);
        var skipped = new SkippedItems();
        foreach (var piece in text.Split('-', StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
                clean.Append(index.ToString(CultureInfo.InvariantCulture)).Append('-');
            else
                skipped.Add($"\"{piece}\"");
        }
        skipped.Warn($"{key}: skipped pieces that are not coin indices");
        return clean.ToString();
    }

    // Text the cleaning would write back unchanged: indices as they are written ("0" or digits without a leading
    // zero, short enough to fit), each closed by '-'.
    private static bool IsClean(ReadOnlySpan<char> text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '-')
            {
                int length = i - start;
                if (length == 0 || length > 9 || (length > 1 && text[start] == '0'))
                    return false;
                start = i + 1;
            }
            else if (ch < '0' || ch > '9')
                return false;
        }
        return start == text.Length;
    }
}
