using System.Numerics;
using RollHome.Engine;

namespace RollHome.Tests.pieces;

/// <summary>Pieces stamped from their templates into level 1 of a running game, with nothing else to bump into.</summary>
internal sealed class Stage
{
    private readonly GameRun run;
    private readonly HashSet<AudioSource> heard = new();

    public Stage(GameRun run)
    {
        this.run = run;
        run.Start();
        run.UntilLevel(1);
        // Whatever the level's own design holds would move, win or carry on its own; only the fixture may.
        foreach (Collider c in SceneObject.FindObjectsOfType<Collider>())
            if (c.gameObject.scene == Level.gameObject.scene)
                EngineObject.Destroy(c.gameObject);
        run.Frames(1);
    }

    public Level Level => run.Game.level!;

    public SceneObject Place(string template, string name, float x, float y)
    {
        SceneObject o = Template.Load(template).Instantiate(Level.transform);
        o.name = name;
        o.transform.localPosition = new Vector3(x, y, 0);
        return o;
    }

    public SceneObject Ground(float y)
    {
        var o = new SceneObject("Ground");
        o.transform.SetParent(Level.transform);
        o.transform.localPosition = new Vector3(0, y, 0);
        o.AddComponent<BoxCollider2D>().size = new Vector2(40, 1);
        return o;
    }

    /// <summary>Runs frames and notes every sound source seen at the end of each.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            run.Frames(1);
            foreach (AudioSource s in SceneObject.FindObjectsOfType<AudioSource>())
                heard.Add(s);
        }
    }

    /// <summary>Runs frames until the condition holds after one; returns how many it took.</summary>
    public int FramesUntil(Func<bool> condition, int max = 300)
    {
        for (int i = 1; i <= max; i++)
        {
            Frames(1);
            if (condition())
                return i;
        }
        Assert.Fail($"not reached within {max} frames");
        return -1;
    }

    public int Heard(AudioClip? clip) => heard.Count(s => s.clip == clip);
}

/// <summary>Notes each collision its object is told of, so a test can match sounds to bumps.</summary>
internal sealed class Bumps : Component
{
    public readonly List<string> names = new();

    private void OnCollisionEnter2D(Collision2D c) => names.Add(c.gameObject.name);
}

public class PlayerTests : IDisposable
{
    private readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    private AudioClip? Drop => run.App.audioList.dropSound;
    private AudioClip? Get => run.App.audioList.getSound;

    private static float Bottom => Camera.main!.ViewportToWorldPoint(new Vector3(1, 0, 0)).Y;

    /// <summary>A character resting on the mother (who stands on the ground), with its bumps noted.</summary>
    private (Stage stage, SceneObject player, SceneObject mom, Bumps bumps) OnMother(string momName = "Mom")
    {
        var stage = new Stage(run);
        stage.Ground(-1.5f);
        SceneObject mom = stage.Place("Mom", momName, 0, 0);
        SceneObject player = stage.Place("Player", "Player", 0, 1.6f);
        Bumps bumps = player.AddComponent<Bumps>();
        return (stage, player, mom, bumps);
    }

