using System.Buffers.Binary;
using System.ComponentModel;
using System.Diagnostics;

namespace RollHome.Engine;

/// <summary>One face of a font file: the file and the face's index in it (0 for a plain TTF/OTF).</summary>
public readonly record struct FontFace(string file, int index);

/// <summary>
/// Turns one face of a TrueType/OpenType collection (.ttc) into a standalone font, because the text
/// renderer reads single fonts only and Debian ships its Chinese fonts as collections.
/// </summary>
public static class TtcFace
{
    private const uint COLLECTION_TAG = 0x74746366; // 'ttcf'
    private const int DIRECTORY_HEADER = 12;
    private const int TABLE_RECORD = 16;

    // What the rasterizer needs to open a face at all; checked here so a broken file gets a clear message.
    private static readonly string[] requiredTables = ["cmap", "head", "hhea", "hmtx"];

    /// <summary>
    /// The bytes of face <paramref name="index"/> as a standalone font. A plain TTF/OTF with index 0 comes
    /// back as the same array. Throws <see cref="InvalidDataException"/> for anything that is not a whole font
    /// or collection, and for an index the file does not have.
    /// </summary>
    public static byte[] Extract(byte[] ttc, int index)
    {
        ArgumentNullException.ThrowIfNull(ttc);
        int start = FaceStart(ttc, index);
        return BinaryPrimitives.ReadUInt32BigEndian(ttc) == COLLECTION_TAG ? Rebuild(ttc, start) : ttc;
    }

    /// <summary>
    /// Where face <paramref name="index"/>'s table directory starts in a font or collection (0 for a plain
    /// TTF/OTF), its directory and tables checked to lie within the file. Throws
    /// <see cref="InvalidDataException"/> as <see cref="Extract"/> does.
    /// </summary>
    public static int FaceStart(ReadOnlySpan<byte> ttc, int index)
    {
        if (ttc.Length < DIRECTORY_HEADER)
            throw new InvalidDataException($"not a font: the file is only {ttc.Length} bytes long");

        uint tag = BinaryPrimitives.ReadUInt32BigEndian(ttc);
        if (tag != COLLECTION_TAG)
        {
            if (!IsFontVersion(tag))
                throw new InvalidDataException($"not a TrueType/OpenType font or collection (it starts with {Convert.ToHexString(ttc[..4])})");
            if (index != 0)
                throw new InvalidDataException($"face {index} asked of a single font, which has only face 0");
            CheckDirectory(ttc, 0, "the font");
            return 0;
        }

        ushort major = BinaryPrimitives.ReadUInt16BigEndian(ttc[4..]);
        if (major is not (1 or 2))
            throw new InvalidDataException($"font collection of unknown version {major}");
        uint count = BinaryPrimitives.ReadUInt32BigEndian(ttc[8..]);
        if (count == 0 || DIRECTORY_HEADER + 4L * count > ttc.Length)
            throw new InvalidDataException($"font collection header is damaged: it claims {count} faces in {ttc.Length} bytes");
        if (index < 0 || index >= count)
            throw new InvalidDataException($"face {index} is out of range: the collection has {count} face{(count == 1 ? "" : "s")}");

        uint start = BinaryPrimitives.ReadUInt32BigEndian(ttc[(DIRECTORY_HEADER + 4 * index)..]);
        string where = $"face {index} of the collection";
        if (start > ttc.Length - DIRECTORY_HEADER)
            throw new InvalidDataException($"{where} starts past the end of the file (offset {start}, file {ttc.Length} bytes)");
        if (!IsFontVersion(BinaryPrimitives.ReadUInt32BigEndian(ttc[(int)start..])))
            throw new InvalidDataException($"{where} has no font table directory at offset {start}");
        CheckDirectory(ttc, (int)start, where);
        return (int)start;
    }

    private static bool IsFontVersion(uint tag) =>
        tag is 0x00010000 or 0x4F54544F or 0x74727565; // TrueType, 'OTTO' (CFF), 'true' (old Apple)

