namespace Dentro.Game;

/// <summary>
/// The wheel of the home carousel: it turns with the scrolling content (<see cref="angle"/> degrees per 1000 units
/// of its local x) and keeps the two ends of the occupied stretch of its 20 child slots, so a tile that leaves the
/// view on one side is hung on the slot at the other end and the five tiles travel an endless ring.
/// </summary>
public class CircleHomeControl : Behaviour
{
    /// <summary>Child slots of the wheel, numbered 0 to 19.</summary>
    public const int SlotCount = 20;

    public float angle = 24f;

    /// <summary>The scrolling content the wheel follows.</summary>
    public Transform? target;

    public float previous;
    public float delta;
    public float angleDelta;
    public int currentMaxIndex = 2;
    public int currentMinIndex = 18;

    protected override void AfterUpdate()
    {
        if (target == null)
            return;
        float x = target.LocalPosition.x;
        delta = x - previous;
        angleDelta = Transform.LocalEulerAngles.z + angle * delta / 1000f;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, angleDelta);
        previous = x;
    }

    /// <summary>Moves both ends one slot: down for a tile that left on the right, up otherwise, wrapping 0..19.</summary>
    public void UpdateIndex(bool turnRight)
    {
        int step = turnRight ? -1 : 1;
        currentMinIndex = Wrap(currentMinIndex + step);
        currentMaxIndex = Wrap(currentMaxIndex + step);
    }

    public static int Wrap(int slot) => ((slot % SlotCount) + SlotCount) % SlotCount;

    /// <summary>The slot at the low end of the occupied stretch.</summary>
    public Transform GetMinIndex() => Transform.GetChild(currentMinIndex);

    /// <summary>The slot at the high end of the occupied stretch.</summary>
    public Transform GetMaxIndex() => Transform.GetChild(currentMaxIndex);
}
