namespace Dentro.Game;

/// <summary>A floating text that rises a fixed step per frame, pulses its size, and removes itself after 8 s.</summary>
public class TextNotificationUtility : Behaviour
{
    /// <summary>World units risen per frame (not scaled by the frame time).</summary>
    public float UpSpeed;

    /// <summary>Low and high value added to the start scale by the pulse.</summary>
    public Vector2 ScaleRange;

    /// <summary>Period of the pulse in seconds.</summary>
    public float ScaleDuraction = 1f;

    private Vector3 _startScale;

    protected override void Start()
    {
        _startScale = Transform.LocalScale;
        Destroy(Owner, 8f);
    }

    protected override void Update()
    {
        Transform.Position += new Vector3(0f, UpSpeed, 0f);
        float w = UtilityFunctions.BobWave(ScaleRange.x, ScaleRange.y, ScaleDuraction, 0f);
        Transform.LocalScale = new Vector3(_startScale.x + w, _startScale.y + w, _startScale.z);
    }
}
