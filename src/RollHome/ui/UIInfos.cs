using RollHome.Engine;

namespace RollHome;

/// <summary>The coin counter beside the control bar. No coin figure is stored anywhere, so it shows its authored text.</summary>
public class UIInfos : Component
{
    [SerializeField] internal TextLabel? m_coinText;
    private Game? game;

    protected override void Awake() => game = App.instance!.game;

    protected override void OnEnable() => game!.msgManager.Add(GameMsg.UPDATE_INFO_TEXT, UpdateText);

    protected override void OnDisable() => game!.msgManager.Remove(GameMsg.UPDATE_INFO_TEXT, UpdateText);

    internal void UpdateText(GameMsg? msg)
    {
    }
}
