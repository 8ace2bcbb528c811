/*
 * Drives the update notice and the rating request on the main scene, with scripted services in
 * place of the store, the update check and the link opener. Each test registers its services,
 * starts the game, waits for a level and then looks for the dialog by type. Buttons are pressed
 * through onClick or through queued keys, and a frame must run before the result is looked at.
 * Opened links are read from the opener only after WaitForJumps. Dispose ends the game first and
 * then clears the registered services, which are shared by the whole process.
 */
using RollHome.Desktop;
using RollHome.Engine;

namespace RollHome.Tests.services;

internal sealed class ScriptedUpdates(AppUpdateInfoResult answer) : IAppUpdateService
{
    /// <summary>
    /// Goes up when a check is requested, before its answer is delivered, so it counts checks and
    /// not answers.
    /// </summary>
    public int Asked;

    public void RequestAppUpdateInfo(Action<AppUpdateInfoResult> done)
    {
        Asked++;
        // Posted rather than called directly, so the caller gets its answer after
        // RequestAppUpdateInfo has returned, and a test must run frames before it sees the effect.
        MainThread.Post(() => done(answer));
    }
}

/// <summary>The update notice and the rating request as a player meets them, on the real main scene.</summary>
public class UpdateAndReviewTests : IDisposable
{
    private const string PAGE = "https://example.test/rollhome/download";
    private readonly GameRun run = new();

    public void Dispose()
    {
        run.Dispose();
        PlatformServices.Clear();
    }

    /// <summary>
    /// SingleOrDefault throws when there are two, so a stacked notice fails a test wherever this is
    /// used. Null means that none is up.
    /// </summary>
    private static UIAppUpdate? Notice() => SceneObject.FindObjectsOfType<UIAppUpdate>().SingleOrDefault();

    private static UIInAppReview? Request() => SceneObject.FindObjectsOfType<UIInAppReview>().SingleOrDefault();

    private static void Press(Component dialog, string button) =>
        dialog.transform.Find("Panel/" + button)!.gameObject.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>
    /// The link is opened by a task that the frames do not wait for. Without this wait of up to ten
    /// seconds, opener.Asked could be read too early.
    /// </summary>
    private static void WaitForJumps() => Assert.True(AndroidTool.LastJump.Wait(TimeSpan.FromSeconds(10)), "the link did not open");

    private static AppUpdateInfoResult Answer(UpdateAvailability availability) =>
        new(true, new AppUpdateInfo(availability, "1.2.0", PAGE));

    [Theory]
    [InlineData(UpdateAvailability.UpdateAvailable, true)]
    [InlineData(UpdateAvailability.UpdateNotAvailable, false)]
    [InlineData(UpdateAvailability.Unknown, false)]
    [InlineData(UpdateAvailability.DeveloperTriggeredUpdateInProgress, false)]
    public void Only_an_available_update_shows_the_notice(UpdateAvailability availability, bool shown)
    {
        // Registered before Start, because the game makes its check by itself while it comes up.
        PlatformServices.Use<IAppUpdateService>(new ScriptedUpdates(Answer(availability)));
        run.Start();
        run.UntilLevel(1);
        Assert.Equal(shown, Notice() != null);
        // The notice pauses the game, so the same flag is expected for both: a status that shows
        // nothing must leave the level running.
        Assert.Equal(shown, run.Game.IsPause);
    }

