using System.Collections;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// Loads a level scene beside the main scene behind the loading screen, and unloads the level scene it loaded
/// before. Its own object is the loading screen: shown while a load runs, hidden once the scene is in.
/// </summary>
public class SceneLoader : Component
{
    [Required] public UILoader? loaderUI;
    /// <summary>What the player sees when a level will not load; without it the failure is only logged.</summary>
    public UILoadFailed? m_loadFailedUI;
    private Scene curScene;
    private AsyncOperation? ao;
    private string loading = "";
    private static Task? slicingWarmUp;

    /// <summary>The level scene the next load unloads.</summary>
    public Scene CurrentScene => curScene;

    protected override void OnEnable() => SceneManager.sceneLoaded += SceneLoaded;

    protected override void OnDisable() => SceneManager.sceneLoaded -= SceneLoaded;

    public void LoadAsync(string sceneName, LoadSceneMode mode)
    {
        // Where levels are read on a worker, their first-time slicing work starts too while the first one is read.
        if (ContentScenes.ReadInBackground)
            slicingWarmUp ??= Task.Run(AnimDataManager.WarmUp);
        Unload();
        Show();
        loaderUI?.SetProgress(0);
        StartRoutine(LoadSceneAsync(sceneName, mode));
    }

    /// <summary>The ordinary load, with the bar shown full; nothing calls it, a control may.</summary>
    public void Load(string sceneName)
    {
        Unload();
        SceneManager.LoadScene(sceneName, LoadSceneMode.Additive);
        Show();
        loaderUI?.SetProgress(1);
    }

    private IEnumerator LoadSceneAsync(string sceneName, LoadSceneMode mode)
    {
        // Kept in a local as well: the completion handler lets go of ao, and this routine must never
        // touch an operation after that.
        loading = sceneName;
        AsyncOperation op = SceneManager.LoadSceneAsync(sceneName, mode);
        ao = op;
        op.completed += OnAsyncComplete;
        op.allowSceneActivation = false;
        while (!op.isDone)
        {
            float p = op.progress;
            if (p >= 0.9f)
            {
                op.allowSceneActivation = true;
                p = 1f;
            }
            loaderUI?.SetProgress(p);
            yield return null;
        }
    }

    private void OnAsyncComplete(AsyncOperation asyncOperation)
    {
        Hide();
        asyncOperation.completed -= OnAsyncComplete;
        ao = null;
        if (!asyncOperation.failed)
            return;
        // The loading screen must not give way to a black window as though the level were there.
        Runtime.Current.ReportError($"the level scene '{loading}' could not be loaded; showing the player a way on");
        if (m_loadFailedUI != null)
            m_loadFailedUI.Show(loading);
    }

    private void Unload()
    {
        if (curScene.IsValid())
            SceneManager.UnloadSceneAsync(curScene);
    }

    private void SceneLoaded(Scene scene, LoadSceneMode loadSceneMode)
    {
        curScene = scene;
        Hide();
        PrefetchNext(scene.name);
    }

    /// <summary>
    /// While a level is played, the next one's file is read and checked on a worker, so that asking for it makes
    /// it in the frame it is asked for instead of waiting on the read. Only where reads go to a worker anyway
    /// (the window): headless runs keep their frames the same every time.
    /// </summary>
    private static void PrefetchNext(string sceneName)
    {
        if (!ContentScenes.ReadInBackground || !sceneName.StartsWith("Level", StringComparison.Ordinal)
            || !int.TryParse(sceneName.AsSpan(5), out int level) || level >= GameSettings.MAX_LEVEL)
            return;
        ContentScenes.Prefetch("Level" + (level + 1));
    }

    private void Show()
    {
        gameObject.SetActive(true);
        loaderUI?.gameObject.SetActive(true);
    }

    private void Hide()
    {
        gameObject.SetActive(false);
        loaderUI?.gameObject.SetActive(false);
    }
}
