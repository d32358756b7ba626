/*
 * Builds a SkeletonData from JSON text and refuses unusable input with a SkeletonFormatException
 * that says where the trouble lies. TryRead wraps Read and turns the expected failures into one
 * line of text. Read works in a fixed order (images, bones, slots, animations), because slots name
 * bones and images, and animations name bones, slots and images. The small typed readers near the
 * end (Member, String, Number, Pair) give null for an absent or null member and throw for one of
 * the wrong type, so callers use ?? to choose a default or a failure. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Platform.Core;
using Platform.Services;

namespace Platform.Skeletal;

/// <summary>A data file that cannot be used; the message names the problem.</summary>
public sealed class SkeletonFormatException(string message) : Exception(message);

/// <summary>
/// Reads our skeleton files (JSON): "images", "bones", "slots" and "animations", every
/// reference checked. The layout is described in the README next to the game's files.
/// </summary>
public static class SkeletonJson
{
    /// <summary>The most bones, slots or images a file may list. Every bone and slot of every
    /// skeleton playing is posed and drawn each frame; the game's richest file has 63 bones.</summary>
    public const int MaxParts = 1000;

    /// <summary>
    /// Reads one file. <paramref name="findImage"/> turns an image's path into a picture, or null
    /// when there is no such file. A problem is given back as one line naming the file.
    /// </summary>
    public static SkeletonData? TryRead(string name, string json, Func<string, Sprite?> findImage, out string? problem)
    {
        // Only the three exception types below become a problem line; others, such as an
        // ArgumentException from a constructor, go on to the caller.
        try
        {
            problem = null;
            return Read(name, json, findImage);
        }
        catch (SkeletonFormatException e)
        {
            problem = $"animation file {name}: {e.Message}";
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from 0 and may carry neither; then the message
            // simply gives no place.
            var at = e.LineNumber is long line && e.BytePositionInLine is long column ? " at " + JsonPlace.Of(json, line, column) : "";
            problem = $"animation file {name}: not valid JSON{at}: {Plain(e.Message)}";
        }
        catch (InvalidOperationException)
        {
            // A name or text the reader cannot turn into characters: an escape of half a UTF-16 pair.
            problem = $"animation file {name}: a name or text has half a character pair escaped (such as \\ud800 alone){JsonPlace.OfBrokenText(json)}";
        }
        return null;
    }

    /// <summary>
    /// The throwing form of TryRead. The result is complete on return: animations are already
    /// attached to it.
    /// </summary>
    public static SkeletonData Read(string name, string json, Func<string, Sprite?> findImage)
    {
        // Elements are only usable until the document is disposed at the end of this method, so
        // the readers copy out strings, numbers and arrays and must not return anything that still
        // reads an element later.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Fail("the file must hold one object");

        var images = ReadImages(Member(root, "images", JsonValueKind.Object, required: false), findImage);
        var bones = ReadBones(Member(root, "bones", JsonValueKind.Array, required: true)!.Value);
        // Without slots for now: ReadSlots needs something that can look up bones and images by
        // name.
        var data = new SkeletonData(name, bones, Array.Empty<SlotData>(), images);
        var slots = ReadSlots(Member(root, "slots", JsonValueKind.Array, required: false), data);
        // Replaces the slotless one. Animations must be read against this object, since they look
        // up slots in it and attach themselves to it.
        data = new SkeletonData(name, bones, slots, images);
        if (Member(root, "animations", JsonValueKind.Object, required: false) is { } anims)
            foreach (var a in anims.EnumerateObject()) ReadAnimation(a.Name, a.Value, data);
        return data;
    }

    private static List<SkeletonImage> ReadImages(JsonElement? element, Func<string, Sprite?> findImage)
    {
        var list = new List<SkeletonImage>();
        if (element is not { } obj) return list;
        int count = 0;
        foreach (var p in obj.EnumerateObject())
        {
            // Counted along the way, so entry 1001 fails before its picture is looked up.
            if (++count > MaxParts) throw Fail($"there are more than {MaxParts} images");
            string where = $"image '{p.Name}'";
            if (p.Value.ValueKind != JsonValueKind.Object) throw Fail($"{where} must be an object");
            var path = String(p.Value, "path", where) ?? throw Fail($"{where} has no path");
            float w = Number(p.Value, "width", where) ?? throw Fail($"{where} has no width");
            float h = Number(p.Value, "height", where) ?? throw Fail($"{where} has no height");
            // Number has already refused values that are not finite, so only zero and negative
            // sizes are left to catch.
            if (w <= 0 || h <= 0) throw Fail($"{where} needs a positive width and height");
            var pivot = Pair(p.Value, "pivot", where) ?? new Vector2(0.5f, 0.5f);
            var sprite = findImage(path);
            // The pattern fails both for a null sprite and for one whose IsValid is false.
            if (sprite is not { IsValid: true }) throw Fail($"{where}: picture {path} is missing or not a PNG");
            list.Add(new SkeletonImage(p.Name, sprite, new Vector2(w, h), pivot));
        }
        return list;
    }

    /// <summary>
    /// Gives the bones in file order, each parent as an index into the same list. A parent's index
    /// is lower than its child's, so one forward pass meets parents first; -1 means no parent, and
    /// several bones may have none.
    /// </summary>
    private static List<BoneData> ReadBones(JsonElement array)
    {
        CheckCount(array, "bones");
        var bones = new List<BoneData>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        int i = 0;
        foreach (var b in array.EnumerateArray())
        {
            // Counts from 0 and labels errors by position, as the bone's name may be what is
            // missing.
            string where = $"bones[{i++}]";
            if (b.ValueKind != JsonValueKind.Object) throw Fail($"{where} must be an object");
            var name = String(b, "name", where) ?? throw Fail($"{where} has no name");
            // bones.Count is the index this bone gets when it is added below. The name is entered
            // before the parent is looked up, so a bone that names itself is found and has to be
            // refused there.
            if (!seen.TryAdd(name, bones.Count)) throw Fail($"bone '{name}' is listed twice");
            int parent = -1;
            // For the third bone, bones.Count is 2: naming itself finds 2 and is refused, naming a
            // later bone finds nothing. A failed lookup leaves 0 in parent, a real index, hence
            // the reset to -1.
            if (String(b, "parent", where) is { } parentName)
            {
                // Only the bones listed before this one: parents come first.
                if (!seen.TryGetValue(parentName, out parent) || parent == bones.Count) parent = -1;
                if (parent < 0) throw Fail($"bone '{name}' names unknown parent bone '{parentName}' (parents come first)");
            }
            var scale = Pair(b, "scale", where) ?? Vector2.One;
            bones.Add(new BoneData(name, parent, Number(b, "x", where) ?? 0f, Number(b, "y", where) ?? 0f,
                Number(b, "rotation", where) ?? 0f, scale.X, scale.Y));
        }
        if (bones.Count == 0) throw Fail("there are no bones");
        return bones;
    }

    /// <summary>
    /// Gives the slots in file order, or an empty list when the file has none. Bone and image names
    /// become indexes here, looked up in data.
    /// </summary>
    private static List<SlotData> ReadSlots(JsonElement? element, SkeletonData data)
    {
        var slots = new List<SlotData>();
        if (element is not { } array) return slots;
        CheckCount(array, "slots");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var s in array.EnumerateArray())
        {
            string where = $"slots[{i++}]";
            if (s.ValueKind != JsonValueKind.Object) throw Fail($"{where} must be an object");
            var name = String(s, "name", where) ?? throw Fail($"{where} has no name");
            if (!seen.Add(name)) throw Fail($"slot '{name}' is listed twice");
            var boneName = String(s, "bone", where) ?? throw Fail($"slot '{name}' has no bone");
            int bone = data.FindBone(boneName);
            if (bone < 0) throw Fail($"slot '{name}' names unknown bone '{boneName}'");
            // An absent image is passed on as a default element, whose kind is Undefined;
            // ImageIndex treats that like null and gives -1, no image.
            int image = ImageIndex(s.TryGetProperty("image", out var img) ? img : default, data, $"slot '{name}'");
            // Only an absent colour means white; one that is present must be a text, so null is
            // refused.
            var rgb = s.TryGetProperty("color", out var c) ? Rgb(c, $"slot '{name}' color") : Vector3.One;
            float alpha = Number(s, "alpha", $"slot '{name}'") ?? 1f;
            // An alpha out of range is clamped rather than refused: 1.5 becomes 1.
            slots.Add(new SlotData(name, bone, image, rgb.X, rgb.Y, rgb.Z, Math.Clamp(alpha, 0f, 1f)));
        }
        return slots;
    }

    /// <summary>
    /// Exactly MaxParts entries still pass. The element must be an array, which Member has checked
    /// for both callers.
    /// </summary>
    private static void CheckCount(JsonElement array, string what)
    {
        int n = array.GetArrayLength();
        if (n > MaxParts) throw Fail($"there are {n} {what}, more than the {MaxParts} a file may have");
    }

    /// <summary>
    /// Collects the timelines of bones, then of slots. They are applied in list order and each sets
    /// its property afresh from its keys, so if one property is listed twice, the later timeline
    /// wins.
    /// </summary>
    private static void ReadAnimation(string name, JsonElement a, SkeletonData data)
    {
        string where = $"animation '{name}'";
        if (a.ValueKind != JsonValueKind.Object) throw Fail($"{where} must be an object");
        var timelines = new List<Timeline>();
        if (Member(a, "bones", JsonValueKind.Object, required: false, where) is { } bones)
        {
            foreach (var b in bones.EnumerateObject())
            {
                int bone = data.FindBone(b.Name);
                if (bone < 0) throw Fail($"{where} names unknown bone '{b.Name}'");
                foreach (var t in Properties(b.Value, $"{where} bone '{b.Name}'"))
                {
                    var kind = t.Name switch
                    {
                        "rotate" => TimelineKind.Rotate,
                        "translate" => TimelineKind.Translate,
                        "scale" => TimelineKind.Scale,
                        _ => throw Fail($"{where} bone '{b.Name}' has unknown timeline '{t.Name}' (rotate, translate, scale)"),
                    };
                    timelines.Add(ReadTimeline(kind, bone, t.Value, data, $"{where} bone '{b.Name}' {t.Name}"));
                }
            }
        }
        if (Member(a, "slots", JsonValueKind.Object, required: false, where) is { } slots)
        {
            foreach (var s in slots.EnumerateObject())
            {
                int slot = data.FindSlot(s.Name);
                if (slot < 0) throw Fail($"{where} names unknown slot '{s.Name}'");
                foreach (var t in Properties(s.Value, $"{where} slot '{s.Name}'"))
                {
                    var kind = t.Name switch
                    {
                        "color" => TimelineKind.Color,
                        "alpha" => TimelineKind.Alpha,
                        "image" => TimelineKind.Image,
                        _ => throw Fail($"{where} slot '{s.Name}' has unknown timeline '{t.Name}' (color, alpha, image)"),
                    };
                    timelines.Add(ReadTimeline(kind, slot, t.Value, data, $"{where} slot '{s.Name}' {t.Name}"));
                }
            }
        }
        // Can lengthen the animation but not cut it: with the last key at 1.2, a duration of 2
        // gives 2, while 0.5 or none gives 1.2.
        float duration = Number(a, "duration", where) ?? 0f;
        // The result can be dropped because the constructor adds the animation to data.
        _ = new SkeletalAnimation(data, name, timelines.ToArray(), duration);
    }

    /// <summary>
    /// Reads the keys of one timeline. The Timeline constructor demands at least one key and times
    /// in order too, but throws ArgumentException, which TryRead does not catch; checking here
    /// first gives a message with the key's place.
    /// </summary>
    private static Timeline ReadTimeline(TimelineKind kind, int target, JsonElement keys, SkeletonData data, string where)
    {
        if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0) throw Fail($"{where} must be a list of keys");
        // Values lie flat, stride numbers to a key: 1, 2 for translate and scale, 3 for colour.
        // Colour key 2 thus fills values[6] to values[8].
        int n = keys.GetArrayLength(), stride = Timeline.StrideOf(kind);
        var times = new float[n];
        var values = new float[n * stride];
        var curves = new Curve[n];
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            string at = $"{where} key {i}";
            if (k.ValueKind != JsonValueKind.Object) throw Fail($"{at} must be an object");
            times[i] = Number(k, "time", at) ?? throw Fail($"{at} has no time");
            if (times[i] < 0) throw Fail($"{at} has a negative time");
            // Equal times are allowed and make a jump: from that time on, the later key holds.
            if (i > 0 && times[i] < times[i - 1])
                throw Fail($"{where} keys are out of order (time {Format(times[i])} after {Format(times[i - 1])})");
            // Only a missing value is refused for every kind. A null goes on to the switch, where
            // it means no image for an image key and an error for the others.
            if (!k.TryGetProperty("value", out var v)) throw Fail($"{at} has no value");
            switch (kind)
            {
                case TimelineKind.Rotate:
                case TimelineKind.Alpha:
                    values[i] = Number(k, "value", at) ?? throw Fail($"{at} value must be a number");
                    break;
                case TimelineKind.Translate:
                case TimelineKind.Scale:
                    var pair = Pair(k, "value", at) ?? throw Fail($"{at} value must be two numbers");
                    values[2 * i] = pair.X;
                    values[2 * i + 1] = pair.Y;
                    break;
                case TimelineKind.Color:
                    var rgb = Rgb(v, $"{at} value");
                    values[3 * i] = rgb.X;
                    values[3 * i + 1] = rgb.Y;
                    values[3 * i + 2] = rgb.Z;
                    break;
                case TimelineKind.Image:
                    // Kept as a float beside the other kinds' values and cast back to int when
                    // applied; indexes this small are exact in a float.
                    values[i] = ImageIndex(v, data, at);
                    break;
            }
            // Images switch at their keys, so a curve given on an image key is not even read.
            curves[i] = kind == TimelineKind.Image ? Curve.Stepped : ReadCurve(k, at);
            i++;
        }
        // The timeline keeps these arrays themselves, not copies.
        return new Timeline(kind, target, times, values, curves);
    }

    /// <summary>
    /// An absent curve means linear; a null one is refused like any other wrong type.
    /// </summary>
    private static Curve ReadCurve(JsonElement key, string where)
    {
        if (!key.TryGetProperty("curve", out var c)) return Curve.Linear;
        if (c.ValueKind == JsonValueKind.String)
            return Curve.TryNamed(c.GetString()!, out var named) ? named
                : throw Fail($"{where} has unknown curve '{c.GetString()}'");
        if (c.ValueKind == JsonValueKind.Array && c.GetArrayLength() == 4 && c.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
        {
            var p = c.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            // With both x values in 0..1 the curve never runs back in time, so each moment has one
            // result. The y values may leave that range, which lets a value overshoot its key:
            // 0.3, -0.5, 0.7, 1.5 is accepted.
            if (p[0] < 0 || p[0] > 1 || p[2] < 0 || p[2] > 1) throw Fail($"{where} curve's x values must lie in 0..1");
            return Curve.Bezier(p[0], p[1], p[2], p[3]);
        }
        throw Fail($"{where} curve must be a name or four numbers");
    }

    /// <summary>
    /// Gives the image's index, or -1 for an absent or null element. An unknown name throws, so -1
    /// cannot stand for a misspelt one.
    /// </summary>
    private static int ImageIndex(JsonElement v, SkeletonData data, string where)
    {
        if (v.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null) return -1;
        if (v.ValueKind != JsonValueKind.String) throw Fail($"{where} image must be a name or null");
        int index = data.FindImage(v.GetString()!);
        return index >= 0 ? index : throw Fail($"{where} names unknown image '{v.GetString()}'");
    }

    private static IEnumerable<JsonProperty> Properties(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw Fail($"{where} must be an object");

    /// <summary>
    /// Gives null only when the member is optional, so a caller passing required: true may take the
    /// value unchecked. A JSON null counts as absent.
    /// </summary>
    private static JsonElement? Member(JsonElement obj, string name, JsonValueKind kind, bool required, string? where = null)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return required ? throw Fail($"{(where is null ? "" : where + " ")}has no \"{name}\"".TrimStart()) : null;
        if (v.ValueKind != kind)
            throw Fail($"{(where is null ? "" : where + " ")}\"{name}\" must be {(kind == JsonValueKind.Array ? "a list" : "an object")}".TrimStart());
        return v;
    }

    /// <summary>
    /// An empty text is refused, unlike an absent one. GetString throws InvalidOperationException
    /// for half an escaped character pair, which TryRead reports.
    /// </summary>
    private static string? String(JsonElement obj, string name, string where)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString())) throw Fail($"{where} {name} must be a non-empty text");
        return v.GetString();
    }

    private static float? Number(JsonElement obj, string name, string where)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        // GetSingle gives infinity for a number too large for a float, such as 1e40, so the finite
        // check refuses it.
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) throw Fail($"{where} {name} must be a number");
        return v.GetSingle();
    }

    private static Vector2? Pair(JsonElement obj, string name, string where)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 ||
            v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle())))
            throw Fail($"{where} {name} must be two numbers");
        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }

    /// <summary>"#RRGGBB" as 0..1 channels.</summary>
    private static Vector3 Rgb(JsonElement v, string where)
    {
        // Anything but a text becomes an empty string, which fails the length test and so gets the
        // same message.
        var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        // AllowHexSpecifier permits no sign or spaces, so the six characters after the # must all
        // be hex digits.
        if (s.Length != 7 || s[0] != '#' ||
            !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
            throw Fail($"{where} must be a colour written #RRGGBB");
        // "#FF8000" parses to 0xFF8000: red 255 / 255 = 1, green 128 / 255, about 0.502, and blue
        // 0.
        return new Vector3((rgb >> 16 & 0xFF) / 255f, (rgb >> 8 & 0xFF) / 255f, (rgb & 0xFF) / 255f);
    }

    /// <summary>
    /// Invariant culture, so a message shows 0.5 and not 0,5 whatever the machine's language.
    /// </summary>
    private static string Format(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    // The reader's own words without its 0-based place and path, which the line gives already.
    private static string Plain(string message)
    {
        // The place follows "Path:" or, when there is no path, "LineNumber:". So "'}' is invalid.
        // LineNumber: 3 | BytePositionInLine: 5." becomes "'}' is invalid".
        var first = message.Split('\n')[0];
        int cut = first.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = first.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return (cut >= 0 ? first[..cut] : first).Trim().TrimEnd('.');
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Fail(...) inside ??
    /// and switch expressions.
    /// </summary>
    private static SkeletonFormatException Fail(string message) => new(message);
}
