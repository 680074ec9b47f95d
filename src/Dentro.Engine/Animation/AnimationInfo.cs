namespace Dentro.Engine.Animation;

/// <summary>One animation of a skeleton: its name and its length in seconds.</summary>
[Serializable]
public struct AnimationInfo
{
    public string Name;
    public float Duration;

    public AnimationInfo(string name, float duration)
    {
        Name = name;
        Duration = duration;
    }
}