    private static void CheckDirectory(ReadOnlySpan<byte> data, int start, string where)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(start + 4)..]);
        if (tables == 0)
            throw new InvalidDataException($"{where} has no tables");
        long dirEnd = start + DIRECTORY_HEADER + (long)tables * TABLE_RECORD;
        if (dirEnd > data.Length)
            throw new InvalidDataException($"{where} is cut short: its table directory of {tables} tables runs past the end of the file ({data.Length} bytes)");

        var found = new HashSet<string>();
        for (int i = 0; i < tables; i++)
        {
            int rec = start + DIRECTORY_HEADER + i * TABLE_RECORD;
            string name = TagName(data, rec);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 8)..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 12)..]);
            if ((long)offset + length > data.Length)
                throw new InvalidDataException(
                    $"{where} is cut short or damaged: table '{name}' (offset {offset}, {length} bytes) runs past the end of the file ({data.Length} bytes)");
            found.Add(name);
        }
        foreach (string required in requiredTables)
            if (!found.Contains(required))
                throw new InvalidDataException($"{where} lacks the '{required}' table every font needs");
    }

    /// <summary>
    /// Writes the face's own directory and tables into a new file. Table offsets in a collection count from
    /// the start of the collection, so each one is rewritten for its place in the new file.
    /// </summary>
    private static byte[] Rebuild(byte[] ttc, int start)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttc.AsSpan(start + 4));
        int dirSize = DIRECTORY_HEADER + tables * TABLE_RECORD;
        long total = dirSize;
        for (int i = 0; i < tables; i++)
            total += Pad4(BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(start + DIRECTORY_HEADER + i * TABLE_RECORD + 12)));
        if (total > Array.MaxLength)
            throw new InvalidDataException("font face is too large");

        var font = new byte[total];
        ttc.AsSpan(start, dirSize).CopyTo(font);
        int at = dirSize;
        for (int i = 0; i < tables; i++)
        {
            int rec = DIRECTORY_HEADER + i * TABLE_RECORD;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
            ttc.AsSpan(offset, length).CopyTo(font.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(rec + 8), (uint)at);
            at += (int)Pad4((uint)length); // tables start on 4-byte boundaries in a well-formed font
        }
        return font;
    }

    private static long Pad4(uint length) => (length + 3L) & ~3L;

    private static string TagName(ReadOnlySpan<byte> data, int at)
    {
        Span<char> name = stackalloc char[4];
        for (int i = 0; i < 4; i++)
            name[i] = data[at + i] is >= 0x20 and < 0x7F ? (char)data[at + i] : '?';
        return new string(name);
    }
}

/// <summary>Where the fonts come from: the Latin face and the Chinese face, or null when there is none.</summary>
public interface IFontFinder
{
    FontFace? FindLatin();

    FontFace? FindChinese();
}

/// <summary>
/// Asks fontconfig (the <c>fc-match</c> program) for the system's sans-serif faces. fc-match always names
/// some font, even one without the language asked for, so an answer only counts when fontconfig says the
/// face covers that language. A missing program, a failure or an answer naming no readable file gives null.
/// </summary>
public sealed class FontFinder : IFontFinder
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(10);
    private readonly string program;

    /// <param name="program">The fc-match program to run; tests pass one that is missing or answers nonsense.</param>
    public FontFinder(string program = "fc-match")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(program);
        this.program = program;
    }

    public FontFace? FindLatin() => Match("sans-serif:lang=en", "en");

    public FontFace? FindChinese() => Match("sans-serif:lang=zh-cn", "zh-cn");

    /// <summary>The best face for a fontconfig pattern, if fontconfig says it covers <paramref name="lang"/>.</summary>
    public FontFace? Match(string pattern, string lang)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Newlines separate the fields because a file path may hold colons.
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}\\n%{index}\\n%{lang}\\n");
        start.ArgumentList.Add(pattern);

        string output;
        try
        {
            using var process = Process.Start(start);
            if (process == null)
                return null;
            Task<string> read = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                process.Kill();
                Log.Debug($"fonts: {program} gave no answer for '{pattern}' in {timeout.TotalSeconds:0} s");
                return null;
            }
            if (process.ExitCode != 0)
            {
                Log.Debug($"fonts: {program} failed for '{pattern}' (exit code {process.ExitCode})");
                return null;
            }
            output = read.Result;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Debug($"fonts: cannot run {program}: {e.Message}");
            return null;
        }

        string[] fields = output.Split('\n');
        if (fields.Length < 3 || fields[0].Length == 0 || !File.Exists(fields[0]) || !int.TryParse(fields[1], out int index) || index < 0)
        {
            Log.Debug($"fonts: {program} gave no usable face for '{pattern}'");
            return null;
        }
        if (!fields[2].Split('|').Contains(lang))
        {
            Log.Debug($"fonts: the best match for '{pattern}', {fields[0]}, does not cover '{lang}'");
            return null;
        }
        // Variable fonts carry the named instance in the upper bits; the face is the low 16.
        return new FontFace(fields[0], index & 0xFFFF);
    }
}

