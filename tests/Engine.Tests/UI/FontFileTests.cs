/*
 * Compares fonts read through a memory map with the same files read as plain bytes, and checks how
 * damaged input is refused. MappedFile.Read supplies the memory and TrueTypeFile parses it; both
 * ways of loading must give equal glyph indices, advances and metrics.
 */
using GameHost.Engine.UI.Typography;
using GameHost.Foundation.Memory;

namespace GameHost.Engine.Tests.UI;

public sealed class FontFileTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "Fonts");

    [Fact]
    public void A_mapped_font_file_reads_and_measures_as_its_bytes()
    {
        foreach (var name in FontCollection.RegularFaces.Append(FontCollection.BoldFace))
        {
            var path = Path.Combine(Fonts, name);
            var bytes = File.ReadAllBytes(path);
            var mapped = MappedFile.Read(path);
            Assert.True(mapped.Span.SequenceEqual(bytes), name);
            var fromMap = new TrueTypeFile(name, mapped);
            var fromBytes = new TrueTypeFile(name, bytes);
            // Beyond Latin and Chinese letters the list holds a code point above 16 bits, the
            // highest Unicode one and the invalid -1. Both files must agree on these too, whatever
            // glyph they answer.
            foreach (var cp in new[] { 'A', 'g', ' ', '分', '数', 0x1F600, 0x10FFFF, -1 })
            {
                Assert.Equal(fromBytes.GlyphIndex(cp), fromMap.GlyphIndex(cp));
                Assert.Equal(fromBytes.Advance(fromBytes.GlyphIndex(cp)), fromMap.Advance(fromMap.GlyphIndex(cp)));
            }
            Assert.Equal((fromBytes.UnitsPerEm, fromBytes.Ascender, fromBytes.Descender, fromBytes.LineGap),
                (fromMap.UnitsPerEm, fromMap.Ascender, fromMap.Descender, fromMap.LineGap));
        }
    }

    [Fact]
    public void An_empty_or_cut_short_font_file_is_refused_and_a_missing_one_not_found()
    {
        var dir = Directory.CreateTempSubdirectory("gamehost-fontfile").FullName;
        try
        {
            var empty = Path.Combine(dir, "empty.ttf");
            File.WriteAllBytes(empty, []);
            // Mapping a file of zero length gives empty memory instead of an exception; the
            // refusal comes later, from TrueTypeFile.
            Assert.True(MappedFile.Read(empty).IsEmpty);
            var cut = Path.Combine(dir, "cut.ttf");
            // Forty bytes keep the start of a real font but cut off its table data.
            File.WriteAllBytes(cut, File.ReadAllBytes(Path.Combine(Fonts, FontCollection.BoldFace)).AsSpan(0, 40).ToArray());
            foreach (var path in new[] { empty, cut })
                Assert.Throws<InvalidDataException>(() => new TrueTypeFile("bad", MappedFile.Read(path)));
            Assert.Throws<FileNotFoundException>(() => MappedFile.Read(Path.Combine(dir, "missing.ttf")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
