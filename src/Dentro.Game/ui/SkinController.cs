using Dentro.Engine.Interface;
using Dentro.Engine.Storage;

namespace Dentro.Game;

/// <summary>
/// The skin screen: the header with the chosen skin's picture and name, two page dots that follow the scrolled
/// card list, and <see cref="ActionOnChangeSkin"/>, raised after every choice so each card shows its buttons.
/// </summary>
public class SkinController : Behaviour
{
    /// <summary>Skins 0 to 10.</summary>
    public const int SkinCount = 11;

    /// <summary>The skin the cards take when none is stored.</summary>
    public const int DefaultSkinId = 10;

    public UiSprite? iconSkin;
    public UiLabel? skinName;
    public UiSprite? page1;
    public UiSprite? page2;
    public Color choosenPageCol = Color.White;
    public Color unChooseCol = new(1f, 1f, 1f, 0.35f);

    /// <summary>World x of the card list below which the second page shows.</summary>
    public float threatholdChangePage;

    public Transform? scrollTarget;

    public Action? ActionOnChangeSkin;

    private UiScrollView? _scroll;
    private UiPanel? _window;
    private readonly List<SkinItemUI> _cards = [];

    /// <summary>
    /// The stored "CurrentSkinId" when it names a skin (0 to 10); <paramref name="whenMissing"/> when the key is
    /// missing or holds a number that is no skin, so a damaged value shows a real skin.
    /// </summary>
    public static int CurrentSkin(Preferences preferences, int whenMissing)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        int id = preferences.GetInt(StringHelper.CurrentSkinId, whenMissing);
        return id is >= 0 and < SkinCount ? id : whenMissing;
    }

    protected override void Start()
    {
        if (scrollTarget == null)
            return;
        _scroll = scrollTarget.Owner.GetComponent<UiScrollView>();
        _window = scrollTarget.Owner.GetComponent<UiPanel>();
        scrollTarget.Owner.GetComponentsInChildren(_cards, includeInactive: true);
    }

    protected override void AfterUpdate()
    {
        KeepCardsInWindow();
        if (scrollTarget != null)
            ShowPage(scrollTarget.Position.x < threatholdChangePage ? 2 : 1);
    }

    // The drag stops at the ends: the window shows nothing left of the first card's cell nor right of the last one's.
    private void KeepCardsInWindow()
    {
        if (_scroll == null || _window == null || _scroll.Movement == UiScrollMovement.Vertical)
            return;
        var list = _scroll.Transform;
        float first = float.PositiveInfinity, last = float.NegativeInfinity;
        foreach (var card in _cards)
        {
            if (card == null || !card.Owner.ActiveInHierarchy || card.Transform.Parent is not { } row)
                continue;
            var grid = row.Owner.GetComponent<UiGrid>();
            var rect = card.Owner.GetComponent<RectTransform>();
            float half = grid != null ? grid.CellWidth * 0.5f : rect != null ? rect.Rect.width * 0.5f : 0f;
            var at = card.Transform.LocalPosition;
            if (!InList(list, row, new Vector3(at.x - half, at.y, at.z), out var left) || !InList(list, row, new Vector3(at.x + half, at.y, at.z), out var right))
                continue;
            first = MathF.Min(first, left.x);
            last = MathF.Max(last, right.x);
        }
        if (first > last)
            return;
        var clip = _window.ClippingRect;
        // How far the window must move right (positive) or left to stay on the cards; a list narrower than the
        // window keeps its first card at the window's left.
        float shift = 0f;
        if (clip.XMin < first)
            shift = first - clip.XMin;
        else if (clip.XMax > last)
            shift = -MathF.Min(clip.XMax - last, clip.XMin - first);
        if (MathF.Abs(shift) > 1e-3f)
            _scroll.MoveBy(new Vector2(-shift * list.LocalScale.x, 0f));
    }

    public void ShowPage(int index)
    {
        bool first = index == 1;
        if (page1 != null)
            page1.Color = first ? choosenPageCol : unChooseCol;
        if (page2 != null)
            page2.Color = first ? unChooseCol : choosenPageCol;
    }

    // A point of `from`'s space in the list's, through the local placements between them: the screen is scaled to
    // nothing while it is closed, which the way through world space could not undo.
    private static bool InList(Transform list, Transform from, Vector3 point, out Vector3 inList)
    {
        for (Transform? t = from; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, list))
            {
                inList = point;
                return true;
            }
            point = t.LocalRotation * Vector3.Scale(point, t.LocalScale) + t.LocalPosition;
        }
        inList = point;
        return false;
    }

    /// <summary>The header shows the skin (the sprite of that name), then every card is told.</summary>
    public void ShowSkin(string name, string spriteName)
    {
        if (iconSkin != null)
        {
            iconSkin.SpriteName = spriteName;
            // Without an atlas the header takes the picture of the card that carries that name.
            if (iconSkin.Atlas == null && CardPicture(spriteName) is { } picture)
            {
                iconSkin.Sprite = picture.Sprite;
                iconSkin.Color = picture.Color;
            }
        }
        if (skinName != null)
            skinName.Text = name;
        ActionOnChangeSkin?.Invoke();
    }

    private UiSprite? CardPicture(string spriteName)
    {
        if (string.IsNullOrEmpty(spriteName))
            return null;
        var cards = new List<SkinItemUI>();
        if (scrollTarget != null)
            scrollTarget.Owner.GetComponentsInChildren(cards, includeInactive: true);
        foreach (var card in cards)
            if (card.iconSkin != null && card.iconSkin.SpriteName == spriteName)
                return card.iconSkin;
        return null;
    }
}