/// <summary>
/// Keeps another finder's answers in a file (beside the saves), so that a start need not run fontconfig again.
/// A kept face counts only while its font file is still there with the same length and write time; otherwise, or
/// when the file cannot be read as written here, the other finder is asked (with a log line saying why) and its
/// answer is kept in place of the old one. "No font" is never kept, so a font installed later is found.
/// </summary>
public sealed class KeptFontFinder : IFontFinder
{
    private const string HEADER = "# Roll Home: the faces fontconfig named, with their files' length and write time";
    private const string LATIN = "latin", CHINESE = "chinese";
    private readonly IFontFinder asked;
    private readonly string file;
    private readonly object gate = new();
    private Dictionary<string, (FontFace face, long length, long ticks)>? kept;

    /// <param name="asked">the finder that knows (fontconfig)</param>
    /// <param name="file">where its answers are kept</param>
    public KeptFontFinder(IFontFinder asked, string file)
    {
        ArgumentNullException.ThrowIfNull(asked);
        ArgumentException.ThrowIfNullOrWhiteSpace(file);
        this.asked = asked;
        this.file = file;
    }

    public FontFace? FindLatin() => Find(LATIN, asked.FindLatin);

    public FontFace? FindChinese() => Find(CHINESE, asked.FindChinese);

    private FontFace? Find(string kind, Func<FontFace?> ask)
    {
        lock (gate)
        {
            kept ??= Read();
            if (kept.TryGetValue(kind, out var entry))
            {
                if (Describe(entry.face.file) == (entry.length, entry.ticks))
                    return entry.face;
                Log.Info($"fonts: {entry.face.file} is gone or changed since it was looked up; asking fontconfig again");
                kept.Remove(kind);
            }
        }
        // Asked outside the lock: the Latin and the Chinese look-ups run side by side.
        FontFace? found = ask();
        if (found is not { } face || Describe(face.file) is not { } now || face.file.IndexOfAny(['\t', '\n', '\r']) >= 0)
            return found;
        lock (gate)
        {
            kept![kind] = (face, now.length, now.ticks);
            Write();
        }
        return found;
    }

    private static (long length, long ticks)? Describe(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? (info.Length, info.LastWriteTimeUtc.Ticks) : null;
    }

    private Dictionary<string, (FontFace, long, long)> Read()
    {
        var read = new Dictionary<string, (FontFace, long, long)>();
        string[] lines;
        try
        {
            if (!File.Exists(file))
                return read;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"fonts: cannot read the kept look-up {file} ({e.Message}); asking fontconfig");
            return read;
        }
        foreach (string line in lines)
        {
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            string[] f = line.Split('\t');
            if (f.Length != 5 || f[0] is not (LATIN or CHINESE) || read.ContainsKey(f[0]) || f[1].Length == 0
                || !int.TryParse(f[2], out int index) || index < 0 || !long.TryParse(f[3], out long length) || !long.TryParse(f[4], out long ticks))
            {
                Log.Warn($"fonts: the kept look-up {file} is damaged; asking fontconfig again");
                return new();
            }
            read[f[0]] = (new FontFace(f[1], index), length, ticks);
        }
        return read;
    }

    private void Write()
    {
        var text = new System.Text.StringBuilder(HEADER).Append('\n');
        foreach (var (kind, (face, length, ticks)) in kept!)
            text.Append($"{kind}\t{face.file}\t{face.index}\t{length}\t{ticks}\n");
        string temp = file + ".new";
        try
        {
            // Into the folder as the host made it; one that is not there (yet) gets nothing.
            File.WriteAllText(temp, text.ToString());
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a cost: the next start asks fontconfig again.
            Log.Debug($"fonts: cannot keep the look-up in {file}: {e.Message}");
        }
    }
}
