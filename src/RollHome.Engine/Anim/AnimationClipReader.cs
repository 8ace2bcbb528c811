/*
 * Turns the parsed JSON tree of a clip file into a finished AnimationClip, or throws an error that
 * points at the offending place. Read drives it in two passes because a clip needs its length when
 * it is made. The first pass checks the structure and collects tracks, key times and events,
 * leaving key values as unread nodes. The length is then settled, the clip is made through the
 * caller's delegate, and the second pass converts the key values and fills the clip. The small
 * readers Items, Text and Number check a node's kind before its content is used, and no state is
 * kept between calls.
 */
using System.Globalization;

namespace RollHome.Engine;

/// <summary>Reads a clip file (the format is described on <see cref="AnimationClip"/>), refusing anything it does not
/// understand with the file, line and field, so a typing mistake never turns into a silently dead animation.</summary>
internal static class AnimationClipReader
{
    /// <summary>
    /// These three lists only word the error messages. The switches in Read, ReadTrack and
    /// ReadEvent decide which keys are accepted, so a new key has to be added in both places.
    /// </summary>
    private const string TOP_KEYS = "length, frameRate, wrapMode, tracks, events";
    private const string TRACK_KEYS = "path, property, interpolation, keys";
    private const string EVENT_KEYS = "time, function, string, int, float";

    // A clip shorter than a millisecond is a typing mistake, and looped it would run its events without end;
    // one longer than an hour is one too.
    private const float MIN_LENGTH = 0.001f;
    private const float MAX_LENGTH = 3600f;

    /// <summary>
    /// A key whose time is read but whose value is still a raw node, since its meaning depends on
    /// the track's property. The offset is that of the whole key, for errors that cannot be pinned
    /// to the time or the value alone.
    /// </summary>
    private sealed record Key(float time, JNode value, int offset);

    /// <summary>
    /// The make delegate lets AnimationClip build the instance itself, with its path and name,
    /// whose setters are not all open to this class. It is called once, after the structure is
    /// checked and the length is known; an error thrown later drops the half-filled clip, so a
    /// caller never receives one.
    /// </summary>
    public static AnimationClip Read(ContentFile file, Func<float, float, WrapMode, AnimationClip> make)
    {
        JNode root = file.root;
        if (root.kind != JKind.Object)
            throw file.Error(root.offset, null, $"a clip file holds an object with \"tracks\" and \"events\", not {root.Describe()}");
        // Null means the file gave no length, which differs from an explicit 0: null is replaced
        // by the last key or event time, while 0 is kept.
        float? length = null;
        float frameRate = 60;
        WrapMode wrap = WrapMode.Once;
        var trackNodes = new List<JNode>();
        var eventNodes = new List<JNode>();
        foreach (JProp p in root.props)
        {
            switch (p.key)
            {
                case "length":
                    length = Number(file, p.value, p.key);
                    // Zero is accepted as a single pose, so the lower limit applies only above it:
                    // 0 and 0.001 pass, 0.0005 and -1 are refused.
                    if (length < 0 || length > MAX_LENGTH || (length > 0 && length < MIN_LENGTH))
                        throw file.Error(p.value.offset, p.key, $"a clip's length is 0, or from {MIN_LENGTH} to {MAX_LENGTH} seconds, not {p.value.text}");
                    break;
                case "frameRate":
                    frameRate = Number(file, p.value, p.key);
                    if (frameRate <= 0)
                        throw file.Error(p.value.offset, p.key, "the frame rate is above 0");
                    break;
                case "wrapMode":
                    string mode = Text(file, p.value, p.key);
                    // Enum.TryParse also accepts digits, so a text like "7" would parse into a
                    // value that is no wrap mode; IsDefined refuses it.
                    if (!Enum.TryParse(mode, ignoreCase: false, out wrap) || !Enum.IsDefined(wrap))
                        throw file.Error(p.value.offset, p.key, $"wrapMode is \"Once\" or \"Loop\", not \"{mode}\"");
                    break;
                case "tracks":
                    trackNodes = Items(file, p.value, p.key);
                    break;
                case "events":
                    eventNodes = Items(file, p.value, p.key);
                    break;
                default:
                    throw file.Error(p.keyOffset, p.key, $"unknown key (a clip file has {TOP_KEYS})");
            }
        }

        // Tracks and events are read after the loop over the top-level keys, so the order of those
        // keys in the file does not matter. The index goes into the field name so that an error
        // reads like tracks[2].keys[0].
        var tracks = new List<(AnimationTrack track, List<Key> keys)>();
        for (int i = 0; i < trackNodes.Count; i++)
            tracks.Add(ReadTrack(file, trackNodes[i], $"tracks[{i}]"));
        var events = new List<(AnimationEvent e, int offset, string field)>();
        for (int i = 0; i < eventNodes.Count; i++)
            events.Add(ReadEvent(file, eventNodes[i], $"events[{i}]"));

        // Without a length the clip ends at its last key or event.
        float end = 0;
        // The last listed key stands for the latest, which relies on keys being in time order.
        // ReadTrack refuses an empty list, so keys[^1] exists. With last keys at 0.3 and 0.5 and
        // an event at 0.8, end becomes 0.8; with no tracks and no events it stays 0.
        foreach (var (_, keys) in tracks)
            end = Math.Max(end, keys[^1].time);
        foreach (var (e, _, _) in events)
            end = Math.Max(end, e.time);
        // An explicit length was checked where it was read; this applies the same limits to the
        // derived one, before the clip is made.
        if (length == null && (end > MAX_LENGTH || (end > 0 && end < MIN_LENGTH)))
            throw file.Error(root.offset, "length", $"the clip's last key or event, at {end} s, makes a length outside 0 or {MIN_LENGTH} to {MAX_LENGTH} seconds");
        AnimationClip clip = make(length ?? end, frameRate, wrap);

        for (int i = 0; i < tracks.Count; i++)
        {
            var (track, keys) = tracks[i];
            for (int k = 0; k < keys.Count; k++)
                AddKey(file, track, keys[k], $"tracks[{i}].keys[{k}]");
            clip.AddTrack(track);
        }
        foreach (var (e, offset, field) in events)
        {
            // This can only fail with an explicit length, as a derived one covers every event.
            // With length 0.5, an event at 0.5 passes and one at 0.6 is refused. Checking here
            // gives the error a place in the file, which the exception from AddEvent would lack.
            if (e.time > clip.length)
                throw file.Error(offset, field, $"the event at {e.time} s lies after the end of the clip ({clip.length} s)");
            clip.AddEvent(e);
        }
        return clip;
    }

