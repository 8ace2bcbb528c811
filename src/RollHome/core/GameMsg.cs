namespace RollHome;

/// <summary>One message on the bus: a type and an optional payload (every message we send carries none).</summary>
public class GameMsg
{
    public const string CHANGE_LANGUAGE = "changeLanguage";
    public const string LEVEL_INIT = "levelInit";
    public const string LEVEL_START = "levelStart";
    public const string LEVEL_COMPLETED = "levelCompleted";
    public const string LEVEL_FAILED = "levelFailed";
    public const string PAUSE_GAME = "pauseGame";
    public const string UPDATE_INFO_TEXT = "updateInfoText";
    public const string UPDATE_LEVEL_TIME = "updateLevelTime";
    public const string BACK_TITLE_UI = "backTitleUI";
    public const string UPGRADE = "upgrade";

    public string type;
    public object? info;

    public GameMsg(string type, object? info)
    {
        this.type = type;
        this.info = info;
    }
}
