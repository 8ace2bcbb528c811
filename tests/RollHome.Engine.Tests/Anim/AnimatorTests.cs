/*
 * Tests animation clips and the Animator that plays them, from the JSON text of a clip to poses
 * and event calls on scene objects. The usual path is to write a clip with Clip, attach it with
 * Animate and drive time through the inherited runtime: Run(n) steps n frames, counted in the
 * expectations as 1/60 s, and Frame(0) applies a pose without moving on. EventSink and OtherSink
 * record the calls that clip events make, and log keeps the engine's log lines. Further tests feed
 * malformed files to the reader and check the place it names, or load an animated object from a
 * scene and clone it.
 */
using System.Numerics;
using RollHome.Engine;
using RollHome.Engine.Tests.Content;
using RollHome.Engine.Tests.Core;

namespace RollHome.Engine.Tests.Anim;

/// <summary>Takes the calls an animation's events make, in order, as "Method(argument)".</summary>
public class EventSink : Component
{
    public readonly List<string> calls = new();

    public void Hit(string what) => calls.Add($"Hit({what})");
    public void Count(int n) => calls.Add($"Count({n})");
    public void Weigh(float f) => calls.Add($"Weigh({f})");
    /// <summary>
    /// Takes the event itself instead of one of its values, so the reader's argument choice depends
    /// on the method's parameter type.
    /// </summary>
    public void Whole(AnimationEvent e) => calls.Add($"Whole({e.time})");
    public void Over() => calls.Add("Over");
    /// <summary>
    /// The message is lowercase, so a case-sensitive search of the log for "boom" finds the
    /// exception and not the method's name.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("boom");
}

/// <summary>A second listener next to the first: every component with the method is called.</summary>
public class OtherSink : Component
{
    public int overs;
    public void Over() => overs++;
}

// IDisposable again, so xunit's Dispose reaches this class's and the log listener goes before the runtime.
public class AnimatorTests : ContentTest, IDisposable
{
    private readonly List<(LogLevel level, string line)> log = new();

    public AnimatorTests() => Log.LineWritten += Record;

    private void Record(LogLevel level, string line) => log.Add((level, line));

    /// <summary>
    /// Hides the base method instead of overriding it, so the base has to be called by hand or its
    /// clean-up would be skipped.
    /// </summary>
    public new void Dispose()
    {
        Log.LineWritten -= Record;
        base.Dispose();
    }

    /// <summary>
    /// Writes the text where the loader looks and loads it back. Loading one path twice gives the
    /// same clip object, so a test that needs two clips must give them different names.
    /// </summary>
    private AnimationClip Clip(string name, string text)
    {
        content.Write($"anims/{name}.anim.json", text);
        return AnimationClip.Load($"anims/{name}.anim.json");
    }

    /// <summary>An animator set up before it is first active, as a scene file would have it.</summary>
    private static Animator Animate(SceneObject obj, params (string name, AnimationClip clip)[] states)
    {
        bool was = obj.activeSelf;
        // On an active object the component could start before it has any states, so the object is
        // switched off until they are set and then put back as it was. No state is picked here;
        // tests with a single state rely on it starting by itself.
        obj.SetActive(false);
        var anim = obj.AddComponent<Animator>();
        anim.states = states.Select(s => new AnimatorState { name = s.name, clip = s.clip }).ToList();
        obj.SetActive(was);
        return anim;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.transform.SetParent(parent.transform, worldPositionStays: false);
        return c;
    }

    /// <summary>
    /// Also exercises what the reader accepts: a comment, trailing commas and both key forms,
    /// [time, value] and an object with time and value. A track without a path acts on the
    /// animator's own object, one with a path on the child of that name.
    /// </summary>
    private const string SAMPLED = """
        // x rises from 0.5 s to 1.5 s, then jumps; the y scale steps at 1 s; alpha fades on the child
        {
          "length": 2,
          "tracks": [
            { "property": "position.x", "keys": [ [0.5, 0], [1.5, 10], [1.5, 20], [2, 20] ] },
            { "property": "scale.y", "interpolation": "step", "keys": [ { "time": 0.5, "value": 1 }, { "time": 1, "value": 3 } ] },
            { "path": "Body", "property": "color.a", "keys": [ [0, 0], [2, 1] ] },
            { "path": "Body", "property": "rotation", "keys": [ [0, 0], [2, 90] ] },
          ],
        }
        """;