    /// <summary>
    /// Checks a track's structure and returns it still without keys, together with the keys as
    /// read. Read adds them later through AddKey.
    /// </summary>
    private static (AnimationTrack, List<Key>) ReadTrack(ContentFile file, JNode node, string field)
    {
        if (node.kind != JKind.Object)
            throw file.Error(node.offset, field, $"a track is an object with {TRACK_KEYS}, not {node.Describe()}");
        string path = "";
        string? property = null;
        int propertyOffset = node.offset;
        var interpolation = KeyInterpolation.Linear;
        JNode? keysNode = null;
        foreach (JProp p in node.props)
        {
            switch (p.key)
            {
                case "path":
                    path = Text(file, p.value, $"{field}.path");
                    // Refuses paths with an empty child name in them, such as "/Glow", "Star1/" or
                    // "Star1//Glow". The empty path passes and means the animator's own object.
                    if (path.StartsWith('/') || path.EndsWith('/') || path.Contains("//"))
                        throw file.Error(p.value.offset, $"{field}.path", $"\"{path}\" is not a path of child names like \"Star1/Glow\"");
                    break;
                case "property":
                    property = Text(file, p.value, $"{field}.property");
                    propertyOffset = p.value.offset;
                    break;
                case "interpolation":
                    string how = Text(file, p.value, $"{field}.interpolation");
                    interpolation = how switch
                    {
                        "linear" => KeyInterpolation.Linear,
                        "step" => KeyInterpolation.Step,
                        _ => throw file.Error(p.value.offset, $"{field}.interpolation", $"interpolation is \"linear\" or \"step\", not \"{how}\""),
                    };
                    break;
                case "keys":
                    keysNode = p.value;
                    break;
                default:
                    throw file.Error(p.keyOffset, $"{field}.{p.key}", $"unknown key (a track has {TRACK_KEYS})");
            }
        }
        if (property == null)
            throw file.Error(node.offset, field, $"a track names its \"property\" ({AnimationTrack.PROPERTIES})");
        AnimationTrack track;
        try
        {
            // Built after the loop because path, property and interpolation may come in any order.
            // An ArgumentException from the constructor is reported at the property's value.
            track = new AnimationTrack(path, property, interpolation);
        }
        catch (ArgumentException e)
        {
            throw file.Error(propertyOffset, $"{field}.property", Problem(e));
        }
        if (keysNode == null)
            throw file.Error(node.offset, field, "a track needs its \"keys\"");
        List<JNode> items = Items(file, keysNode, $"{field}.keys");
        // Read takes the last key of each track to derive the length, so a track without keys must
        // not get past this point.
        if (items.Count == 0)
            throw file.Error(keysNode.offset, $"{field}.keys", "a track needs at least one key");
        var keys = new List<Key>();
        for (int i = 0; i < items.Count; i++)
            keys.Add(ReadKey(file, items[i], $"{field}.keys[{i}]"));
        return (track, keys);
    }

