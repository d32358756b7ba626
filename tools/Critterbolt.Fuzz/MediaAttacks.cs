/*
 * Yields attacks that replace one picture, animation or sound in a sandbox's content folder with
 * damaged bytes, an oversized file or something that is no regular file. All goes through pictures
 * first, then animations, then sounds. Picture attacks are made once as name, plant and refusal,
 * then paired with pictures by Picture; animation and sound attacks are built anew for each file.
 * Each attack carries the launch that makes the game read the file, and a refused one usually
 * carries the file name that the run's output should mention. Everything is enumerated lazily, and
 * Corpus supplies the original bytes.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Critterbolt.Fuzz;

/// <summary>Pictures (the window icon among them), skeletal animations and sounds: cut short,
/// random, headers that lie (huge dimensions, a data chunk of 0xFFFFFFF0 bytes, 1 Hz), real
/// pictures of 2048² and more, animations of 100,000 bones, and what is not a file. Pictures and
/// sounds run the demo through one level with a sound server, so every effect is drawn and the
/// sounds of a level are played; animations are read at the start.</summary>
internal static class MediaAttacks
{
    private const string Family = "pictures, animations, sounds";

    /// <summary>Pictures tried with every attack; every other picture gets one attack of its own.</summary>
    private static readonly string[] Chosen = ["tiles/05-fox.png", "tiles/00-dog-face.png", "ui/background.png", "effects/star.png"];

    /// <summary>Sounds tried with every attack; every other sound gets a few.</summary>
    private static readonly string[] ChosenSounds = ["getstart.wav", "select.wav", "win.wav", "music.ogg"];

    public static IEnumerable<Attack> All(Corpus c)
    {
        // A list is needed because it is walked once per chosen picture and then indexed; left
        // lazy, each walk would build the payloads again.
        var pictureAttacks = PictureAttacks(c).ToList();
        // These paths are compared with Chosen as exact strings, so both must be written alike,
        // folder included, or a chosen picture is attacked once more below.
        var pictures = c.ContentFiles("tiles", "*.png").Concat(c.ContentFiles("ui", "*.png")).Concat(c.ContentFiles("effects", "*.png")).ToList();
        foreach (var picture in Chosen)
            foreach (var (name, plant, refused) in pictureAttacks)
                yield return Picture(picture, name, plant, refused);
        // Deals the attacks out in turn and wraps round: with 30 attacks, the 31st picture gets
        // the first one again. Adding an attack or a picture shifts which pairs are tried.
        int next = 0;
        foreach (var picture in pictures.Where(p => !Chosen.Contains(p)))
        {
            var (name, plant, refused) = pictureAttacks[next++ % pictureAttacks.Count];
            yield return Picture(picture, name, plant, refused);
        }
        foreach (var a in Animations(c)) yield return a;
        foreach (var a in Sounds(c)) yield return a;
    }

    /// <summary>
    /// Only the file name is looked for, without its folder, so a line giving any form of the path
    /// matches.
    /// </summary>
    private static Attack Picture(string picture, string name, Action<Sandbox, string> plant, bool refused) =>
        new(Family, $"{picture} {name}")
        {
            Plant = sb => plant(sb, sb.Content(picture)),
            Named = refused ? [Path.GetFileName(picture)] : [],
            Launch = Attack.Board,
        };

    /// <summary>
    /// Each plant takes its target path as an argument, so one attack fits any picture. The damaged
    /// PNGs derive from the fox picture, whichever file they replace.
    /// </summary>
    private static IEnumerable<(string Name, Action<Sandbox, string> Plant, bool Refused)> PictureAttacks(Corpus c)
    {
        var png = c.Original("tiles/05-fox.png");
        (string, Action<Sandbox, string>, bool) Put(string name, byte[] b, bool refused = true) => (name, (sb, p) => sb.Bytes(p, b), refused);
        // A PNG has an 8-byte signature and a 25-byte IHDR chunk. The cuts thus leave the
        // signature alone, stop inside IHDR just after the width, stop right after IHDR, and reach
        // into what follows.
        foreach (int n in new[] { 8, 20, 33, 100 }) yield return Put($"cut to {n} bytes", Corpus.Cut(png, n));
        yield return Put("cut in half", Corpus.Cut(png, png.Length / 2));
        yield return Put("random 1000 bytes", c.RandomBytes("png random", 1000));
        yield return Put("a header, then random bytes", [.. Corpus.PngHeader(256, 256), .. c.RandomBytes("png tail", 5000)]);
        // Skipping 33 bytes drops the fox's own signature and IHDR, so the forged header stands
        // before its real chunks. At 4 bytes a pixel, 100,000 × 100,000 would ask for 40 GB.
        foreach (var (w, h) in new (uint, uint)[] { (100_000, 100_000), (65535, 65535), (0, 0), (1, 0x7FFFFFFF), (0xFFFFFFFF, 0xFFFFFFFF) })
            yield return Put($"a header of {w} × {h}", [.. Corpus.PngHeader(w, h), .. png.AsSpan(33)]);
        // PNG allows bit depths 1, 2, 4, 8 and 16 only.
        yield return Put("a header of bit depth 3", [.. Corpus.PngHeader(256, 256, depth: 3), .. png.AsSpan(33)]);
        // PNG defines colour types 0, 2, 3, 4 and 6 only.
        yield return Put("a header of colour type 9", [.. Corpus.PngHeader(256, 256, colour: 9), .. png.AsSpan(33)]);
        // The picture is linked instead of copied, so planted files share its bytes and must not
        // be written through. Only 8192 and 16384 must be named: at 4 bytes a pixel they take 256
        // MB and 1 GB, against 64 MB for 4096.
        foreach (int side in new[] { 2048, 4096, 8192, 16384 })
            yield return ($"a real picture of {side}²", (sb, p) => sb.HardLink(p, c.BigPng(side)), side > 4096);
        // One changed byte may leave a picture that still loads, so no name is demanded.
        yield return Put("1 byte changed", c.Flipped("png flip", png, 1, 33), refused: false);
        yield return Put("a WAV", c.Original("sounds/click.wav"));
        foreach (var (name, plant) in Families.NotAFile(3L << 30))
            yield return (name, plant, true);
    }

    private static IEnumerable<Attack> Animations(Corpus c)
    {
        foreach (var file in c.ContentFiles("animations", "*.json"))
        {
            var original = c.Original(file);
            var json = Encoding.UTF8.GetString(original);
            var name = Path.GetFileName(file);
            // The bound of 10 replaces the default 20 seconds, so a launch that waits for a first
            // frame counts as hung twice as early.
            Attack Put(string what, byte[] b, bool refused = true) => new(Family, $"{file} {what}")
            {
                Plant = sb => sb.Bytes(sb.Content(file), b),
                Named = refused ? [name] : [],
                // The start reads them: a slow one shows as a first frame late.
                Launch = Attack.Title with { Bound = 10 },
            };
            Attack Text(string what, string t, bool refused = true) => Put(what, Encoding.UTF8.GetBytes(t), refused);
            // Parses the original afresh for each edit, so changes never add up. The edit runs
            // during enumeration, and the edits below need a bones array and an images object: a
            // file lacking either stops the enumeration with an exception.
            Attack Edit(string what, Action<JsonObject> edit, bool refused = true)
            {
                var doc = JsonNode.Parse(json)!.AsObject();
                edit(doc);
                return Text(what, doc.ToJsonString(), refused);
            }
            yield return Put("cut in half", Corpus.Cut(original, original.Length / 2));
            yield return Put("random 2000 bytes", c.RandomBytes("anim random " + file, 2000));
            yield return Text("an empty object", "{}");
            // All new bones hang directly from root, which makes the skeleton wide but not deep.
            yield return Edit("100,000 bones", d =>
            {
                var bones = d["bones"]!.AsArray();
                for (int i = 0; i < 100_000; i++) bones.Add(new JsonObject { ["name"] = "b" + i, ["parent"] = "root" });
            }, refused: false);
            // Here c0 hangs from root, c1 from c0 and so on to c99999, so a walk along the parents
            // is 100,000 steps long. Each parent still comes before its child.
            yield return Edit("100,000 bones in one chain", d =>
            {
                var bones = d["bones"]!.AsArray();
                for (int i = 0; i < 100_000; i++) bones.Add(new JsonObject { ["name"] = "c" + i, ["parent"] = i == 0 ? "root" : "c" + (i - 1) });
            }, refused: false);
            // The name clashes only where the file already has a bone called root.
            yield return Edit("two bones of one name", d => d["bones"]!.AsArray().Add(new JsonObject { ["name"] = "root" }));
            yield return Edit("a bone its own parent", d => d["bones"]!.AsArray().Add(new JsonObject { ["name"] = "self", ["parent"] = "self" }));
            yield return Edit("a bone of a missing parent", d => d["bones"]!.AsArray().Add(new JsonObject { ["name"] = "lost", ["parent"] = "nobody" }));
            yield return Edit("bones a number", d => d["bones"] = 5);
            // Surplus ".." steps stop at the file system's root, so the path reaches /dev/zero
            // from any folder no deeper than the steps climb. The loop changes values inside each
            // image, not the object being enumerated, which would throw.
            yield return Edit("an image at /dev/zero", d =>
            {
                foreach (var (_, image) in d["images"]!.AsObject()) image!["path"] = "../../../../../../../../dev/zero";
            });
            yield return Edit("an image 1e9 wide", d =>
            {
                foreach (var (_, image) in d["images"]!.AsObject()) image!["width"] = 1e9;
            }, refused: false);
            // Puts the captured digits in quotes: "time": 0.5 becomes "time": "0.5".
            yield return Text("times that are text", System.Text.RegularExpressions.Regex.Replace(json, "\"time\":\\s*([0-9.]+)", "\"time\": \"$1\""));
            // 1e309 is valid JSON syntax but beyond the largest double, about 1.8e308.
            yield return Text("times of 1e309", System.Text.RegularExpressions.Regex.Replace(json, "\"time\":\\s*([0-9.]+)", "\"time\": 1e309"));
            yield return Text("nested 100,000 deep", "{\"bones\": " + new string('[', 100_000) + new string(']', 100_000) + "}");
            // Replace changes each quoted "root", in names and parent references alike, so the
            // bones still agree with each other.
            yield return Text("an unpaired surrogate in a name", json.Replace("\"root\"", "\"\\ud800root\"", StringComparison.Ordinal));
            yield return Text("12 MB of spaces after it", json + new string(' ', 12 << 20), refused: false);
            // The kinds are picked by their exact names, or by prefix for the holes, so renaming
            // one in Families drops it here without an error.
            foreach (var (what, plant) in Families.NotAFile(3L << 30).Where(n => n.Name is "a named pipe" or "a link to /dev/zero" or "a folder" or "empty" || n.Name.StartsWith("a hole", StringComparison.Ordinal)))
                yield return new(Family, $"{file} {what}") { Plant = sb => plant(sb, sb.Content(file)), Named = [name], Launch = Attack.Title with { Bound = 10 } };
        }
    }

    /// <summary>
    /// These are matched against the ends of attack names, so a changed wording below must be
    /// changed here too. The first two exist only for .wav files and the last only for .ogg files.
    /// </summary>
    private static readonly string[] FewSoundAttacks = ["a data chunk of 0xFFFFFFF0 bytes", "at 1 Hz", "a named pipe", "a link to /dev/zero", "cut to 100 bytes"];

    /// <summary>
    /// The filter runs on finished attacks, so the payloads for a less tested sound are all built
    /// and most then dropped. EndsWith is used because each name starts with the file's path.
    /// </summary>
    private static IEnumerable<Attack> Sounds(Corpus c) =>
        c.ContentFiles("sounds", "*.wav").Concat(c.ContentFiles("sounds", "*.ogg"))
         .SelectMany(file => SoundAttacks(c, file)
             .Where(a => ChosenSounds.Contains(Path.GetFileName(file)) || FewSoundAttacks.Any(f => a.Name.EndsWith(f, StringComparison.Ordinal))));

    private static IEnumerable<Attack> SoundAttacks(Corpus c, string file)
    {
        {
            var original = c.Original(file);
            var name = Path.GetFileName(file);
            // A name is demanded only if the sound is both refused and sure to play. Played lists
            // the same four files as ChosenSounds. Launch picks the run by file name: win.wav and
            // reward.wav get a whole level, the rest the board.
            Attack Put(string what, byte[] b, bool refused = true) => new(Family, $"{file} {what}")
            {
                Plant = sb => sb.Bytes(sb.Content(file), b),
                Named = refused && Played(name) ? [name] : [],
                Launch = Launch(name),
            };
            if (file.EndsWith(".wav", StringComparison.Ordinal))
            {
                // The WAVs from Corpus.Wav are made from scratch, with one header value altered in
                // each. Read as a signed 32-bit number, 0xFFFFFFF0 is -16.
                yield return Put("a data chunk of 0xFFFFFFF0 bytes", Corpus.Wav(dataSize: 0xFFFFFFF0));
                yield return Put("at 1 Hz", Corpus.Wav(rate: 1), refused: false);
                yield return Put("at 0 Hz", Corpus.Wav(rate: 0));
                yield return Put("at 4294967295 Hz", Corpus.Wav(rate: 0xFFFFFFFF));
                yield return Put("0 channels", Corpus.Wav(channels: 0));
                yield return Put("255 channels", Corpus.Wav(channels: 255));
                yield return Put("0 bits", Corpus.Wav(bits: 0));
                // 7 bits fill no whole byte: 7 / 8 is 0 in integer division.
                yield return Put("7 bits", Corpus.Wav(bits: 7));
                yield return Put("64 bits", Corpus.Wav(bits: 64));
                yield return Put("a format of 85", Corpus.Wav(format: 85));
                yield return Put("a fmt chunk of 0xFFFFFFF0 bytes", Corpus.Wav(fmtSize: 0xFFFFFFF0));
                yield return Put("a RIFF size of 0xFFFFFFFF", Corpus.Wav(riffSize: 0xFFFFFFFF), refused: false);
                // 12 bytes hold just the RIFF header. 44 is the length of the plainest WAV header
                // (12 + 24 + 8), so such a file ends where its samples would begin, and no name is
                // demanded for it.
                yield return Put("cut to 12 bytes", Corpus.Cut(original, 12));
                yield return Put("cut to 44 bytes", Corpus.Cut(original, 44), refused: false);
                yield return Put("cut in half", Corpus.Cut(original, original.Length / 2), refused: false);
            }
            else
            {
                yield return Put("cut to 100 bytes", Corpus.Cut(original, 100));
                yield return Put("cut in half", Corpus.Cut(original, original.Length / 2), refused: false);
                // OggS is the mark that opens an Ogg page, so a check of the first four bytes
                // passes and the damage shows only after it.
                yield return Put("OggS, then random bytes", [.. "OggS"u8, .. c.RandomBytes("ogg tail", 20000)]);
                foreach (int k in new[] { 0, 1, 2 })
                    yield return Put($"100 bytes changed #{k}", c.Flipped($"ogg flip {k}", original, 100, 28), refused: false);
                yield return Put("a WAV", c.Original("sounds/click.wav"), refused: false);
            }
            yield return Put("random 4000 bytes", c.RandomBytes("sound random " + file, 4000));
            // Three kinds are left out by exact name, so a kind added to Families is tried on the
            // chosen sounds at once, but on the others only if FewSoundAttacks lists it.
            foreach (var (what, plant) in Families.NotAFile(3L << 30).Where(n => n.Name is not ("a link to /dev/urandom" or "a folder holding a file" or "a link to itself")))
                yield return new(Family, $"{file} {what}")
                {
                    Plant = sb => plant(sb, sb.Content(file)),
                    Named = Played(name) ? [name] : [],
                    Launch = Launch(name),
                };
        }
    }

    /// <summary>The sounds the runs play for sure; a broken one of the others is only named when it plays.</summary>
    private static bool Played(string name) => name is "getstart.wav" or "select.wav" or "win.wav" or "music.ogg";

    // The win's sound needs the level won; the rest play on the first board.
    private static Launch Launch(string name) => name is "win.wav" or "reward.wav" ? Attack.OneLevel with { Sound = true } : Attack.Board;
}