    /// <summary>
    /// Worked for 0.75 s: x is a quarter of the way from 0.5 to 1.5 s, so 10 * 0.25 = 2.5; the
    /// scale is still at its first step, 1; alpha is 0.75 / 2 = 0.375.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f, 1f, 0f)]     // before the first key: the first value
    [InlineData(0.75, 2.5f, 1f, 0.375f)]
    [InlineData(1.0, 5f, 3f, 0.5f)]   // a step key takes over at its own time
    [InlineData(1.25, 7.5f, 3f, 0.625f)]
    [InlineData(1.5, 20f, 3f, 0.75f)] // two keys at one time: the later wins from that moment
    [InlineData(1.75, 20f, 3f, 0.875f)]
    [InlineData(2.0, 20f, 3f, 1f)]
    [InlineData(3.0, 20f, 3f, 1f)]    // past the end of a clip that plays once: the last pose holds
    public void Tracks_sample_linear_and_step_keys_and_hold_their_ends(double seconds, float x, float scaleY, float alpha)
    {
        AnimationClip clip = Clip("Sampled", SAMPLED);
        var obj = new SceneObject("Star");
        // y and z get values other than zero, so a position.x track that overwrote them would
        // show.
        obj.transform.localPosition = new Vector3(0, 7, 2);
        SpriteRenderer body = Child(obj, "Body").AddComponent<SpriteRenderer>();
        body.color = new Color(0.2f, 0.4f, 0.6f, 1);
        Animator anim = Animate(obj, ("Fill", clip));

        // Play takes normalised time, so the seconds are divided by the clip's length of 2: 1.5 s
        // becomes 0.75, and 3 s becomes 1.5, past the end.
        anim.Play("Fill", (float)(seconds / clip.length));
        rt.Frame(0);

        Assert.Equal(x, obj.transform.localPosition.X, 4);
        Assert.Equal(scaleY, obj.transform.localScale.Y, 4);
        Assert.Equal(alpha, body.color.a, 4);
        // The rotation track goes from 0 to 90 over the same 2 s in which alpha goes from 0 to 1,
        // so at 0.75 s the angle is 0.375 * 90 = 33.75 degrees.
        Assert.Equal(alpha * 90, body.transform.localEulerAngles.Z, 2);
        // Parts the tracks do not name stay as they were.
        Assert.Equal((7f, 2f, 1f), (obj.transform.localPosition.Y, obj.transform.localPosition.Z, obj.transform.localScale.X));
        Assert.Equal((0.2f, 0.4f, 0.6f), (body.color.r, body.color.g, body.color.b));
    }

    /// <summary>
    /// Gives neither length, frame rate nor wrap mode. The clip comes out 1 s long, which matches
    /// its last key, at 60 frames per second and not looping.
    /// </summary>
    private const string GROW = """
        { "tracks": [ { "property": "scale", "keys": [ [0, 0], [1, 2] ] } ] }
        """;

    [Fact]
    public void Speed_0_freezes_the_first_pose_and_normalised_time_grows_past_1()
    {
        AnimationClip clip = Clip("Grow", GROW);
        Assert.Equal((1f, 60f, false), (clip.length, clip.frameRate, clip.isLooping));
        var star = new SceneObject("Star");
        Animator anim = Animate(star, ("Grow", clip));
        anim.speed = 0;

        // Speed 0 stops the clock but the pose is still written: the scale goes to the first key's
        // 0 instead of staying at 1.
        rt.Run(30);
        Assert.Equal(0f, anim.GetCurrentStateInfo().normalizedTime);
        Assert.Equal(Vector3.Zero, star.transform.localScale);

        anim.speed = 1;
        rt.Run(30);
        AnimatorStateInfo info = anim.GetCurrentStateInfo();
        Assert.Equal(0.5f, info.normalizedTime, 3);
        Assert.Equal(1f, star.transform.localScale.X, 2);
        Assert.True(info.IsName("Grow"));
        Assert.False(info.IsName("Shrink"));
        Assert.Equal(1f, info.length);

        anim.speed = 2;
        // 45 frames are 0.75 s, doubled to 1.5, which takes the normalised time from 0.5 to 2. The
        // scale rests on the last key's value, since this clip does not loop.
        rt.Run(45);
        Assert.Equal(2f, anim.GetCurrentStateInfo().normalizedTime, 3);
        Assert.Equal(new Vector3(2), star.transform.localScale);

        anim.speed = 0;
        rt.Run(10);
        Assert.Equal(2f, anim.GetCurrentStateInfo().normalizedTime, 3);
    }