    private static Key ReadKey(ContentFile file, JNode node, string field)
    {
        // The short form needs exactly two items: [0.3, [1, 2]] gives time 0.3 and the inner list
        // as the value. A list of any other size falls through to the error at the end, as does an
        // object lacking its time or value.
        if (node.kind == JKind.Array && node.items.Count == 2)
            return new Key(Number(file, node.items[0], field), node.items[1], node.offset);
        if (node.kind == JKind.Object)
        {
            JNode? time = null, value = null;
            foreach (JProp p in node.props)
            {
                if (p.key == "time")
                    time = p.value;
                else if (p.key == "value")
                    value = p.value;
                else
                    throw file.Error(p.keyOffset, $"{field}.{p.key}", "unknown key (a key has time and value)");
            }
            if (time != null && value != null)
                return new Key(Number(file, time, $"{field}.time"), value, node.offset);
        }
        throw file.Error(node.offset, field, $"a key is [time, value] or {{ \"time\": t, \"value\": v }}, not {node.Describe()}");
    }

    /// <summary>
    /// Converts a key's raw value according to the track's target and adds it to the track. Errors
    /// about the value point at the value, while an ArgumentException raised on the way is reported
    /// at the whole key.
    /// </summary>
    private static void AddKey(ContentFile file, AnimationTrack track, Key key, string field)
    {
        JNode v = key.value;
        try
        {
            switch (track.target)
            {
                case AnimatedProperty.Active:
                    track.AddKey(key.time, v.kind switch
                    {
                        JKind.True => true,
                        JKind.False => false,
                        _ => throw file.Error(v.offset, field, $"a key of 'active' is true or false, not {v.Describe()}"),
                    });
                    break;
                case AnimatedProperty.Sprite:
                    string text = Text(file, v, field, "a sprite path");
                    Sprite sprite;
                    try
                    {
                        sprite = Sprite.Parse(text);
                    }
                    catch (Exception e) when (e is not ContentException)
                    {
                        // Failures in parsing the sprite get this file's place and the quoted
                        // text; a ContentException is let through unchanged.
                        throw file.Error(v.offset, field, $"cannot use \"{text}\" as a sprite: {e.Message}");
                    }
                    track.AddKey(key.time, sprite);
                    break;
                // Only a colour written as text is handled here. One written as a list, like [1,
                // 0.5, 0], goes on to the default case with the other numeric values.
                case AnimatedProperty.Color when v.kind == JKind.String:
                    if (!Color.TryParseHex(v.text!, out Color c))
                        throw file.Error(v.offset, field, $"a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)], not \"{v.text}\"");
                    track.AddKey(key.time, c.r, c.g, c.b, c.a);
                    break;
                default:
                    // A single number becomes an array of one. The count is not checked here, so
                    // the array is passed on to the track as it is, whatever its size.
                    float[] numbers = v.kind switch
                    {
                        JKind.Number => [Number(file, v, field)],
                        JKind.Array => v.items.Select(item => Number(file, item, field)).ToArray(),
                        _ => throw file.Error(v.offset, field, $"a key of '{track.property}' is numbers, not {v.Describe()}"),
                    };
                    track.AddKey(key.time, numbers);
                    break;
            }
        }
        catch (ArgumentException e)
        {
            throw file.Error(key.offset, field, Problem(e));
        }
    }

