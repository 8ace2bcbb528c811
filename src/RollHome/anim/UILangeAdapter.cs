namespace RollHome;

/// <summary>A screen picture in the player's language: frame 0 is English, frame 1 Chinese, chosen on every activation.</summary>
public class UILangeAdapter : Clip
{
    protected override void OnEnable()
    {
        bool chinese = App.instance != null && App.instance.Language == App.Languages.CN;
        GotoAndStop(chinese ? 1 : 0);
    }
}
