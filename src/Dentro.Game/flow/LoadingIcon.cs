using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>The game manager's loading spinner; its images keep their scene colours unless <see cref="SetUp"/> is called.</summary>
public class LoadingIcon : Behaviour
{
    public List<Image> imagesToColour = [];

    public void SetUp(Color c)
    {
        foreach (var image in imagesToColour)
            if (image != null)
                image.Color = c;
    }
}
