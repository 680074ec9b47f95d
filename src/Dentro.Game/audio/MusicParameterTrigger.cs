using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>A music change on the player's entry; <see cref="MusicParameter.GoToMain"/> also marks the level's intro as passed.</summary>
public class MusicParameterTrigger : Behaviour
{
    public MusicParameter Parameter;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(GameTags.Player))
            return;
        var level = LevelManager.Instance;
        if (level != null && Parameter == MusicParameter.GoToMain)
            level.LevelData.HasPlayerPassedIntro = true;
        Log.Info("Music parameter: " + Parameter);
    }
}
