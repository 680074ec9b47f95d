using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Paints the first four vertices of its object's mesh in two alternating colours when it starts (the rest transparent).</summary>
public class VertexShaderStuff : Behaviour
{
    public Color startColor = new(1f, 0f, 0f, 1f);
    public Color endColor = new(0f, 0f, 1f, 1f);

    protected override void Start()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter == null)
        {
            Log.Warning($"{Owner.Name}: VertexShaderStuff needs a mesh filter on its object.");
            return;
        }
        var mesh = filter.Mesh;
        var colors = new Color[mesh.VertexCount];
        // A mesh of fewer than four vertices colours what it has.
        for (int i = 0; i < colors.Length && i < 4; i++)
            colors[i] = i % 2 == 0 ? startColor : endColor;
        mesh.Colors = colors;
    }
}