    [Fact]
    public void A_looping_clip_wraps_its_pose_while_normalised_time_counts_the_loops()
    {
        AnimationClip clip = Clip("Spin", """{ "wrapMode": "Loop", "tracks": [ { "property": "position.x", "keys": [ [0, 0], [1, 10] ] } ] }""");
        var obj = new SceneObject("Spinner");
        Animator anim = Animate(obj, ("Spin", clip));
        // A state has a speed of its own beside the animator's. Over 3 s it gives 1.5 loops, so
        // the pose is the one at 0.5, halfway from 0 to 10.
        anim.states[0].speed = 0.5f;

        rt.Run(180); // 3 s at half speed
        Assert.Equal(1.5f, anim.GetCurrentStateInfo().normalizedTime, 3);
        Assert.Equal(5f, obj.transform.localPosition.X, 2);
        Assert.True(anim.GetCurrentStateInfo().loop);
    }

    /// <summary>
    /// Two events share 0.5 s and are expected in the order they are written. The last sits exactly
    /// on the clip's end, a moment that could easily be missed or, in a loop, counted twice.
    /// </summary>
    private const string TIMED = """
        {
          "length": 1,
          "events": [
            { "time": 0, "function": "Hit", "string": "start" },
            { "time": 0.5, "function": "Count", "int": 5 },
            { "time": 0.5, "function": "Weigh", "float": 0.25 },
            { "time": 1, "function": "Over" },
          ],
        }
        """;

    [Fact]
    public void Events_of_a_clip_that_plays_once_fire_once_per_play_on_every_component_that_has_the_method()
    {
        AnimationClip clip = Clip("Timed", TIMED);
        var obj = new SceneObject("Star");
        var sink = obj.AddComponent<EventSink>();
        var other = obj.AddComponent<OtherSink>();
        // Has the same method on another object and must stay at 0: events go to components of the
        // animator's own object.
        var elsewhere = new SceneObject("Elsewhere").AddComponent<OtherSink>();
        Animator anim = Animate(obj, ("Star", clip));

        // This is twice the clip's length, so the second half must add no calls.
        rt.Run(120);
        Assert.Equal(["Hit(start)", "Count(5)", "Weigh(0.25)", "Over"], sink.calls);
        Assert.Equal((1, 0), (other.overs, elsewhere.overs));

        sink.calls.Clear();
        anim.Play("Star");
        // 20 frames are a third of a second, short of the events at 0.5 s. The 100 frames after
        // them finish the same play, so a second start event would mean it had restarted.
        rt.Run(20);
        Assert.Equal(["Hit(start)"], sink.calls);
        rt.Run(100);
        Assert.Equal(["Hit(start)", "Count(5)", "Weigh(0.25)", "Over"], sink.calls);
        Assert.Equal(2, other.overs);
    }

    /// <summary>
    /// Both rows cover 2.25 s, as 135 / 60 or as one step, and must give the same calls. Where two
    /// loops meet, the end event of the old one comes before the start event of the new one.
    /// </summary>
    [Theory]
    [InlineData(135, 1.0 / 60)] // many small frames
    [InlineData(1, 2.25)]       // one long frame passes every loop's events
    public void A_looping_clip_fires_its_events_in_every_loop(int frames, double dt)
    {
        // The replacement needs the exact text "length": 1, in TIMED. If that line is reworded,
        // Replace changes nothing and the clip plays once.
        AnimationClip clip = Clip("Loop", TIMED.Replace("\"length\": 1,", "\"length\": 1, \"wrapMode\": \"Loop\","));
        var obj = new SceneObject("Star");
        var sink = obj.AddComponent<EventSink>();
        Animate(obj, ("Loop", clip));

        for (int i = 0; i < frames; i++)
            rt.Frame(dt);

        // 2.25 s: starts at 0, 1 and 2 s, middles at 0.5 and 1.5 s, ends at 1 and 2 s.
        Assert.Equal(
            ["Hit(start)", "Count(5)", "Weigh(0.25)", "Over", "Hit(start)", "Count(5)", "Weigh(0.25)", "Over", "Hit(start)"],
            sink.calls);
    }

