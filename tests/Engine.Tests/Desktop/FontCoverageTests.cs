/*
 * Checks the bundled font against the characters the game ships. ShippedCharacters gathers code
 * points from string literals and text resources under src/Game; one test looks them up in the
 * font's character map, and another bakes their glyphs at several levels and outlines to see that
 * nothing is cut off. The remaining tests compare the computed atlas positions with those Raylib
 * produces, and check the character map reader on known characters and on bytes that are no font.
 * The source tree must be present, since the texts are read from it at run time.
 */
using System.Text.RegularExpressions;
using Engine.Desktop;

namespace Engine.Tests.Desktop;

public class FontCoverageTests
{
    private static readonly Regex Literal = new(@"@?\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)'", RegexOptions.Compiled);
    private static readonly string[] TextSuffixes = { ".txt", ".json", ".csv", ".tsv", ".xml", ".md" };

    /// <summary>
    /// Climbs from the test's output folder until a folder holds Game.sln, so the result does not
    /// depend on the working directory.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Game.sln) is not above the test folder");
    }

    /// <summary>Every character of the game's own texts (its code's literals and its text resources, every language table), with where each was first seen.</summary>
    internal static SortedDictionary<int, string> ShippedCharacters()
    {
        var game = Path.Combine(RepoRoot(), "src", "Game");
        var found = new SortedDictionary<int, string>();
        void Add(string text, string where)
        {
            for (int i = 0; i < text.Length; i++)
            {
                // The index goes in by reference so that a character made of two UTF-16 units can
                // be taken as one code point; the loop's own i++ then steps to the next.
                int cp = TextDrawer.NextCodepoint(text, ref i);
                // Control characters such as line breaks need no glyph. TryAdd keeps the first
                // place a character was seen, which the failure messages quote.
                if (cp >= 0x20) found.TryAdd(cp, where);
            }
        }
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            // Build output also holds .cs files, whose generated literals are not the game's
            // texts.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in Literal.Matches(File.ReadAllText(file))) Add(m.Value, Path.GetRelativePath(game, file));
        }
        var res = Path.Combine(game, "Resources");
        if (Directory.Exists(res))
            foreach (var file in Directory.EnumerateFiles(res, "*", SearchOption.AllDirectories))
                if (TextSuffixes.Contains(Path.GetExtension(file).ToLowerInvariant())) Add(File.ReadAllText(file), Path.GetRelativePath(game, file));
        // These characters are required of the font even if the scan above does not come across
        // them.
        Add("阶段关卡", "the chapter overlay");
        return found;
    }

    [Fact]
    public void Bundled_font_draws_every_character_of_the_games_texts()
    {
        var font = new HashSet<int>(FontCoverage.ReadCodepoints(FontCoverage.BundledFontPath));
        var missing = ShippedCharacters().Where(kv => !font.Contains(kv.Key)).ToList();
        Assert.True(missing.Count == 0, "the bundled font lacks " + string.Join(", ", missing.Select(kv => $"U+{kv.Key:X4} '{char.ConvertFromUtf32(kv.Key)}' ({kv.Value})"))
            + "; run tools/make_font_subset.py");
    }

    [Fact]
    public void Every_character_of_the_games_texts_bakes_into_cells_that_clip_nothing()
    {
        var shipped = ShippedCharacters();
        var font = new HashSet<int>(FontCoverage.ReadCodepoints(FontCoverage.BundledFontPath));
        // Characters missing from the font are left out here, because the test above reports them;
        // this one then fails over glyph reading or baking alone.
        var codepoints = shipped.Keys.Where(font.Contains).ToArray();
        var glyphs = TextDrawer.ReadGlyphs(File.ReadAllBytes(FontCoverage.BundledFontPath), codepoints);
        Assert.NotNull(glyphs);
        // The widest baked reach and a thin 1.5 pixel outline, both at one pixel per texel, join
        // the unoutlined case below: with two levels that makes six bakes per glyph.
        Assert.True(OutlineShape.TryFor(OutlineShape.MaxReach, 1f, out var widest));
        Assert.True(OutlineShape.TryFor(1.5f, 1f, out var thin));
        foreach (var g in glyphs!)
        {
            string what = $"U+{g.Codepoint:X4} '{char.ConvertFromUtf32(g.Codepoint)}' ({shipped[g.Codepoint]})";
            if (char.IsWhiteSpace((char)g.Codepoint) || g.Codepoint == 0x3000) continue;
            Assert.True(g.Width > 0 && g.Height > 0 && g.Coverage.Any(b => b > 0), $"{what} has no ink");
            foreach (int level in new[] { 0, 2 })
                foreach (OutlineShape? shape in new OutlineShape?[] { null, thin, widest })
                    GlyphCellTests.AssertNothingClipped(GlyphCell.Bake(g.Coverage, g.Width, g.Height, level, shape, TextDrawer.BakedOutlineOpacity, g.GridX, g.GridY), g.Width, g.Height, what);
        }
    }

    /// <summary>
    /// Compares AtlasPlaces with the rectangles of Raylib's own atlas, glyph by glyph, using the
    /// same bake size and padding; a different value on either side would shift the positions.
    /// </summary>
    [Fact]
    public unsafe void Glyphs_keep_the_places_the_native_font_atlas_gives_them()
    {
        var bytes = File.ReadAllBytes(FontCoverage.BundledFontPath);
        var cps = FontCoverage.ReadCodepoints(bytes);
        Raylib_cs.GlyphInfo* infos;
        fixed (byte* data = bytes)
        fixed (int* c = cps)
            infos = Raylib_cs.Raylib.LoadFontData(data, bytes.Length, TextDrawer.BakeSize, c, cps.Length, Raylib_cs.FontType.Default);
        Raylib_cs.Rectangle* recs = null;
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(infos, &recs, cps.Length, TextDrawer.BakeSize, TextDrawer.AtlasPadding, 0);
        try
        {
            var places = TextDrawer.AtlasPlaces(infos, cps.Length);
            for (int i = 0; i < cps.Length; i++)
                Assert.True(places[i] == ((int)recs[i].X, (int)recs[i].Y), $"U+{cps[i]:X4}: placed at {places[i]}, the native atlas has ({recs[i].X}, {recs[i].Y})");
            // If the glyphs fitted on one row, the comparison above would say nothing about where
            // rows wrap.
            Assert.True(places[^1].y > places[0].y, "the glyphs fill more than one row");
        }
        finally
        {
            // Image, rectangles and glyph data are native memory that the garbage collector does
            // not free, so they are released even when an assertion throws.
            Raylib_cs.Raylib.UnloadImage(atlas);
            Raylib_cs.Raylib.MemFree(recs);
            Raylib_cs.Raylib.UnloadFontData(infos, cps.Length);
        }
    }

    [Fact]
    public void Character_map_reader_finds_present_and_absent_glyphs()
    {
        var cps = FontCoverage.ReadCodepoints(FontCoverage.BundledFontPath);
        Assert.Contains('A', cps);
        Assert.Contains('é', cps);
        Assert.Contains('阶', cps);
        Assert.DoesNotContain(0x4E00, cps);      // a common ideograph our texts do not use
        Assert.DoesNotContain(0x1F600, cps);     // outside the basic plane
        // Code points must come out in ascending order.
        Assert.Equal(cps.Order(), cps);
        Assert.Throws<InvalidDataException>(() => FontCoverage.ReadCodepoints(new byte[40]));
    }
}