    private static (AnimationEvent, int, string) ReadEvent(ContentFile file, JNode node, string field)
    {
        if (node.kind != JKind.Object)
            throw file.Error(node.offset, field, $"an event is an object with {EVENT_KEYS}, not {node.Describe()}");
        float? time = null;
        string? function = null;
        string text = "";
        int whole = 0;
        float number = 0;
        // Counts the argument keys present rather than looking at their values, so that "int": 0
        // counts as an argument although 0 is also the default.
        int arguments = 0;
        foreach (JProp p in node.props)
        {
            string f = $"{field}.{p.key}";
            switch (p.key)
            {
                case "time":
                    time = Number(file, p.value, f);
                    // Only the lower bound can be checked here; the upper one waits in Read until
                    // the clip's length is known.
                    if (time < 0)
                        throw file.Error(p.value.offset, f, "an event's time is 0 seconds or more");
                    break;
                case "function":
                    function = Text(file, p.value, f, "a method name");
                    // The length test must come first, since function[0] would throw on an empty
                    // text. "PlayOver" and "_go" pass; "2go" and "Star.Play" do not.
                    if (function.Length == 0 || !function.All(ch => char.IsLetterOrDigit(ch) || ch == '_') || char.IsDigit(function[0]))
                        throw file.Error(p.value.offset, f, $"\"{function}\" is not a method name");
                    break;
                case "string":
                    text = Text(file, p.value, f);
                    arguments++;
                    break;
                case "int":
                    // Parsed from the number's own text instead of through Number, so nothing is
                    // rounded by way of a float. Forms like 1.0 or 1e3 and values beyond the int
                    // range are refused; -3 passes.
                    if (p.value.kind != JKind.Number || !int.TryParse(p.value.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out whole))
                        throw file.Error(p.value.offset, f, $"expected a whole number, got {p.value.Describe()}");
                    arguments++;
                    break;
                case "float":
                    number = Number(file, p.value, f);
                    arguments++;
                    break;
                default:
                    throw file.Error(p.keyOffset, f, $"unknown key (an event has {EVENT_KEYS})");
            }
        }
        if (time == null || function == null)
            throw file.Error(node.offset, field, "an event needs its \"time\" and \"function\"");
        if (arguments > 1)
            throw file.Error(node.offset, field, "an event passes at most one of \"string\", \"int\" and \"float\"");
        var e = new AnimationEvent { time = time.Value, functionName = function, stringParameter = text, intParameter = whole, floatParameter = number };
        return (e, node.offset, field);
    }

    private static string Problem(ArgumentException e)
    {
        // The messages are written for the file; the parameter note the framework appends is not.
        string m = e.Message;
        // Everything from the note on is dropped, including the actual value that
        // ArgumentOutOfRangeException puts after it: "too late (Parameter 'time')" becomes "too
        // late".
        int cut = m.IndexOf(" (Parameter '", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }

    /// <summary>
    /// Returns the node's own list, not a copy, so callers should only read it.
    /// </summary>
    private static List<JNode> Items(ContentFile file, JNode v, string field) =>
        v.kind == JKind.Array ? v.items : throw file.Error(v.offset, field, $"expected a list, got {v.Describe()}");

    /// <summary>
    /// An empty text is accepted, so callers that need content check for it themselves. The what
    /// argument only words the error.
    /// </summary>
    private static string Text(ContentFile file, JNode v, string field, string what = "text") =>
        v.kind == JKind.String ? v.text! : throw file.Error(v.offset, field, $"expected {what} in quotes, got {v.Describe()}");

    private static float Number(ContentFile file, JNode v, string field)
    {
        if (v.kind != JKind.Number)
            throw file.Error(v.offset, field, $"expected a number, got {v.Describe()}");
        // The invariant culture keeps "0.5" readable on a system that writes decimals with a
        // comma. A number too large for a float, such as 1e39, parses to infinity instead of
        // throwing, so the finite check below is what refuses it; the range checks in the callers
        // rely on that.
        float f = float.Parse(v.text!, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(f))
            throw file.Error(v.offset, field, $"{v.text} is out of range");
        return f;
    }
}