    [Fact]
    public void A_loop_far_shorter_than_a_frame_fires_a_bounded_number_of_events_per_frame()
    {
        // Made in code, past the file reader's own refusal of such lengths.
        var clip = new AnimationClip(1e-6f, wrapMode: WrapMode.Loop);
        // A frame of 1/60 s passes about 16,667 loops of a microsecond, and this event is due in
        // every one of them.
        clip.AddEvent(new AnimationEvent { time = 0, functionName = "Over" });
        var obj = new SceneObject("Star");
        var sink = obj.AddComponent<EventSink>();
        Animate(obj, ("Spin", clip));

        rt.Run(10);
        // The lower bound is one call per frame for ten frames; the upper is MAX_LOOPS_PER_TICK
        // calls per frame plus 10 of slack. The warning must come once for the whole run, not once
        // per frame.
        Assert.InRange(sink.calls.Count, 10, 10 * Animator.MAX_LOOPS_PER_TICK + 10);
        Assert.Single(log, l => l.level == LogLevel.Warn && l.line.Contains("loops"));
    }

    /// <summary>
    /// Boom fires at 0.2 s and Whole at 0.3 s, so a recorded Whole shows that the exception was
    /// caught and the rest of the loop went on.
    /// </summary>
    [Fact]
    public void An_event_method_nobody_has_is_reported_once_and_a_failing_one_does_not_stop_the_others()
    {
        AnimationClip clip = Clip("Broken", """
            { "length": 0.5, "wrapMode": "Loop",
              "events": [ { "time": 0.1, "function": "Missing" }, { "time": 0.2, "function": "Boom" },
                          { "time": 0.3, "function": "Whole" } ] }
            """);
        var obj = new SceneObject("Star");
        var sink = obj.AddComponent<EventSink>();
        Animate(obj, ("Broken", clip));

        rt.Run(90); // three loops
        Assert.Equal(["Whole(0.3)", "Whole(0.3)", "Whole(0.3)"], sink.calls);
        // A missing method is logged once over the three loops, with the clip's name, whereas an
        // exception is logged each time it is thrown.
        Assert.Single(log, l => l.level == LogLevel.Error && l.line.Contains("Missing") && l.line.Contains("Broken"));
        Assert.Equal(3, log.Count(l => l.level == LogLevel.Error && l.line.Contains("boom")));
    }

    [Fact]
    public void Active_and_sprite_tracks_step_between_their_keys()
    {
        content.WriteBytes("ui/off.png", new Texture2D(2, 2).EncodeToPNG()).WriteBytes("ui/on.png", new Texture2D(4, 4).EncodeToPNG());
        // The ?ppu=50 suffix sets the sprite's pixels per unit; without it the assertions expect
        // 100. Glow carries a SpriteRenderer and Icon an Image, so the sprite property is tried on
        // both kinds of component. The colour keys use both notations, hex text and an array of
        // parts.
        AnimationClip clip = Clip("Switch", """
            { "tracks": [
                { "path": "Glow", "property": "active", "keys": [ [0, false], [0.5, true] ] },
                { "path": "Glow", "property": "sprite", "keys": [ [0, "ui/off.png"], [0.25, "ui/on.png?ppu=50"], [0.75, "ui/off.png"] ] },
                { "path": "Icon", "property": "sprite", "keys": [ [0, "ui/off.png"], [0.5, "ui/on.png"] ] },
                { "path": "Icon", "property": "color", "keys": [ [0, "#FF000000"], [1, [0, 0, 1, 1]] ] },
              ] }
            """);
        var obj = new SceneObject("Switch");
        SceneObject glow = Child(obj, "Glow");
        var renderer = glow.AddComponent<SpriteRenderer>();
        var icon = Child(obj, "Icon").AddComponent<Image>();
        Animator anim = Animate(obj, ("Switch", clip));

        var seen = new List<(bool, string?, float?, string?, float)>();
        // The clip is 1 s long, so these normalised times equal seconds, and blue, which rises
        // from 0 to 1, equals the time.
        foreach (float t in new[] { 0f, 0.3f, 0.5f, 0.8f })
        {
            anim.Play("Switch", t);
            rt.Frame(0);
            seen.Add((glow.activeSelf, renderer.sprite?.texture.name, renderer.sprite?.pixelsPerUnit, icon.sprite?.texture.name, icon.color.b));
        }
        // Glow is still inactive at 0.3, yet its sprite has already changed: tracks go on writing
        // to a child that is switched off. Without that, its own active track could not switch it
        // on again at 0.5.
        Assert.Equal(new List<(bool, string?, float?, string?, float)>
        {
            (false, "ui/off.png", 100f, "ui/off.png", 0f),
            (false, "ui/on.png", 50f, "ui/off.png", 0.3f),
            (true, "ui/on.png", 50f, "ui/on.png", 0.5f),
            (true, "ui/off.png", 100f, "ui/on.png", 0.8f),
        }, seen);
    }

