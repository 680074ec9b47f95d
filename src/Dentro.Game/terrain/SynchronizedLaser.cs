using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Gives a group of beam lines the length of the first one when it starts.</summary>
public class SynchronizedLaser : Behaviour
{
    public LineRenderer[] lines = [];

    protected override void Start()
    {
        if (lines.Length == 0 || lines[0] == null || lines[0].PositionCount < 2)
            return;
        float y = lines[0].GetPosition(1).y;
        for (int i = 1; i < lines.Length; i++)
            if (lines[i] != null && lines[i].PositionCount > 1)
                lines[i].SetPosition(1, new Vector3(0f, y, 0f));
    }
}
