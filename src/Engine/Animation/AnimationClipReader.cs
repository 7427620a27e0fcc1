/*
 * Turns the JSON of a clip into an AnimationClip, taking each field through the AnimationJson
 * helpers. The text overload parses the document and passes its root to the element overload,
 * which fills the clip and calls ReadTrack for each track. A label is passed down and extended on
 * the way, from the file to "file, track 2", so that an error can name the entry at fault. No
 * state is kept between calls.
 */
using System.Text.Json;

namespace TwinRooms.Engine.Animation;

/// <summary>Reads a clip from JSON: name, duration, loop, tracks and events.</summary>
internal static class AnimationClipReader
{
    private static readonly string[] ClipFields = ["name", "duration", "loop", "tracks", "events"];
    private static readonly string[] EventFields = ["time", "function"];
    /// <summary>
    /// Shared by slide, swing, scale and appear. A field added here must also be read after the
    /// switch in ReadTrack.
    /// </summary>
    private static readonly string[] Common = ["type", "path", "start", "duration", "easing"];

    public static AnimationClip Read(string json, string file)
    {
        // The elements are valid only until the document is disposed on return, so nothing stored
        // in the clip may hold on to a JsonElement.
        using var document = AnimationJson.Parse(json, file);
        return Read(document.RootElement, file, ClipName(file));
    }

    public static AnimationClip Read(JsonElement e, string where, string defaultName)
    {
        AnimationJson.ExpectObject(e, where, ClipFields);
        var clip = new AnimationClip(
            AnimationJson.String(e, "name", where, defaultName),
            AnimationJson.Number(e, "duration", where),
            AnimationJson.Bool(e, "loop", where, false));
        var i = 0;
        foreach (var track in AnimationJson.Items(e, "tracks", where)) clip.Tracks.Add(ReadTrack(track, $"{where}, track {++i}"));
        // Events are numbered from 1 again, apart from the tracks.
        i = 0;
        foreach (var ev in AnimationJson.Items(e, "events", where))
        {
            var label = $"{where}, event {++i}";
            AnimationJson.ExpectObject(ev, label, EventFields);
            clip.AddEvent(AnimationJson.Number(ev, "time", label), AnimationJson.String(ev, "function", label));
        }
        return clip;
    }

    private static AnimationTrack ReadTrack(JsonElement e, string where)
    {
        // Checked here because the type must be read before the allowed fields are known;
        // ExpectObject runs only inside the cases.
        if (e.ValueKind != JsonValueKind.Object) throw new AnimationAssetException($"{where}: expected an object, found {e.ValueKind}.");
        var type = AnimationJson.String(e, "type", where);
        AnimationTrack track;
        switch (type)
        {
            case "slide":
                AnimationJson.ExpectObject(e, where, [.. Common, "from", "to"]);
                track = new AnimationTrack { Kind = AnimationTrackKind.Slide, From = AnimationJson.Vector(e, "from", where, System.Numerics.Vector3.Zero), To = AnimationJson.Vector(e, "to", where) };
                break;
            case "swing":
                AnimationJson.ExpectObject(e, where, [.. Common, "axis", "from", "to"]);
                track = new AnimationTrack
                {
                    Kind = AnimationTrackKind.Swing,
                    Axis = AnimationJson.Vector(e, "axis", where, System.Numerics.Vector3.UnitY),
                    FromDegrees = AnimationJson.Number(e, "from", where, 0f),
                    ToDegrees = AnimationJson.Number(e, "to", where),
                };
                break;
            case "scale":
                AnimationJson.ExpectObject(e, where, [.. Common, "from", "to"]);
                // A missing "from" means one on each axis here, where a slide starts from zero.
                track = new AnimationTrack
                {
                    Kind = AnimationTrackKind.Scale,
                    From = AnimationJson.Vector(e, "from", where, System.Numerics.Vector3.One, allowUniform: true),
                    To = AnimationJson.Vector(e, "to", where, allowUniform: true),
                };
                break;
            case "appear":
                AnimationJson.ExpectObject(e, where, Common);
                track = new AnimationTrack { Kind = AnimationTrackKind.Appear };
                break;
            case "activate":
                AnimationJson.ExpectObject(e, where, ["type", "path", "at", "active"]);
                // Leaves early: this type has "at" in place of start and duration and takes no
                // easing, so the shared reads below do not apply.
                return AnimationTrack.Activate(AnimationJson.String(e, "path", where, ""), AnimationJson.Bool(e, "active", where, true), AnimationJson.Number(e, "at", where, 0f));
            default:
                throw new AnimationAssetException($"{where}: unknown track type '{type}'; use slide, swing, scale, appear or activate.");
        }
        track.Path = AnimationJson.String(e, "path", where, "");
        track.Start = AnimationJson.Number(e, "start", where, 0f);
        // Null keeps "not given" apart from a written number, which a default of 0 would blur.
        track.Duration = AnimationJson.Has(e, "duration", out _) ? AnimationJson.Number(e, "duration", where) : null;
        track.Easing = AnimationJson.String(e, "easing", where, "linear") switch
        {
            "linear" => AnimationEasing.Linear,
            "smooth" => AnimationEasing.Smooth,
            var other => throw new AnimationAssetException($"{where}: unknown easing '{other}'; use linear or smooth."),
        };
        return track;
    }

    /// <summary>
    /// Cuts at the first dot, so "door.open.json" gives "door". A name without a dot, or with its
    /// only dot in front such as ".json", stays whole, so the cut never leaves an empty name.
    /// </summary>
    private static string ClipName(string file)
    {
        var name = Path.GetFileName(file);
        var dot = name.IndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }
}