    [Fact]
    public void Activation_restarts_the_default_state_and_a_play_made_while_inactive_is_kept()
    {
        AnimationClip grow = Clip("Grow", GROW);
        AnimationClip shrink = Clip("Shrink", """{ "tracks": [ { "property": "scale", "keys": [ [0, 5], [1, 3] ] } ] }""");
        var obj = new SceneObject("Star");
        Animator anim = Animate(obj, ("Grow", grow), ("Shrink", shrink));
        anim.defaultState = "Shrink";
        // An explicit Play made before the first frame wins over the default state.
        anim.Play("Grow", 0.5f);
        rt.Run(6);
        Assert.True(anim.GetCurrentStateInfo().IsName("Grow"));

        // Switching off and on drops the playing state and begins the default one from its start:
        // one frame later the time is 1/60, about 0.017, inside the range below.
        obj.SetActive(false);
        obj.SetActive(true);
        rt.Run(1);
        Assert.True(anim.GetCurrentStateInfo().IsName("Shrink"));
        Assert.InRange(anim.GetCurrentStateInfo().normalizedTime, 0.01f, 0.02f);

        obj.SetActive(false);
        // This Play has to survive the activation that follows, which would otherwise select
        // Shrink as it did above.
        anim.Play("Grow");
        obj.SetActive(true);
        rt.Run(1);
        Assert.True(anim.GetCurrentStateInfo().IsName("Grow"));
        Assert.Same(grow, anim.GetCurrentClip());

        // An unknown name logs an error and leaves the current state in place, instead of throwing
        // or stopping the animator.
        anim.Play("Nope");
        Assert.True(anim.GetCurrentStateInfo().IsName("Grow"));
        Assert.Contains(log, l => l.level == LogLevel.Error && l.line.Contains("'Nope'"));
    }

    /// <summary>
    /// If the text ends before any value was opened, the field is "(start of file)". Otherwise it
    /// is the path to the value being read: [1] is the second element, counted from zero, and
    /// tracks is the key whose array holds the stray character.
    /// </summary>
    [Theory]
    [InlineData("", "(start of file)")]
    [InlineData("// only a comment\n", "(start of file)")]
    [InlineData("[ [1, 2], [3 ; ] ]", "[1]")]
    [InlineData("{ \"tracks\": [ ; ] }", "tracks")]
    public void A_file_that_is_not_valid_json_names_where_it_broke_as_its_field(string text, string field)
    {
        var e = Assert.Throws<ContentException>(() => AnimationClip.FromBytes("anims/Bad.anim.json", System.Text.Encoding.UTF8.GetBytes(text)));
        Assert.Equal(field, e.Field);
    }

    [Theory]
    [InlineData("{ \"tracks\": [\n { \"property\": \"size\", \"keys\": [[0, 1]] } ] }", 2, "unknown property 'size'")]
    [InlineData("{ \"tracks\": [ { \"property\": \"scale\",\n \"keys\": [[0, 1],\n [1, 2],\n [0.5, 3]] } ] }", 4, "time order")]
    [InlineData("{ \"tracks\": [ { \"property\": \"scale\", \"keys\": [\n [0, 1],\n [1, [1, 2]]] } ] }", 3, "same parts")]
    [InlineData("{ \"tracks\": [ { \"property\": \"position\", \"keys\": [\n [0, 5]] } ] }", 2, "[x, y] or [x, y, z]")]
    [InlineData("{ \"length\": 1,\n \"events\": [\n { \"time\": 2, \"function\": \"Over\" } ] }", 3, "after the end")]
    [InlineData("{ \"tracks\": [ { \"property\": \"sprite\", \"keys\": [\n\n [0, \"ui/none.png\"]] } ] }", 3, "ui/none.png")]
    [InlineData("{ \"tracks\": [ { \"property\": \"active\", \"keys\": [ [0, 1] ] } ],\n \"speed\": 2 }", 2, "unknown key")]
    [InlineData("{ \"length\": 1,\n\n \"tracks\": [ { ] }", 3, "not valid JSON")]
    [InlineData("{ \"wrapMode\": \"Loop\",\n \"length\": 1e-9 }", 2, "length")]
    [InlineData("{\n \"length\": 1e9 }", 2, "length")]
    public void A_bad_file_is_refused_with_its_name_and_line(string text, int line, string problem)
    {
        content.Write("anims/Bad.anim.json", text);
        var e = Assert.Throws<ContentException>(() => AnimationClip.Load("anims/Bad.anim.json"));
        Assert.Equal(("anims/Bad.anim.json", line), (e.File, e.Line));
        Assert.Contains(problem, e.Message);
        Assert.StartsWith($"anims/Bad.anim.json:{line}: ", e.Message);
    }

