/*
 * Selection events and SetColors all end in Paint, which overwrites the whole colour, alpha
 * included; no selection state is kept.
 */
using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>Recolours a set of graphics when its object is selected and deselected.</summary>
public class ColorSelectable : Behaviour, ISelectHandler, IDeselectHandler
{
    public Color selected = Color.White;
    public Color deselected = Color.White;
    public List<Graphic> graphics = [];

    public void OnSelect(BaseEventData eventData) => Paint(selected);

    public void OnDeselect(BaseEventData eventData) => Paint(deselected);

    /// <summary>
    /// Paints the deselected look even if the object is selected now; the new selected colour waits
    /// for the next OnSelect.
    /// </summary>
    public void SetColors(Color selectedColor, Color deselectedColor)
    {
        selected = selectedColor;
        deselected = deselectedColor;
        Paint(deselected);
    }

    private void Paint(Color c)
    {
        // Null entries are skipped, but the list itself must not be null.
        foreach (var g in graphics)
            if (g != null)
                g.Color = c;
    }
}