    [Theory]
    [InlineData("Mom", true)]
    [InlineData("BigMom2", true)]
    [InlineData("mom", false)]
    [InlineData("MOM", false)]
    public void Touching_an_object_named_with_Mom_wins_and_every_bump_plays_the_drop_sound(string name, bool wins)
    {
        var (stage, player, mom, bumps) = OnMother(name);
        stage.Frames(150);

        Assert.Contains(name, bumps.names);
        Assert.Equal(bumps.names.Count, stage.Heard(Drop));
        Assert.Equal(wins, run.Game.IsLevelEnd);
        Assert.Equal(!wins, player != null);
        Assert.Equal(!wins, mom != null);
        Assert.Equal(wins ? 1 : 0, run.Store.GetInt("unlockLevel"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_win_comes_exactly_one_second_after_the_first_mother_and_a_second_mother_does_not_restart_it()
    {
        var (stage, player, mom, bumps) = OnMother();
        SceneObject other = stage.Place("Mom", "Mom2", 6, 0);
        stage.FramesUntil(() => bumps.names.Contains("Mom"));

        player.transform.localPosition = new Vector3(6, 1.3f, 0);
        player.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
        int second = stage.FramesUntil(() => bumps.names.Contains("Mom2"));
        Assert.True(second < 59, $"the second mother was touched {second} frames after the first");

        int won = second + stage.FramesUntil(() => run.Game.IsLevelEnd);
        Assert.Equal(60, won);
        stage.Frames(1);
        Assert.True(player == null);
        Assert.True(mom == null);
        Assert.True(other != null); // only the mother that started the wait goes with the character
        Assert.Equal(1, run.Store.GetInt("unlockLevel"));
    }

    [Theory]
    [InlineData(0f, false)] // exactly 10 units below the bottom edge is still in play
    [InlineData(0.01f, true)]
    public void Falling_more_than_ten_units_below_the_view_wins_at_once(float further, bool wins)
    {
        var stage = new Stage(run);
        SceneObject player = stage.Place("Player", "Player", 0, 0);
        player.GetComponent<Rigidbody2D>()!.bodyType = RigidbodyType2D.Kinematic;
        stage.Frames(2);

        player.transform.localPosition = new Vector3(0, Bottom - 10 - further, 0);
        stage.Frames(1);
        Assert.Equal(wins, run.Game.IsLevelEnd);
        Assert.Equal(!wins, player != null);
        stage.Frames(60);
        Assert.Equal(wins, run.Game.IsLevelEnd);
    }

    [Theory]
    [InlineData("fall")]
    [InlineData("hide level")]
    public void The_wait_for_the_mother_ends_with_the_character(string then)
    {
        var (stage, player, mom, bumps) = OnMother();
        stage.FramesUntil(() => bumps.names.Contains("Mom"));
        stage.Frames(20);

        if (then == "fall")
        {
            player.transform.localPosition = new Vector3(0, Bottom - 11, 0);
            stage.Frames(1);
            Assert.True(run.Game.IsLevelEnd); // the fall wins at once, not when the second is up
        }
        else
        {
            // As the control bar does when it opens the level selection, and the selection when it closes.
            stage.Level.gameObject.SetActive(false);
            stage.Frames(90);
            stage.Level.gameObject.SetActive(true);
        }
        stage.Frames(90);

        Assert.Equal(then == "fall", run.Game.IsLevelEnd);
        Assert.True(mom != null); // the routine never came back to take her away
        Assert.Equal(then == "fall" ? 1 : 0, run.Store.GetInt("unlockLevel"));
    }

    [Theory]
    [InlineData("Star", 1)]
    [InlineData("GoldStar3", 1)]
    [InlineData("star", 0)]
    public void A_star_touched_while_the_win_waits_counts(string name, int counted)
    {
        var (stage, player, mom, bumps) = OnMother();
        SceneObject star = stage.Place("Star", name, 6, 1);
        stage.FramesUntil(() => bumps.names.Contains("Mom"));

        player.transform.localPosition = new Vector3(6, 1, 0);
        stage.FramesUntil(() => run.Game.IsLevelEnd);

        Assert.Equal(counted, run.Game.levelStar);
        Assert.Equal(counted, run.Store.GetInt("levelStar0"));
        Assert.Equal(counted == 0, star.activeSelf);
        Assert.Equal(counted, stage.Heard(Get));
    }

    [Fact]
    public void While_paused_the_character_neither_animates_nor_falls_out_but_the_mother_still_wins()
    {
        var (stage, player, mom, bumps) = OnMother();
        SpriteRenderer display = player.GetComponent<SpriteRenderer>()!;
        stage.FramesUntil(() => bumps.names.Contains("Mom"));
        run.Game.IsPause = true;
        player.transform.localPosition = new Vector3(0, Bottom - 11, 0);
        Sprite? shown = display.sprite;

        stage.Frames(30);
        Assert.False(run.Game.IsLevelEnd);
        Assert.Same(shown, display.sprite);
        stage.FramesUntil(() => run.Game.IsLevelEnd, 31);
        stage.Frames(1);
        Assert.True(mom == null); // won by the wait, which takes her along; a fall would have left her
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Mom")]
    [InlineData("Star")]
    public void Each_piece_template_loads_into_a_level_and_animates_from_its_atlas(string template)
    {
        var stage = new Stage(run);
        stage.Ground(-1.5f);
        SceneObject piece = stage.Place(template, template, 0, 0);
        SpriteRenderer display = piece.GetComponent<SpriteRenderer>()!;
        Sprite? authored = display.sprite;
        Assert.NotNull(authored); // something shows before the clip's first step

        stage.Frames(10);
        SpriteClip clip = piece.GetComponent<SpriteClip>()!;
        Assert.Equal(8, clip.totalFrame);
        Assert.Contains(display.sprite, clip.m_frames);
        Assert.True(clip.curFrame > 0);
        Assert.NotNull(piece.GetComponent<Collider2D>());
        Assert.Empty(run.Errors);
    }
}