    /// <summary>
    /// Shared by two tests that differ in what they write to anims/Fill.anim.json. Components are
    /// named by their class, so EventSink here is the recorder declared above and renaming that
    /// class breaks this text.
    /// </summary>
    private const string STAR_SCENE = """
        { "objects": [
            { "name": "Star",
              "components": [
                { "type": "Animator", "states": [ { "name": "Fill", "clip": "anims/Fill.anim.json" } ], "speed": 0.5 },
                { "type": "EventSink" },
              ],
              "children": [ { "name": "Glow", "components": [ { "type": "SpriteRenderer" } ] } ] },
          ] }
        """;

    /// <summary>
    /// The position keys have two parts, and z is expected to be 0. The event sits at the very end,
    /// so a recorded Over means the play got through.
    /// </summary>
    private const string FILL = """
        { "length": 1,
          "tracks": [ { "path": "Glow", "property": "position", "keys": [ [0, [0, 0]], [1, [4, 8]] ] } ],
          "events": [ { "time": 1, "function": "Over" } ] }
        """;

    [Fact]
    public void A_scene_names_clips_by_path_and_a_clone_of_an_animated_object_animates_itself()
    {
        content.Write("anims/Fill.anim.json", FILL).Write("scenes/Stars.scene.json", STAR_SCENE);
        SceneObject star = LoadNow("Stars").GetRootGameObjects()[0];
        Animator anim = star.GetComponent<Animator>()!;
        // The clip found through the scene is the very object that a direct load of the same path
        // returns, so animators share clips.
        Assert.Same(AnimationClip.Load("anims/Fill.anim.json"), anim.GetCurrentClip());
        rt.Run(60); // half way at half speed

        // The clone starts from the beginning and does not take over the original's time. After 60
        // more frames at half speed the original has reached 1 and rests at (4, 8), while the copy
        // is at 0.5, with x = 2, and has not come to its Over event.
        SceneObject copy = SceneObject.Instantiate(star);
        rt.Run(60);
        Transform glow = star.transform.Find("Glow")!, copyGlow = copy.transform.Find("Glow")!;
        Assert.Equal(new Vector3(4, 8, 0), glow.localPosition);
        Assert.Equal(2f, copyGlow.localPosition.X, 2);
        Assert.Equal(["Over"], star.GetComponent<EventSink>()!.calls);
        Assert.Empty(copy.GetComponent<EventSink>()!.calls);

        rt.Run(60);
        Assert.Equal(new Vector3(4, 8, 0), copyGlow.localPosition);
        Assert.Equal(["Over"], copy.GetComponent<EventSink>()!.calls);
        Assert.Equal(0.5f, copy.GetComponent<Animator>()!.speed);
        // The states are separate objects although the clip is shared, so changing a state's speed
        // on one animator leaves the other alone.
        Assert.NotSame(anim.states[0], copy.GetComponent<Animator>()!.states[0]);
    }

    [Fact]
    public void A_scene_naming_a_bad_clip_is_refused_with_the_clip_file_and_line()
    {
        content.Write("anims/Fill.anim.json", "{ \"tracks\": [\n { \"property\": \"glow\", \"keys\": [[0, 1]] } ] }")
            .Write("scenes/Stars.scene.json", STAR_SCENE);
        // Reading the scene is enough to fail, so a bad clip is found before anything plays. The
        // message has to carry both names: the scene that refers to the clip, and the clip's file
        // and line where the fault is.
        var e = Assert.Throws<ContentException>(() => ContentLoader.ReadScene("Stars"));
        Assert.Contains("scenes/Stars.scene.json", e.Message);
        Assert.Contains("anims/Fill.anim.json:2", e.Message);
    }
}
