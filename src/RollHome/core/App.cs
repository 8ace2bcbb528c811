using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The application root in the main scene: reachable as <see cref="instance"/>, it knows the controller, the
/// scene loader and the audio, and fixes the display language once when it is created.
/// </summary>
[OncePerRun]
public class App : Component
{
    public enum Languages
    {
        AUTO = 0,
        EN = 1,
        CN = 2,
    }

    public static App? instance { get; private set; }

    [SerializeField] private Languages m_language = Languages.AUTO;
    [SerializeField, Required] private Game? m_game;
    [SerializeField, Required] private SceneLoader? m_sceneLoader;
    [SerializeField, Required] private AudioManager? m_audioManager;
    [SerializeField, Required] private AudioClipList? m_audioList;
    /// <summary>A label for log output; nothing writes to it.</summary>
    public Component? text;

    public Languages Language
    {
        get => m_language;
        set => m_language = value;
    }

    public Game game => m_game!;
    public SceneLoader sceneLoader => m_sceneLoader!;
    public AudioManager audioManager => m_audioManager!;
    public AudioClipList audioList => m_audioList!;

    protected override void Awake()
    {
        instance = this;
        if (m_language == Languages.AUTO)
            m_language = IsChinese(Application.systemLanguage) ? Languages.CN : Languages.EN;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    private static bool IsChinese(SystemLanguage lang) =>
        lang is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;

    public static string GetStrWithLange(string cnStr, string enStr) =>
        instance != null && instance.m_language == Languages.CN ? cnStr : enStr;

    /// <summary>A trace hook for the advertising code; it does nothing.</summary>
    public void Log(string msg)
    {
    }
}
