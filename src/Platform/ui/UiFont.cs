using System.Buffers.Binary;
using System.Collections.Concurrent;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Ui;

/// <summary>
/// The horizontal metrics of a TrueType font, read from its file: how wide each character is at a
/// given size, so texts are wrapped and aligned the same way headless as in the window. A size is a
/// pixel height (ascender to descender), the way the window's text drawing sizes a font; widths are
/// those of the window's glyph atlas, made at <see cref="AtlasSize"/> pixels with whole-pixel advances,
/// so a measured line is as wide as the drawn one. A file that cannot be read leaves a fallback that
/// measures every character at 0.55 of the size (logged once per file).
/// </summary>
public sealed class UiFont
{
    /// <summary>The font a text without one of its own is measured and drawn in, relative to the application's folder.</summary>
    public const string DefaultPath = "assets/fonts/DejaVuSans.ttf";
    public const string BoldPath = "assets/fonts/DejaVuSans-Bold.ttf";

    /// <summary>Pixel height of the glyph atlas the window draws from.</summary>
    public const int AtlasSize = 64;

    /// <summary>The characters the window's atlas holds; any other character is drawn and measured as '?'.</summary>
    public static readonly IReadOnlyList<int> AtlasCodepoints = BuildCodepoints();

    // parsed fonts are immutable, so one copy per file serves every world of the process
    private static readonly ConcurrentDictionary<string, UiFont> loaded = new(StringComparer.Ordinal);

    private readonly Dictionary<int, int> atlasAdvance = new();
    private readonly int fallbackAdvance;

    private UiFont(string path, bool available, float ascentShare, Dictionary<int, int> advances)
    {
        Path = path;
        Available = available;
        AscentShare = ascentShare;
        atlasAdvance = advances;
        fallbackAdvance = advances.TryGetValue('?', out var q) ? q : (int)(AtlasSize * 0.55f);
    }

    /// <summary>The font file; the window loads its glyphs from it.</summary>
    public string Path { get; }
    /// <summary>False when the file could not be read and the fallback widths are used.</summary>
    public bool Available { get; }
    /// <summary>The part of the size above the baseline.</summary>
    public float AscentShare { get; }

    /// <summary>The font of a file, relative paths taken from the application's folder.</summary>
    public static UiFont Load(string path)
    {
        string full = System.IO.Path.IsPathRooted(path) ? path : System.IO.Path.Combine(AppContext.BaseDirectory, path);
        return loaded.GetOrAdd(full, Read);
    }

    /// <summary>Width of a character at the given size, in the same units as the size.</summary>
    public float Advance(int codepoint, float size) =>
        (atlasAdvance.TryGetValue(codepoint, out int a) ? a : fallbackAdvance) * size / AtlasSize;

    public float Measure(string text, float size) => Measure(text, 0, text.Length, size);

    public float Measure(string text, int start, int length, float size)
    {
        int units = 0;
        for (int i = start; i < start + length; i++)
            units += atlasAdvance.TryGetValue(text[i], out int a) ? a : fallbackAdvance;
        return units * size / AtlasSize;
    }

    private static IReadOnlyList<int> BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // dashes, quotes, bullet, ellipsis and arrows used in the menus' texts
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193 });
        return list.AsReadOnly();
    }

    private static UiFont Read(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            var f = new TrueType(data);
            int height = f.Ascender - f.Descender;
            if (height <= 0) throw new InvalidDataException("the font's ascender and descender give no height");
            float scale = AtlasSize / (float)height;
            var advances = new Dictionary<int, int>();
            foreach (int c in AtlasCodepoints)
            {
                int glyph = f.GlyphOf(c);
                // a character the font lacks is its missing-glyph box in the atlas
                advances[c] = (int)(f.AdvanceOf(glyph) * scale);
            }
            return new UiFont(path, true, f.Ascender / (float)height, advances);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            Log.Warning($"UI: font \"{path}\" could not be read ({e.Message}); texts are measured with plain widths");
            var advances = new Dictionary<int, int>();
            foreach (int c in AtlasCodepoints) advances[c] = (int)(AtlasSize * 0.55f);
            return new UiFont(path, false, 0.8f, advances);
        }
    }

    /// <summary>The few tables of a TrueType file that give character widths.</summary>
    private sealed class TrueType
    {
        private readonly byte[] data;
        private readonly int hmtx, cmapSubtable, cmapFormat;
        private readonly int metricCount;

        public TrueType(byte[] data)
        {
            this.data = data;
            int tables = U16(4);
            int hhea = -1, cmap = -1;
            hmtx = -1;
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                int offset = (int)U32(rec + 8);
                if (tag == "hhea") hhea = offset;
                else if (tag == "hmtx") hmtx = offset;
                else if (tag == "cmap") cmap = offset;
            }
            if (hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("the font lacks its hhea, hmtx or cmap table");
            Ascender = S16(hhea + 4);
            Descender = S16(hhea + 6);
            metricCount = U16(hhea + 34);
            (cmapSubtable, cmapFormat) = FindUnicodeMap(cmap);
            if (cmapSubtable < 0) throw new InvalidDataException("the font has no Unicode character map");
        }

        public int Ascender { get; }
        public int Descender { get; }

        public int AdvanceOf(int glyph)
        {
            if (metricCount == 0) return 0;
            int i = Math.Min(glyph, metricCount - 1);
            return U16(hmtx + 4 * i);
        }

        public int GlyphOf(int codepoint) => cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);

        private (int offset, int format) FindUnicodeMap(int cmap)
        {
            int count = U16(cmap + 2);
            int best = -1, bestFormat = 0, bestRank = int.MaxValue;
            for (int i = 0; i < count; i++)
            {
                int rec = cmap + 4 + 8 * i;
                int platform = U16(rec), encoding = U16(rec + 2);
                int sub = cmap + (int)U32(rec + 4);
                int format = U16(sub);
                int rank = (platform, encoding, format) switch
                {
                    (3, 10, 12) => 0,
                    (0, _, 12) => 1,
                    (3, 1, 4) => 2,
                    (0, _, 4) => 3,
                    _ => int.MaxValue,
                };
                if (rank < bestRank) (best, bestFormat, bestRank) = (sub, format, rank);
            }
            return (best, bestFormat);
        }

        private int Format4(int c)
        {
            if (c > 0xFFFF) return 0;
            int t = cmapSubtable;
            int segX2 = U16(t + 6);
            int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2; s += 2)
            {
                if (c > U16(ends + s)) continue;
                int start = U16(starts + s);
                if (c < start) return 0;
                int delta = S16(deltas + s);
                int range = U16(ranges + s);
                if (range == 0) return (c + delta) & 0xFFFF;
                int glyph = U16(ranges + s + range + 2 * (c - start));
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
            return 0;
        }

        private int Format12(int c)
        {
            int t = cmapSubtable;
            long groups = U32(t + 12);
            for (long g = 0; g < groups; g++)
            {
                int rec = t + 16 + (int)(12 * g);
                long start = U32(rec), end = U32(rec + 4);
                if (c < start) return 0;
                if (c <= end) return (int)(U32(rec + 8) + (c - start));
            }
            return 0;
        }

        private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
        private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
        private long U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
    }
}
