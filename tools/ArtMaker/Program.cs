/*
 * Maps the command line to one call that returns a list of problem strings, then maps that list to
 * error lines and an exit code. Maker.Make walks Catalogue.All once, drawing, saving and checking
 * each asset, and gathers two things on the way: the names it wrote and the figures of each atlas.
 * The names decide which old files are deleted and the figures fill the README, so both steps have
 * to follow the loop. Maker.CheckFolder walks the same catalogue without drawing, so it works only
 * from what is on disk.
 */
using System.Globalization;
using System.Text;
using RollHome.ArtMaker;

// Draws every picture of the game into a folder (content/art), packs the animations into atlases with their
// frame descriptions, checks each description against its atlas as read back from disk, and writes the
// folder's README. "check" only checks what is already there.
//
//   ArtMaker make  <folder>
//   ArtMaker check <folder>
//   ArtMaker promo <folder> [--no-video]   the studio's games for the adverts and the more-games lists (content/promo)

if (args.Length is < 2 or > 3 || args[0] is not ("make" or "check" or "promo") || (args.Length == 3 && args[2] != "--no-video"))
{
    Console.Error.WriteLine("usage: ArtMaker make|check <folder>  |  ArtMaker promo <folder> [--no-video]");
    // Bad usage gets its own code, so a calling script can tell it from 1, which means problems
    // were found.
    return 2;
}
string folder = Path.GetFullPath(args[1]);
// The test above admits only three verbs, so the default arm can only be "check". A third argument
// can only be --no-video, so a length of 2 means videos are wanted.
List<string> problems = args[0] switch
{
    "make" => Maker.Make(folder),
    "promo" => Promo.Make(folder, withVideos: args.Length == 2),
    _ => Maker.CheckFolder(folder),
};
foreach (string p in problems)
    Console.Error.WriteLine($"error: {p}");
Console.WriteLine(problems.Count == 0 ? $"art in {folder}: every picture and frame description checks out" : $"{problems.Count} problem(s)");
return problems.Count == 0 ? 0 : 1;

namespace RollHome.ArtMaker
{
    internal static class Maker
    {
        /// <summary>
        /// No byte order mark, because some JSON parsers reject a file that starts with one.
        /// </summary>
        private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

        /// <summary>
        /// A failed check is added to the list and the loop goes on, so one run reports the
        /// problems of the whole catalogue and the faulty file stays on disk to be looked at. An
        /// exception, such as a failed write, ends the run before the clean-up and the README.
        /// </summary>
        public static List<string> Make(string folder)
        {
            Directory.CreateDirectory(folder);
            var problems = new List<string>();
            var written = new HashSet<string>(StringComparer.Ordinal) { "README.md" };
            var lines = new List<string>();
            // Keyed by animation name; Readme looks up every animation of the catalogue here, so
            // each one must be entered in the loop.
            var sheets = new Dictionary<string, (int w, int h, int trimmed)>();

            foreach (Asset asset in Catalogue.All)
            {
                string png = Path.Combine(folder, asset.name + ".png");
                // Recorded before the asset's kind is known. A new kind of asset needs its own
                // branch below, or its name is kept here while nothing is drawn for it.
                written.Add(asset.name + ".png");
                if (asset is Animation anim)
                {
                    // ToList draws each frame once. Left lazy, the sequence would be drawn again
                    // each time the packing or the check went through it.
                    var frames = Enumerable.Range(0, anim.frames)
                        .Select(i => Picture.Draw(anim.width, anim.height, c => anim.draw(c, i)))
                        .ToList();
                    Atlas atlas = Atlas.Pack(anim.name, frames);
                    string json = Path.Combine(folder, anim.name + ".json");
                    written.Add(anim.name + ".json");
                    atlas.sheet.SavePng(png);
                    File.WriteAllText(json, atlas.Describe(anim.name), Utf8);
                    // Takes paths, so the atlas and its description must both be saved before this
                    // call.
                    problems.AddRange(FrameCheck.Check(json, png, frames));
                    sheets[anim.name] = (atlas.sheet.width, atlas.sheet.height, atlas.entries.Count(e => e.trimmed));
                    lines.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{anim.name,-20} atlas {atlas.sheet.width} x {atlas.sheet.height}, {anim.frames} frames of {anim.width} x {anim.height}, {atlas.entries.Count(e => e.trimmed)} trimmed"));
                }
                else if (asset is Still still)
                {
                    Picture pic = Picture.Draw(still.width, still.height, still.draw);
                    pic.SavePng(png);
                    // Compares the decoded file with the pixels still in memory, so anything lost
                    // in saving is reported.
                    if (!Picture.LoadPng(png).SameAs(pic, out string diff))
                        problems.Add($"{still.name}.png does not read back as drawn ({diff})");
                    problems.AddRange(StillCheck.Check(still, pic));
                    lines.Add($"{still.name,-20} {still.width} x {still.height}");
                }
            }

            // Pictures dropped from the catalogue must not linger where the game would still find them.
            foreach (string file in Directory.EnumerateFiles(folder))
            {
                string name = Path.GetFileName(file);
                // Looks only at the top level of the folder, and only at names ending in
                // lower-case .png or .json. Any such file that this run did not write is deleted,
                // including one put there by hand, so the folder must hold nothing else of those
                // types.
                if ((name.EndsWith(".png", StringComparison.Ordinal) || name.EndsWith(".json", StringComparison.Ordinal)) && !written.Contains(name))
                    File.Delete(file);
            }

            File.WriteAllText(Path.Combine(folder, "README.md"), Readme(sheets), Utf8);
            foreach (string line in lines)
                Console.WriteLine(line);
            return problems;
        }

