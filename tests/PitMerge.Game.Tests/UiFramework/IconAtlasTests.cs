/*
 * Checks the painted icon atlas from two sides: that sprite names found in the content tables
 * exist in it, and that sprites can drop their pixels and paint them again. The first test walks
 * the JSON files with Collect and compares the names with the atlas that IconPainter filled; the
 * second works on single sprites.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using PitMerge.Engine.UI;
using PitMerge.Game.Templates.Icons;

namespace PitMerge.Game.Tests.UiFramework;

public class IconAtlasTests
{
    [Fact]
    public void EverySpriteNameOfTheTablesIsPainted()
    {
        var host = new Host(new HostOptions { RethrowExceptions = true });
        var atlas = UIModule.Of(host).Atlas;
        IconPainter.PaintAll(atlas);
        var names = new SortedSet<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(host.Content.Root, "Json"), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            Collect(doc.RootElement, names);
        }
        Assert.NotEmpty(names);
        // Gathered in a list first, so that one failure names all missing sprites.
        var missing = names.Where(n => !atlas.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "not painted: " + string.Join(", ", missing));
        foreach (var n in new[] { "icon_gold", "icon_ticket", "icon_type_part1", "icon_type_part4" })
        {
            Assert.True(atlas.Contains(n) && atlas.Contains(n + "_disabled"), n);
            var s = atlas.Get(n)!;
            // The fourth byte of the middle pixel, its alpha, at four bytes per pixel. For a 64 by
            // 64 sprite the index is (32 * 64 + 32) * 4 + 3 = 8323. Above 200 of 255 means nearly
            // opaque.
            Assert.True(s.Pixels[(s.Height / 2 * s.Width + s.Width / 2) * 4 + 3] > 200, n + " is painted in the middle");
        }
    }

    [Fact]
    public void Sprites_are_painted_when_first_needed_and_again_after_their_pixels_were_let_go()
    {
        var host = new Host(new HostOptions { RethrowExceptions = true });
        var atlas = UIModule.Of(host).Atlas;
        IconPainter.PaintAll(atlas, paintNow: true);
        var gold = atlas.Get("icon_gold")!;
        var grey = atlas.Get("icon_gold_disabled")!;
        // Copied, so that the comparison after the release is against independent bytes.
        var first = gold.Pixels.ToArray();
        var firstGrey = grey.Pixels.ToArray();
        Assert.NotEqual(first, firstGrey);
        gold.ReleasePixels();
        grey.ReleasePixels();
        Assert.False(gold.HasPixels);
        // Reading Pixels after the release paints the sprite again, and the result must match byte
        // for byte.
        Assert.Equal(first, gold.Pixels);
        Assert.Equal(firstGrey, grey.Pixels);

        // A sprite given its pixels keeps them.
        var given = new UIAtlasSprite("given", 1, 1, new byte[] { 1, 2, 3, 4 });
        given.ReleasePixels();
        Assert.True(given.HasPixels);
        // A 2 by 2 sprite needs 16 bytes; a painter that returns 4 is refused.
        Assert.Throws<ArgumentException>(() => new UIAtlasSprite("wrong", 2, 2, () => new byte[4]).Pixels);
    }

    /// <summary>
    /// Walks objects and arrays to any depth and adds sprite names to the set, where duplicates
    /// collapse.
    /// </summary>
    static void Collect(JsonElement e, SortedSet<string> names)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // Takes string properties whose name ends in iconName, spriteName or spName,
                    // or begins with sp, ignoring case: buyIconName matches, while a numeric speed
                    // is ruled out by its kind. Empty values and values with a slash are left out.
                    if (p.Value.ValueKind == JsonValueKind.String && Regex.IsMatch(p.Name, "(?i)(icon|sprite|sp)Name$|^sp")
                        && p.Value.GetString() is { Length: > 0 } v && !v.Contains('/')) names.Add(v);
                    Collect(p.Value, names);
                }
                break;
            case JsonValueKind.Array: foreach (var v in e.EnumerateArray()) Collect(v, names); break;
        }
    }
}
