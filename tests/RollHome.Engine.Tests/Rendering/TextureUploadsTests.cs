/*
 * Checks which pictures a background scene load queues in TextureUploads, and that the queue
 * drains or stays empty as it should. The constructor writes four pictures and a scene that shows
 * two of them, then attaches a predicate answering from onCard whether a texture is already
 * uploaded. A test advances the load frame by frame, and where there is a queue it drains it
 * through Run with a delegate that records each texture and adds it to onCard. The attached
 * predicate is shared static state, so both tests leave it null.
 */
using RollHome.Engine;
using RollHome.Engine.Tests.Content;

namespace RollHome.Engine.Tests.Rendering;

/// <summary>Pictures of a loading scene are queued for the card before it comes in; a stand-in renderer takes them.</summary>
public class TextureUploadsTests : ContentTest
{
    /// <summary>
    /// Compares by reference, so membership means this very texture object, whatever equality
    /// Texture2D defines.
    /// </summary>
    private readonly HashSet<Texture2D> onCard = new(ReferenceEqualityComparer.Instance);

    public TextureUploadsTests()
    {
        ContentTypes.Register(typeof(SpriteRenderer).Assembly);
        foreach (string name in new[] { "shown", "hidden", "off", "ui" })
            content.WriteBytes($"art/{name}.png", new Texture2D(4, 4).EncodeToPNG());
        // Two pictures stay unseen for different reasons: Off has a disabled renderer under an
        // active parent, while Below is enabled under an inactive one.
        content.Write("scenes/Pictures.scene.json", """
            { "objects": [
                { "name": "Shown", "components": [ { "type": "SpriteRenderer", "sprite": "art/shown.png" } ],
                  "children": [ { "name": "Off", "components": [ { "type": "SpriteRenderer", "sprite": "art/off.png", "enabled": false } ] } ] },
                { "name": "Hidden", "active": false,
                  "children": [ { "name": "Below", "components": [ { "type": "SpriteRenderer", "sprite": "art/hidden.png" } ] } ] },
                { "name": "Ui", "components": [ { "type": "Image", "sprite": "art/ui.png" } ] },
              ] }
            """);
        TextureUploads.Attach(t => onCard.Contains(t));
    }

    [Fact]
    public void A_background_load_queues_the_pictures_it_shows_and_none_it_hides()
    {
        try
        {
            AsyncOperation op = SceneManager.LoadSceneAsync("Pictures", LoadSceneMode.Additive);
            // Holding activation back stops the load at 0.9, so the queue can be examined before
            // the scene comes in.
            op.allowSceneActivation = false;
            // The frame limit turns a stalled load into a failed assertion instead of an endless
            // loop.
            for (int i = 0; i < 10 && op.progress < 0.9f; i++)
                rt.Frame(DT);
            Assert.True(TextureUploads.Busy);

            var sent = new List<string>();
            TextureUploads.Run(t =>
            {
                sent.Add(t.name);
                onCard.Add(t);
                // Returning true reports the texture as taken; the queue is empty once both have
                // been.
                return true;
            });
            Assert.Equal(["art/shown.png", "art/ui.png"], sent);
            Assert.False(TextureUploads.Busy);
            op.allowSceneActivation = true;
            rt.Frame(DT);
            Assert.True(op.isDone && !op.failed);

            // The next load of the same pictures finds them on the card and queues nothing.
            SceneManager.UnloadSceneAsync(SceneManager.GetSceneByName("Pictures"));
            // Gives the unload a frame to finish before the same scene name is loaded again.
            rt.Frame(DT);
            op = SceneManager.LoadSceneAsync("Pictures", LoadSceneMode.Additive);
            for (int i = 0; i < 10 && !op.isDone; i++)
                rt.Frame(DT);
            Assert.True(op.isDone);
            Assert.False(TextureUploads.Busy);
        }
        finally
        {
            TextureUploads.Attach(null);
        }
    }

    [Fact]
    public void Without_a_renderer_nothing_is_queued_and_nothing_waits()
    {
        // Replaces the predicate the constructor attached; null stands for having no renderer.
        TextureUploads.Attach(null);
        AsyncOperation op = SceneManager.LoadSceneAsync("Pictures", LoadSceneMode.Additive);
        for (int i = 0; i < 10 && !op.isDone; i++)
            rt.Frame(DT);
        Assert.True(op.isDone);
        Assert.False(TextureUploads.Busy);
        // Nothing drew or read the pictures: a headless run decodes none of them.
        Assert.All(SceneManager.GetSceneByName("Pictures").GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<SpriteRenderer>(true)),
            r => Assert.False(r.sprite!.texture.hasProcessorCopy));
    }
}