        /// <summary>
        /// A still is only tested for being there, while an animation's description is checked as
        /// well. If the folder does not exist, every picture is reported missing and nothing is
        /// thrown.
        /// </summary>
        public static List<string> CheckFolder(string folder)
        {
            var problems = new List<string>();
            foreach (Asset asset in Catalogue.All)
            {
                string png = Path.Combine(folder, asset.name + ".png");
                if (!File.Exists(png))
                {
                    problems.Add($"{asset.name}.png is missing");
                    // Skips the description too, so an animation that lacks both files gives one
                    // problem, not two.
                    continue;
                }
                if (asset is Animation)
                {
                    string json = Path.Combine(folder, asset.name + ".json");
                    // Nothing was drawn in this mode, so there are no frames to pass as Make does.
                    if (File.Exists(json))
                        problems.AddRange(FrameCheck.Check(json, png));
                    else
                        problems.Add($"{asset.name}.json is missing");
                }
            }
            return problems;
        }

        private static string Readme(Dictionary<string, (int w, int h, int trimmed)> sheets)
        {
            var sb = new StringBuilder();
            // The blank line before the closing quotes leaves a line break at the end of the text,
            // so the first table row starts on its own line.
            sb.Append("""
                # Art

                Every picture here is drawn by `tools/ArtMaker` (remake them all with `bash tools/make-art.sh`; do not
                edit them by hand). The same run checks every frame description against its atlas and writes this file.
                The output is the same, byte for byte, on every run.

                **Pixels per unit:** 100 for everything (the game's sprites are made at 100 px per world unit; the view is
                10.8 x 19.2 units on the 1080 x 1920 reference, so 50 px per unit in the default 540 x 960 window).
                Screen pictures are drawn for the 1080 x 1920 reference canvas: place them at their pixel size there.

                **Look:** soft rounded shapes, a warm dark brown outline (never black), gentle top-light gradients with a
                shaded crescent below and a soft highlight above; creams, oranges, soft greens and sky blues. The
                backgrounds use paler colours and softer outlines so the pieces in front read first.

                ## Animations

                Each has an atlas `NAME.png` and a frame description `NAME.json` (the packer's JSON array format:
                `frames` with `frame`, `rotated`, `trimmed`, `spriteSourceSize`, `sourceSize`). Clear margins are
                trimmed off each frame and recorded in `spriteSourceSize`, so each sliced sprite comes back at the
                full cell size below, with the drawing where it was. The game pivots every sliced sprite on its centre,
                so every frame is drawn centred on its cell.

                | atlas | atlas size | sprite (cell) | frames (trimmed) | what | placing |
                |---|---|---|---|---|---|

                """);
            foreach (Animation a in Catalogue.All.OfType<Animation>())
            {
                var (w, h, trimmed) = sheets[a.name];
                // The use and advice texts go in unescaped, so a vertical bar or line break in
                // them would split the row.
                sb.Append(CultureInfo.InvariantCulture, $"| `{a.name}.png` + `.json` | {w} x {h} | {a.width} x {a.height} | {a.frames} ({trimmed}) | {a.use} | {a.advice} |\n");
            }
            sb.Append("""

                ## Pictures

                Plain PNGs; by default the game centres the pivot. Borders are written the way a content file names a
                sprite: `border=left,bottom,right,top` in pixels.

                | file | size | what | placing, borders |
                |---|---|---|---|

                """);
            foreach (Still s in Catalogue.All.OfType<Still>())
                sb.Append(CultureInfo.InvariantCulture, $"| `{s.name}.png` | {s.width} x {s.height} | {s.use} | {s.advice} |\n");
            // A raw string takes its line breaks from the source file, while the rows above end in
            // \n. Without this, a checkout with Windows line endings would give a README with
            // mixed ones.
            return sb.ToString().Replace("\r\n", "\n", StringComparison.Ordinal);
        }
    }
}
