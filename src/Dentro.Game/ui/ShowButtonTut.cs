using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Shows a control button's picture and a swipe hint with a burst of particles: on the player's first touch of its trigger, or whenever a collected button pickup arrives.</summary>
public class ShowButtonTut : Behaviour
{
    public SceneObject? buttonImage;
    public SceneObject? swipeDash;
    public ParticleSystem? effect;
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
        if (isShow && other.Owner.CompareTag("Player"))
            ShowButton();
    }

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
