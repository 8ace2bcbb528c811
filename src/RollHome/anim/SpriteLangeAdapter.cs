using RollHome.Engine;

namespace RollHome;

/// <summary>A sprite in the world that shows its English picture (frame 0) or its Chinese one (frame 1), held still.</summary>
public class SpriteLangeAdapter : SpriteClip
{
    protected override void Start()
    {
        isLoop = false;
        bool chinese = App.instance != null && App.instance.Language == App.Languages.CN;
        GotoAndStop(chinese ? 1 : 0);
    }
}
