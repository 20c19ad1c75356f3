/*
 * Walks the content folder and reads each font, picture and sound far enough to know its
 * structure, sizes and checksums hold together. VerifyAll drives it: it loads a file through
 * ContentFiles with a size limit, passes the bytes to the matching problem method, and throws a
 * ContentException if a message comes back. The problem methods do no file access and return null
 * when they find nothing, so they can be called on bytes from anywhere. They share one pattern: a
 * length is compared with the bytes left, in long arithmetic where it is 32 bits wide, before it
 * is used to slice or narrowed to int.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Xml;
using Ballotix.Engine;

namespace Ballotix.Game.Content;

/// <summary>Checks that the font, the pictures and the sounds decode, in managed code, before
/// any native reader sees them: the native readers trust their input and a damaged file can
/// take the whole process down.</summary>
public static class AssetCheck
{
    public const string ART_FOLDER = "art";
    public const string AUDIO_FOLDER = "audio";
    public const string FONTS_FOLDER = "fonts";

    /// <summary>The game's typeface files, regular first, relative to the fonts folder.</summary>
    public static readonly string[] FONT_FILES = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf"];

    /// <summary>
    /// Order matters: PicturePath tries these in turn, so an .svg wins over a .png of the same
    /// name. The search for named sounds treats SOUND_EXTENSIONS the same way.
    /// </summary>
    public static readonly string[] PICTURE_EXTENSIONS = [".svg", ".png"];
    public static readonly string[] SOUND_EXTENSIONS = [".wav", ".ogg"];

    // ---- the whole content folder ----

    /// <summary>Every font, every picture under art/ and every sound under audio/ decodes, and
    /// every sound the given names ask for is there; throws a ContentException on the first that does not.</summary>
    public static void VerifyAll(string contentDir, IEnumerable<string> soundNames)
    {
        // The fonts are looked up by fixed name instead of by listing the folder, and each one is
        // read and checked in the order of the array.
        foreach (var font in FONT_FILES)
        {
            string rel = FONTS_FOLDER + "/" + font;
            if (FontProblem(ContentFiles.ReadBytes(Path.Combine(contentDir, FONTS_FOLDER, font), rel, SafeFile.MaxFont)) is { } p)
                throw new ContentException(rel, "(font)", p);
        }
        // Files with other extensions are passed over, so notes or licences may sit among the
        // pictures. The extension is lowered first, so "A.PNG" is checked as well.
        foreach (var (path, rel) in FilesUnder(contentDir, ART_FOLDER))
        {
            string ext = Path.GetExtension(path).ToLowerInvariant();
            if (Array.IndexOf(PICTURE_EXTENSIONS, ext) < 0) continue;
            if (PictureProblem(ContentFiles.ReadBytes(path, rel, SafeFile.MaxPicture), ext) is { } p)
                throw new ContentException(rel, "(picture)", p);
        }
        foreach (var (path, rel) in FilesUnder(contentDir, AUDIO_FOLDER))
        {
            string ext = Path.GetExtension(path).ToLowerInvariant();
            if (Array.IndexOf(SOUND_EXTENSIONS, ext) < 0) continue;
            if (SoundProblem(ContentFiles.ReadBytes(path, rel, SafeFile.MaxSound), ext) is { } p)
                throw new ContentException(rel, "(sound)", p);
        }
        // The loops above judged the files that exist; this one finds sounds that do not. One
        // extension is enough for each name.
        foreach (var name in soundNames)
        {
            bool found = false;
            foreach (var ext in SOUND_EXTENSIONS)
            {
                string path = Path.Combine(contentDir, AUDIO_FOLDER, name + ext);
                // Missing only means that the next extension should be tried. Anything else at
                // that path is either accepted as the sound or reported.
                if (SafeFile.KindOf(path, out _) == SafeFile.FileKind.Missing) continue;
                // Files were decoded above; what is left here is a folder or the like in a clip's place.
                if (SafeFile.Problem(path, SafeFile.MaxSound) is { } p) throw new ContentException($"{AUDIO_FOLDER}/{name}{ext}", "(file)", p);
                found = true;
                break;
            }
            if (!found)
                throw new ContentException($"{AUDIO_FOLDER}/{name}.wav", "(sound)", $"the sound \"{name}\" the game plays is missing (neither .wav nor .ogg)");
        }
    }

    /// <summary>The picture file a name of the content stands for (art/NAME.svg, else art/NAME.png), or null when there is none.</summary>
    public static string? PicturePath(string contentDir, string name)
    {
        // A name that breaks the rules is treated like a picture that does not exist, before it is
        // ever joined to a path.
        if (!IsPictureName(name)) return null;
        foreach (var ext in PICTURE_EXTENSIONS)
        {
            string p = Path.Combine(contentDir, ART_FOLDER, name + ext);
            // Anything present at the path counts, even a folder. The caller then meets the
            // problem when it reads that path, instead of silently getting the next extension.
            if (File.Exists(p) || SafeFile.KindOf(p, out _) != SafeFile.FileKind.Missing) return p;
        }
        return null;
    }

    /// <summary>Plain names, at most one folder deep ("parties/unf_flag"): nothing outside the art folder can be named.</summary>
    public static bool IsPictureName(string name)
    {
        // The limit is on the whole name, folder included. "flag" and "parties/flag" pass; "a/b/c"
        // has three parts and fails, "a//b" has an empty one, and a backslash, colon or space is
        // outside the allowed characters.
        if (name.Length == 0 || name.Length > 128) return false;
        var parts = name.Split('/');
        if (parts.Length > 2) return false;
        foreach (var part in parts)
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
            foreach (char c in part)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        }
        return true;
    }

    /// <summary>
    /// Sorted by ordinal order, so that with several damaged files the one reported first does not
    /// depend on how the file system lists them. Relative paths use forward slashes for messages on
    /// any platform. A missing folder yields nothing.
    /// </summary>
    private static IEnumerable<(string path, string rel)> FilesUnder(string contentDir, string folder)
    {
        string dir = Path.Combine(contentDir, folder);
        if (!Directory.Exists(dir)) yield break;
        foreach (var path in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            yield return (path, Path.GetRelativePath(contentDir, path).Replace('\\', '/'));
    }

    // ---- fonts: the TrueType tables the text drawing reads ----

    /// <summary>What keeps a TrueType font from being drawn with, or null when it is sound.</summary>
    public static string? FontProblem(ReadOnlySpan<byte> d)
    {
        if (d.Length == 0) return "the font file is empty";
        if (d.Length < 12) return "the font file is cut short";
        uint version = U32(d, 0);
        // The first four bytes tell the kind of file. This value spells "ttcf" in ASCII; the two
        // accepted below are version 1.0 and "true".
        if (version == 0x74746366) return "a font collection; a single TrueType font is needed";
        if (version != 0x00010000 && version != 0x74727565) return "not a TrueType font";
        int tables = U16(d, 4);
        if (tables is 0 or > 64) return $"the font lists {tables} tables";
        // The directory has a 12-byte header and 16 bytes for each table, so ten tables need 172
        // bytes. Passing this check lets the loop read its records without further tests.
        if (12 + 16 * tables > d.Length) return "the font's table directory is cut short";
        var found = new Dictionary<string, (int off, int len)>();
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(d.Slice(rec, 4));
            uint sum = U32(d, rec + 4);
            // Held as long because two 32-bit values can add up to more than 32 bits hold. Once
            // the sum is within the file, both fit an int and the casts below lose nothing.
            long off = U32(d, rec + 8), len = U32(d, rec + 12);
            if (off + len > d.Length) return $"the font's table \"{tag}\" runs past the end of the file (cut short?)";
            if (Checksum(d.Slice((int)off, (int)len), tag == "head") != sum) return $"the font's table \"{tag}\" is damaged (its checksum does not match)";
            // If a tag is listed twice, the later record is the one the checks below use.
            found[tag] = ((int)off, (int)len);
        }
        foreach (var need in new[] { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf" })
            if (!found.ContainsKey(need)) return $"the font has no \"{need}\" table";

        // The length test comes first so that the fields at 12, 18 and 50 can be read. It relies
        // on the loop above having placed the table inside the file.
        var head = Table(d, found["head"]);
        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5) return "the font's \"head\" table is damaged";
        int unitsPerEm = U16(head, 18), locFormat = (short)U16(head, 50);
        if (unitsPerEm is < 16 or > 16384) return $"the font's units per em ({unitsPerEm}) are out of range";
        if (locFormat is not (0 or 1)) return "the font's \"head\" table names an unknown index format";
        var maxp = Table(d, found["maxp"]);
        if (maxp.Length < 6) return "the font's \"maxp\" table is cut short";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "the font has no glyphs";
        var hhea = Table(d, found["hhea"]);
        if (hhea.Length < 36) return "the font's \"hhea\" table is cut short";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs) return "the font's \"hhea\" table gives an impossible number of metrics";
        // The first metrics glyphs take four bytes each and the rest two. With 100 glyphs and 80
        // metrics the table needs 320 + 40 = 360 bytes.
        if (found["hmtx"].len < 4 * metrics + 2 * (glyphs - metrics)) return "the font's \"hmtx\" table is cut short";

        var loca = Table(d, found["loca"]);
        int glyfLength = found["glyf"].len;
        var glyf = Table(d, found["glyf"]);
        int entry = locFormat == 0 ? 2 : 4;
        // One entry more than there are glyphs: glyph g runs from entry g to entry g + 1, so the
        // last glyph needs an entry to end at.
        if (loca.Length < (glyphs + 1) * entry) return "the font's \"loca\" table is cut short";
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            // The short format stores half of each offset, so an entry of 50 means byte 100. The
            // long format stores the offset itself.
            long at = locFormat == 0 ? 2L * U16(loca, 2 * g) : U32(loca, 4 * g);
            // Offsets may stay level but never go back, which keeps the slice below from having a
            // negative length or leaving the table.
            if (at < previous || at > glyfLength) return $"the font's glyph {g} lies outside its \"glyf\" table";
            // Entry g closes glyph g - 1, so that is the glyph checked and named in the message.
            // Two equal offsets mean a glyph with no outline, such as a space, and are accepted.
            if (g > 0 && at > previous && GlyphProblem(glyf.Slice((int)previous, (int)(at - previous)), glyphs) is { } p)
                return $"the font's glyph {g - 1} is damaged ({p})";
            previous = at;
        }
        return CmapProblem(Table(d, found["cmap"]), glyphs);
    }

    /// <summary>
    /// Takes only offsets and lengths that FontProblem has already compared with the file's length.
    /// </summary>
    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> d, (int off, int len) t) => d.Slice(t.off, t.len);

    /// <summary>
    /// Adds the table up as big-endian 32-bit words, letting the sum wrap. A last word that is cut
    /// off is filled with zeros: the bytes 00 00 00 01 02 give 1 + 0x02000000 = 0x02000001.
    /// </summary>
    private static uint Checksum(ReadOnlySpan<byte> table, bool isHead)
    {
        uint sum = 0;
        for (int i = 0; i < table.Length; i += 4)
        {
            if (isHead && i == 8) continue; // the whole-file adjustment, written after the sum
            uint w = 0;
            for (int k = 0; k < 4; k++) w = (w << 8) | (i + k < table.Length ? table[i + k] : 0u);
            sum = unchecked(sum + w);
        }
        return sum;
    }

    // One glyph's outline: every count and every coordinate inside the glyph's own bytes.
    private static string? GlyphProblem(ReadOnlySpan<byte> g, int glyphs)
    {
        // Ten bytes hold the contour count and the bounding box. The count is read as signed,
        // because a negative value marks a glyph built from others.
        if (g.Length < 10) return "cut short";
        int contours = (short)U16(g, 0);
        int at = 10;
        if (contours >= 0)
        {
            // The two extra bytes are the instruction length that follows the contour ends, so it
            // too can be read after this test.
            if (at + 2 * contours + 2 > g.Length) return "cut short";
            int points = 0, last = -1;
            for (int c = 0; c < contours; c++)
            {
                int end = U16(g, at + 2 * c);
                // Each contour gives the index of its last point, so the values must rise. Ends of
                // 3 and 7 describe two contours and 8 points.
                if (end <= last && c > 0) return "its contours run backwards";
                last = end;
                points = end + 1;
            }
            at += 2 * contours;
            int instructions = U16(g, at);
            at += 2 + instructions;
            if (at > g.Length) return "cut short";
            int xBytes = 0, yBytes = 0;
            // Flags are packed, so p moves on by the length of each run and not by one. Only the
            // coordinate sizes are added up here; the coordinates come after the flags.
            for (int p = 0; p < points;)
            {
                if (at >= g.Length) return "cut short";
                byte flag = g[at++];
                int repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (at >= g.Length) return "cut short";
                    // Bit 8 says that the next byte counts further points with the same flag. A 3
                    // there makes a run of four.
                    repeat += g[at++];
                }
                if (p + repeat > points) return "more point flags than points";
                // A coordinate takes one byte if its short bit is set, none if it repeats the
                // previous value, and two otherwise. A run of four with x short adds 4 to xBytes;
                // with neither x bit set it adds 8.
                xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
                p += repeat;
            }
            if (at + xBytes + yBytes > g.Length) return "cut short";
            return null;
        }
        // Below zero, only -1 is read as a composite: a list of other glyphs with their placement,
        // walked by the loop below.
        if (contours != -1) return "an unknown outline kind";
        while (true)
        {
            if (at + 4 > g.Length) return "cut short";
            int flags = U16(g, at), index = U16(g, at + 2);
            if (index >= glyphs) return "it uses a glyph the font does not have";
            // Four bytes of flags and index, then two arguments of either two bytes or one byte
            // each. A scale may follow: one value of two bytes, two values, or a matrix of four.
            // Flags 0x21 give 4 + 4 = 8 bytes and another part after it.
            at += 4 + ((flags & 1) != 0 ? 4 : 2);
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (at > g.Length) return "cut short";
            // Bit 0x20 announces another part. Each turn moves forward by at least six bytes, so a
            // glyph that never clears it ends at the length test.
            if ((flags & 0x20) == 0) return null;
        }
    }

    // The character map: the Unicode subtable the text drawing uses, every segment inside it.
    private static string? CmapProblem(ReadOnlySpan<byte> cmap, int glyphs)
    {
        if (cmap.Length < 4) return "the font's \"cmap\" table is cut short";
        int count = U16(cmap, 2);
        // A 4-byte header, then 8 bytes for each subtable record.
        if (4 + 8 * count > cmap.Length) return "the font's \"cmap\" table is cut short";
        bool unicode = false;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            long off = U32(cmap, 8 + 8 * i);
            // Four bytes are the least needed to read the format and, for format 4, its 16-bit
            // length.
            if (off + 4 > cmap.Length) return "a subtable of the font's \"cmap\" lies outside it";
            bool isUnicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!isUnicode) continue;
            int format = U16(cmap, (int)off);
            // Format 4 has a 16-bit length at 2, format 12 a 32-bit one at 4. Other formats get -1
            // and are passed over, not refused; a font with only those ends with the message about
            // a missing Unicode map.
            long length = format switch
            {
                4 => U16(cmap, (int)off + 2),
                12 when off + 8 <= cmap.Length => U32(cmap, (int)off + 4),
                _ => -1,
            };
            if (length < 0) continue;
            if (off + length > cmap.Length) return "a subtable of the font's \"cmap\" runs past its end";
            var sub = cmap.Slice((int)off, (int)length);
            if (format == 4)
            {
                if (sub.Length < 14) return "the font's character map is cut short";
                int segs = U16(sub, 6) / 2;
                // A 14-byte header, four arrays of two bytes for each segment and two bytes of
                // padding after the first array. Three segments need 16 + 24 = 40 bytes.
                if (16 + 8 * segs > sub.Length) return "the font's character map is cut short";
                int rangeAt = 16 + 6 * segs;
                for (int s = 0; s < segs; s++)
                {
                    // The ends come first at 14; the starts lie beyond the padding, at 16 + 2 *
                    // segs. The range offsets are the last of the four arrays.
                    int end = U16(sub, 14 + 2 * s), start = U16(sub, 16 + 2 * segs + 2 * s);
                    int range = U16(sub, rangeAt + 2 * s);
                    if (start > end) return "the font's character map has a backwards range";
                    // A range offset counts from its own position, and the segment's last
                    // character needs two bytes there. With one segment the offset sits at 22; an
                    // offset of 2 and characters 65 to 67 need 22 + 2 + 4 + 2 = 30 bytes. Zero
                    // means that no glyph list is used.
                    if (range != 0 && rangeAt + 2 * s + range + 2 * (end - start) + 2 > sub.Length)
                        return "the font's character map points outside itself";
                }
            }
            else
            {
                if (sub.Length < 16) return "the font's character map is cut short";
                // Kept as long, since twelve times a 32-bit count would not fit an int.
                long groups = U32(sub, 12);
                if (16 + 12 * groups > sub.Length) return "the font's character map is cut short";
            }
            // One usable subtable is enough, but the loop goes on, so a damaged Unicode subtable
            // further down still fails the font.
            unicode = true;
        }
        return unicode ? null : "the font has no Unicode character map";
    }

    // ---- pictures ----

    /// <summary>What keeps a picture from being drawn (".svg" or ".png"), or null when it decodes.</summary>
    public static string? PictureProblem(byte[] data, string extension) => extension.ToLowerInvariant() switch
    {
        ".svg" => SvgProblem(data),
        ".png" => PngProblem(data),
        _ => $"pictures are .svg or .png, not {extension}",
    };

    private static string? SvgProblem(byte[] data)
    {
        if (data.Length == 0) return "the picture file is empty";
        // A document type declaration makes the reader throw, which the catch below turns into a
        // message. Without a resolver the reader itself fetches nothing.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(data), settings);
            reader.MoveToContent();
            // MoveToContent skips the XML declaration, comments and white space. The local name is
            // compared, so a namespace prefix on the element does no harm.
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "svg") return "not an SVG picture (its first element is not <svg>)";
            foreach (var name in new[] { "width", "height" })
            {
                string? value = reader.GetAttribute(name);
                if (value == null) return $"the <svg> element has no {name}";
                // A plain number or one with "px" is accepted: "12.5px" gives 12.5. Units such as
                // "10mm" and percentages fail to parse and are reported.
                string number = value.EndsWith("px", StringComparison.Ordinal) ? value[..^2] : value;
                if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v <= 0f || v > 16384f)
                    return $"the <svg> element's {name} \"{value}\" is not a size in pixels";
            }
            // The whole document must be well formed, and hold all it draws: a reference to a
            // file or an address would have the rasteriser read what no check has seen.
            do
            {
                // Style sheets can reach out too: @import and url(...).
                if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA &&
                    (reader.Value.Contains("@import", StringComparison.OrdinalIgnoreCase) || OutsideReference("", reader.Value) != null))
                    return "the picture's style refers to something outside itself; a picture must hold all it draws";
                // In this kind of loop, continue goes to the Read in the condition, so the walk
                // still advances. The loop body runs before the first Read, so the <svg> element's
                // own attributes are checked too.
                if (reader.NodeType != XmlNodeType.Element || !reader.HasAttributes) continue;
                for (int i = 0; i < reader.AttributeCount; i++)
                {
                    reader.MoveToAttribute(i);
                    // The local name makes "xlink:href" count as "href".
                    if (OutsideReference(reader.LocalName, reader.Value) is { } outside)
                        return $"the picture refers to something outside itself ({reader.LocalName}=\"{outside}\"); a picture must hold all it draws";
                }
                reader.MoveToElement();
            }
            while (reader.Read());
            return null;
        }
        catch (XmlException e)
        {
            // The reader's message ends with its own line and position, which this text already
            // gives, so it is cut at " Line ".
            return $"not a well-formed SVG picture (line {e.LineNumber}, column {e.LinePosition}: {e.Message.Split(" Line ")[0].TrimEnd('.', ',')})";
        }
    }

    // A link (href) or a url(...) that leaves the document, or null; "#name" and data: stay inside.
    private static string? OutsideReference(string attribute, string value)
    {
        static bool Inside(string target)
        {
            // White space and quotes around the target are dropped first, so url('#a') is judged
            // as #a.
            target = target.Trim().Trim('\'', '"');
            return target.Length == 0 || target.StartsWith('#') || target.StartsWith("data:", StringComparison.OrdinalIgnoreCase);
        }
        // Only href is a link by its whole value. Other attributes, and style text passed with an
        // empty name, are searched just for url(...).
        if (attribute == "href" && !Inside(value)) return value;
        // Looks at each url( in turn, since one value can hold several. In
        // "fill:url(#a);src:url(b.png)" the first stays inside, the second does not, and the whole
        // value is returned for the message.
        for (int at = value.IndexOf("url(", StringComparison.OrdinalIgnoreCase); at >= 0; at = value.IndexOf("url(", at + 4, StringComparison.OrdinalIgnoreCase))
        {
            int end = value.IndexOf(')', at);
            // An unclosed url( takes the rest of the value as its target.
            string target = end < 0 ? value[(at + 4)..] : value[(at + 4)..end];
            if (!Inside(target)) return value;
        }
        return null;
    }

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Walks the chunks up to IEND, checking each checksum and gathering the pixel data, then
    /// inflates that data and compares its size with what the header promises. Pixel values are not
    /// looked at.
    /// </summary>
    private static string? PngProblem(byte[] data)
    {
        var d = data.AsSpan();
        if (d.Length < 8 || !d[..8].SequenceEqual(PngSignature)) return "not a PNG picture";
        int at = 8;
        int width = 0, height = 0, depth = 0, colour = 0, interlace = 0;
        bool palette = false, ended = false;
        var compressed = new MemoryStream();
        for (int index = 0; !ended; index++)
        {
            // Twelve bytes are the least a chunk takes: length, type and checksum around an empty
            // body. It also keeps the subtraction below from going negative.
            if (at + 12 > d.Length) return "the picture is cut short";
            long length = U32(d, at);
            string type = System.Text.Encoding.ASCII.GetString(d.Slice(at + 4, 4));
            if (length > d.Length - at - 12) return $"the picture's {type} chunk runs past the end (cut short?)";
            var body = d.Slice(at + 8, (int)length);
            // The checksum covers the type and the body but not the length field.
            if (Crc32(d.Slice(at + 4, 4 + (int)length)) != U32(d, at + 8 + (int)length)) return $"the picture's {type} chunk is damaged (its checksum does not match)";
            if (index == 0 && type != "IHDR") return "the picture does not begin with its header";
            switch (type)
            {
                case "IHDR":
                    if (length != 13) return "the picture's header is damaged";
                    // Clamped before the cast, so a value above the int range stays large and
                    // fails the range test instead of turning negative.
                    width = (int)Math.Min(U32(body, 0), int.MaxValue);
                    height = (int)Math.Min(U32(body, 4), int.MaxValue);
                    depth = body[8];
                    colour = body[9];
                    interlace = body[12];
                    if (width is 0 or > 16384 || height is 0 or > 16384) return $"the picture's size {width} x {height} is out of range";
                    // The bit depths allowed for each colour type: palette pictures stop at 8, and
                    // types 2, 4 and 6 take 8 or 16.
                    bool fits = colour switch
                    {
                        0 => depth is 1 or 2 or 4 or 8 or 16,
                        3 => depth is 1 or 2 or 4 or 8,
                        2 or 4 or 6 => depth is 8 or 16,
                        _ => false,
                    };
                    if (!fits || body[10] != 0 || body[11] != 0 || interlace > 1) return "the picture's header names an unknown format";
                    break;
                case "PLTE": palette = true; break;
                // One compressed stream may be split over several IDAT chunks, so the bodies are
                // joined before inflating. Chunks of other types have only their length and
                // checksum checked.
                case "IDAT": compressed.Write(body); break;
                case "IEND": ended = true; break;
            }
            at += 12 + (int)length;
        }
        if (colour == 3 && !palette) return "the picture has no palette";
        // Samples per pixel: three for colour, two for grey with alpha, four for colour with
        // alpha. Grey and palette pictures have one.
        int channels = colour switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        long expected = 0;
        if (interlace == 0) expected = RawSize(width, height, channels * depth);
        else
            foreach (var (x0, y0, dx, dy) in new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) })
            {
                // An interlaced picture is stored as seven smaller ones, each with a start and a
                // step. The division rounds up: for the second pass, starting at column 4 with
                // step 8, a width of 5 gives 1 column and a width of 4 gives none. An empty pass
                // stores no bytes, not even filter bytes.
                int w = (width - x0 + dx - 1) / dx, h = (height - y0 + dy - 1) / dy;
                if (w > 0 && h > 0) expected += RawSize(w, h, channels * depth);
            }
        try
        {
            compressed.Position = 0;
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            var buffer = new byte[65536];
            long total = 0;
            int n;
            while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += n;
                // Stops as soon as the size is passed, and the inflated bytes are only counted, so
                // memory use stays at one buffer however far the data expands.
                if (total > expected) return "the picture holds more pixels than its size";
            }
            if (total < expected) return "the picture's pixels are cut short";
        }
        catch (InvalidDataException)
        {
            return "the picture's pixels are damaged";
        }
        return null;
    }

    /// <summary>
    /// Each row is one filter byte plus its pixels rounded up to whole bytes: 10 x 3 at 1 bit is 3
    /// * (1 + 2) = 9. The long is needed, as 16384 x 16384 at 64 bits gives 2147500032, just above
    /// the int range.
    /// </summary>
    private static long RawSize(int width, int height, int bitsPerPixel) => height * (1 + ((long)width * bitsPerPixel + 7) / 8);

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Works out the effect of each byte value in advance, lowest bit first, so that Crc32 needs
    /// one lookup per byte.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// The usual CRC-32: it starts with all bits set and is inverted at the end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    // ---- sounds ----

    /// <summary>What keeps a sound from being played (".wav" or ".ogg"), or null when it decodes.</summary>
    public static string? SoundProblem(ReadOnlySpan<byte> d, string extension) => extension.ToLowerInvariant() switch
    {
        ".wav" => WavProblem(d),
        ".ogg" => OggProblem(d),
        _ => $"sounds are .wav or .ogg, not {extension}",
    };

    /// <summary>
    /// Steps through the parts until the first "data" and judges the file there; what comes after
    /// the samples is not examined. A "fmt " part must come first, because the sample size is
    /// needed to check them.
    /// </summary>
    private static string? WavProblem(ReadOnlySpan<byte> d)
    {
        if (d.Length == 0) return "the sound file is empty";
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) return "not a WAV sound";
        int at = 12, blockAlign = 0;
        bool format = false;
        while (at + 8 <= d.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(d.Slice(at, 4));
            long size = L32(d, at + 4);
            if (size > d.Length - at - 8) return $"the sound's \"{id.Trim()}\" part runs past the end (cut short?)";
            var body = d.Slice(at + 8, (int)size);
            // The trailing space belongs to the four-character name.
            if (id == "fmt ")
            {
                if (size < 16) return "the sound's format is cut short";
                int tag = L16(body, 0), channels = L16(body, 2), bits = L16(body, 14);
                long rate = L32(body, 4);
                blockAlign = L16(body, 12);
                if (tag is not (1 or 3 or 0xFFFE)) return $"the sound's encoding ({tag}) is not plain samples";
                // The block is one sample for each channel, so 16-bit stereo must give 2 * 16 / 8
                // = 4. These limits also make it at least 1, which the remainder taken below
                // depends on.
                if (channels is 0 or > 8 || rate is < 1000 or > 384000 || bits is not (8 or 16 or 24 or 32) || blockAlign != channels * bits / 8)
                    return "the sound's format is damaged";
                format = true;
            }
            else if (id == "data")
            {
                if (!format) return "the sound's samples come before their format";
                if (size == 0) return "the sound has no samples";
                if (size % blockAlign != 0) return "the sound's samples are cut short";
                return null;
            }
            // Parts begin on even offsets, so an odd size is followed by one filler byte: a size
            // of 5 moves on by 8 + 5 + 1 = 14.
            at += 8 + (int)size + (int)(size & 1);
        }
        // Reached only when no "data" part was found.
        return format ? "the sound has no samples" : "the sound has no format";
    }

    /// <summary>
    /// Goes from page to page, and each must begin exactly where the last one ended. Structure and
    /// checksums are checked; the audio itself is not decoded.
    /// </summary>
    private static string? OggProblem(ReadOnlySpan<byte> d)
    {
        if (d.Length == 0) return "the sound file is empty";
        int at = 0, pages = 0;
        while (at < d.Length)
        {
            if (at + 27 > d.Length || !d.Slice(at, 4).SequenceEqual("OggS"u8) || d[at + 4] != 0)
                return pages == 0 ? "not an Ogg sound" : $"the sound is damaged after its page {pages}";
            int segments = d[at + 26];
            if (at + 27 + segments > d.Length) return "the sound is cut short";
            int body = 0;
            // The page's length is not stored but is the sum of its segment sizes: 255, 255 and 10
            // make a body of 520 bytes.
            for (int s = 0; s < segments; s++) body += d[at + 27 + s];
            int length = 27 + segments + body;
            if (at + length > d.Length) return "the sound is cut short";
            if (OggCrc(d.Slice(at, length)) != L32(d, at + 22)) return $"the sound's page {pages + 1} is damaged (its checksum does not match)";
            // The first page must open with the Vorbis identification packet: a byte of 1 and then
            // the name. Another codec in the same container stops here.
            if (pages == 0 && (body < 7 || !d.Slice(at + 27 + segments, 7).SequenceEqual("\u0001vorbis"u8))) return "not an Ogg Vorbis sound";
            pages++;
            at += length;
        }
        // A Vorbis stream needs a page for its identification, at least one for its other headers
        // and one for audio, so fewer than three means it ends early.
        return pages < 3 ? "the sound is cut short" : null;
    }

    private static readonly uint[] OggTable = MakeOggTable();

    /// <summary>
    /// Uses the same polynomial as the PNG table, but highest bit first, so the two tables cannot
    /// be exchanged.
    /// </summary>
    private static uint[] MakeOggTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n << 24;
            for (int k = 0; k < 8; k++) c = (c & 0x80000000u) != 0 ? (c << 1) ^ 0x04C11DB7u : c << 1;
            t[n] = c;
        }
        return t;
    }

    // The page checksum is taken with its own four bytes as zero.
    private static uint OggCrc(ReadOnlySpan<byte> page)
    {
        // Starts at zero and is not inverted at the end, unlike Crc32.
        uint c = 0;
        for (int i = 0; i < page.Length; i++)
            c = (c << 8) ^ OggTable[((c >> 24) ^ (i is >= 22 and < 26 ? 0u : page[i])) & 0xFF];
        return c;
    }

    /// <summary>
    /// Fonts and PNG store the high byte first, WAV and Ogg the low byte first. These readers throw
    /// when the bytes are not there, so callers test the length beforehand.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
    private static int L16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16LittleEndian(d[at..]);
    /// <summary>
    /// Returns long so that a full 32-bit size stays positive and can be compared with int lengths.
    /// </summary>
    private static long L32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32LittleEndian(d[at..]);
}
