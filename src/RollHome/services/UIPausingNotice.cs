using RollHome.Engine;

namespace RollHome;

/// <summary>
/// A full-screen notice that holds the game still while it is up and gives the pause back as it found it
/// when it closes (the update notice, the rating request). Closing destroys it; a second close does nothing.
/// </summary>
public abstract class UIPausingNotice : Component
{
    private bool wasPaused;

    public bool IsClosed { get; private set; }

    /// <summary>Called by a notice as it shows.</summary>
    protected void HoldGame()
    {
        Game? game = App.instance?.game;
        if (game != null)
        {
            wasPaused = game.IsPause;
            game.IsPause = true;
        }
    }

    protected void Close()
    {
        if (IsClosed)
            return;
        IsClosed = true;
        Game? game = App.instance?.game;
        if (game != null)
            game.IsPause = wasPaused;
        Destroy(gameObject);
    }
}