    [Fact]
    public void A_check_that_fails_shows_nothing_and_the_level_plays_on()
    {
        PlatformServices.Use<IAppUpdateService>(new ScriptedUpdates(AppUpdateInfoResult.Failed));
        run.Start();
        run.UntilLevel(1);
        run.Seconds(1);
        Assert.Null(Notice());
        Assert.False(run.Game.IsPause);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Update_opens_the_download_page_and_Later_closes_the_notice_and_gives_the_pause_back()
    {
        var opener = new ScriptedOpener((string?)null);
        PlatformServices.Use<IUriOpener>(opener);
        var updates = new ScriptedUpdates(Answer(UpdateAvailability.UpdateAvailable));
        PlatformServices.Use<IAppUpdateService>(updates);
        run.Start("zh");
        run.UntilLevel(1);
        UIAppUpdate notice = Notice()!;
        Assert.Contains("1.2.0", notice.m_message!.text);
        Assert.Contains("新版本", notice.m_message.text);

        // A second check while the notice is up does not stack another.
        SceneObject.FindObjectsOfType<AppUpdateMan>().Single().UpdateApp();
        run.Frames(3);
        // One check came from the start of the game and one from the call above. Both were
        // answered with an available update, yet a single notice is up.
        Assert.Equal(2, updates.Asked);
        Assert.Single(SceneObject.FindObjectsOfType<UIAppUpdate>());

        Press(notice, "Update");
        run.Frames(1);
        WaitForJumps();
        // A web page is opened with no app named, hence the null; the store links in the other
        // tests go with GOOGLE_MARKET.
        Assert.Equal([(null, PAGE)], opener.Asked);
        Assert.Null(Notice());
        Assert.False(run.Game.IsPause);

        SceneObject.FindObjectsOfType<AppUpdateMan>().Single().UpdateApp();
        run.Frames(3);
        Press(Notice()!, "Later");
        run.Frames(1);
        Assert.Null(Notice());
        // Still the one entry from Update, which shows that Later opened nothing.
        Assert.Single(opener.Asked);
        Assert.False(run.Game.IsPause);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void Winning_the_fourth_and_tenth_levels_asks_for_a_rating_and_Rate_opens_the_games_store_page(int level, bool asks)
    {
        var opener = new ScriptedOpener(AndroidTool.GOOGLE_MARKET);
        PlatformServices.Use<IUriOpener>(opener);
        PlatformServices.Use<IReviewService>(new StoreReviewService("1", Application.identifier));
        run.Start(level: level);
        run.UntilLevel(level);
        run.Game.GameWin();
        // The request does not come up in the same frame as the win, so time is run before looking
        // for it or for its absence.
        run.Seconds(2.5);
        Assert.Equal(asks, Request() != null);
        Assert.Equal(asks, run.Game.IsShowNativeView); // the pause the request may cause stays away from the adverts
        if (!asks)
            return;

        Press(Request()!, "Rate");
        run.Frames(1);
        WaitForJumps();
        Assert.Equal([(AndroidTool.GOOGLE_MARKET, "market://details?id=" + Application.identifier)], opener.Asked);
        Assert.Null(Request());
        Assert.True(run.Game.IsPause, "the won level stays paused behind the level-completed screen");
    }

    [Fact]
    public void Not_now_closes_the_request_and_a_review_that_cannot_start_shows_nothing()
    {
        PlatformServices.Use<IUriOpener>(new ScriptedOpener());
        PlatformServices.Use<IReviewService>(new StoreReviewService("1", Application.identifier));
        run.Start(level: 4);
        run.UntilLevel(4);
        run.Game.ShowReview();
        run.Frames(2);
        Press(Request()!, "NotNow");
        run.Frames(1);
        Assert.Null(Request());

        // Replaces the working service in the running game. Platform "9" has no review flow, which
        // must end in a log line, with neither a dialog nor an error.
        PlatformServices.Use<IReviewService>(new StoreReviewService("9", Application.identifier));
        run.Game.ShowReview();
        run.Frames(2);
        Assert.Null(Request());
        Assert.Contains(run.Lines, l => l.StartsWith("review: no review flow: storePlatform '9'"));
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Press and release are queued together and one frame takes both, so a key is never left held
    /// for the next step.
    /// </summary>
    private void Key(KeyCode k)
    {
        Input.Enqueue(new KeyEvent(k, true));
        Input.Enqueue(new KeyEvent(k, false));
        run.Frames(1);
    }

    [Fact]
    public void Keys_reach_both_notices_and_Esc_is_the_second_choice()
    {
        var opener = new ScriptedOpener(AndroidTool.GOOGLE_MARKET);
        PlatformServices.Use<IUriOpener>(opener);
        PlatformServices.Use<IAppUpdateService>(new ScriptedUpdates(Answer(UpdateAvailability.UpdateAvailable)));
        PlatformServices.Use<IReviewService>(new StoreReviewService("1", Application.identifier));
        run.Start();
        run.UntilLevel(1);
        Key(KeyCode.Escape);
        Assert.Null(Notice());

        run.Game.ShowReview();
        run.Frames(2);
        Key(KeyCode.Down); // shows the focus on the first button
        Assert.Equal("Rate", FocusNavigator.shownFocus?.name);
        Key(KeyCode.Down);
        Assert.Equal("NotNow", FocusNavigator.shownFocus?.name);
        // Moves the focus back from NotNow to Rate, so that Enter presses the first button.
        Key(KeyCode.Up);
        Key(KeyCode.Enter);
        run.Frames(1);
        WaitForJumps();
        Assert.Null(Request());
        Assert.Equal([(AndroidTool.GOOGLE_MARKET, "market://details?id=" + Application.identifier)], opener.Asked);
    }
}
