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

    protected override void AfterUpdate()
    {
        if (scrollTarget != null)
            ShowPage(scrollTarget.Position.x < threatholdChangePage ? 2 : 1);
    }

    public void ShowPage(int index)
    {
        bool first = index == 1;
        if (page1 != null)
            page1.Color = first ? choosenPageCol : unChooseCol;
        if (page2 != null)
            page2.Color = first ? unChooseCol : choosenPageCol;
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
