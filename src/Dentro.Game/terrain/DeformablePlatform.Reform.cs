namespace Dentro.Game;

// Restoring the rest shape.
public partial class DeformablePlatform
{
    /// <summary>
    /// Starts springing a dented block back to its rest shape; true when a reform started. ChangeThrowForce true:
    /// no throw (preset 2; the reset notification and the pulse). False: the blob is thrown out of the dent first
    /// (preset 1; the reset beam), which an immune block refuses. False with nothing changed on an undented block.
    /// </summary>
    public bool Reform(bool ChangeThrowForce)
    {
        if (_currentDeformedSide == COLLISIONSIDE.UNKNOWN)
            return false;
        UtilityFunctions.BreakOnBool(BreakOnReform);
        int preset = 2;
        if (!ChangeThrowForce)
        {
            if (immuneResetField)
                return false;
            ThrowPlayer(MaxThrowForce);
            preset = 1;
        }
        LoadPreset(preset);
        foreach (var p in _deformPoints)
            p.StaticPosition = p.OriginalPosition;
        var side = _currentDeformedSide;
        KeepReplacedAnimation();
        ChangeState(DeformationState.DEFORM);
        _currentDeformedSide = side;
        _reforming = true;
        LogDeform("reform");
        return true;
    }
}
