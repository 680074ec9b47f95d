using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>One achievement of the older achievements screen: highlighted when its stored key holds 1; a tap shows or hides its info bubble.</summary>
public class MissionUIPrefab : Behaviour
{
    public UiTweener? effectFolwer;
    public UiTweener? scale;
    public UiTweener? pos;
    public string cacheName = string.Empty;
    public bool isShowInfo;

    protected override void Start()
    {
        if (effectFolwer == null || cacheName.Length == 0 || World.Preferences.GetInt(cacheName, 0) != 1)
            return;
        effectFolwer.Play(true);
        effectFolwer.ResetToBeginning();
        effectFolwer.PlayForward();
    }

    public void ShowInfo()
    {
        isShowInfo = !isShowInfo;
        if (scale != null)
            scale.Play(isShowInfo);
        if (pos != null)
            pos.Play(isShowInfo);
    }
}
