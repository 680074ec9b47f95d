using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A control hint: a button picture and a swipe-dash hint, hidden until the blob enters its trigger (once) or a
/// button pickup's carrier arrives (every time).
/// </summary>
public class ShowButtonTut : Behaviour
{
    public SceneObject? buttonImage;
    public SceneObject? swipeDash;
    public ParticleSystem? effect;

    /// <summary>The trigger may still show the hint.</summary>
    public bool isShow = true;

    protected override void Start()
    {
        if (buttonImage != null)
            buttonImage.SetActive(false);
        if (swipeDash != null)
            swipeDash.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (isShow && other.Owner.CompareTag(GameTags.Player))
            ShowButton();
    }

    /// <summary>Shows the hint with its particles, whether it was shown before or not.</summary>
    public void ShowButton()
    {
        isShow = false;
        if (effect != null)
            effect.Play();
        if (buttonImage != null)
            buttonImage.SetActive(true);
        if (swipeDash != null)
            swipeDash.SetActive(true);
    }
}
