namespace Dentro.Game;

/// <summary>A piece that, once told to, falls away along its own down axis faster every frame, tumbling, and is removed 10 s later.</summary>
public class DieFallUtility : Behaviour
{
    /// <summary>World units per frame added to the fall speed every frame.</summary>
    public float FallSpeed;

    // Degrees per frame; its sign is drawn when the fall starts.
    private float rotSpeed = 1f;
    private bool _isFalling;
    private float _curFallSpeed;

    public bool IsFalling => _isFalling;

    /// <summary>Starts the fall; the object is destroyed 10 s later.</summary>
    public void StartFall()
    {
        _isFalling = true;
        rotSpeed *= UtilityFunctions.RandomSign(50);
        Destroy(Owner, 10f);
    }

    protected override void Update()
    {
        if (!_isFalling)
            return;
        Transform.Translate(Vector3.Down * _curFallSpeed);
        _curFallSpeed += FallSpeed;
        Transform.RotateZ(rotSpeed);
    }
}
