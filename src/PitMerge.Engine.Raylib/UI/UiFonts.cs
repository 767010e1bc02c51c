using System.Diagnostics;
using PitMerge.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PitMerge.Engine.Raylib.UI;

/// <summary>
/// Finds and loads the UI fonts: a regular and a bold face, each at a small and a large size with
/// bilinear filtering, holding ASCII and every character of the text the game gives (its captions).
/// </summary>
public sealed class UiFonts : IDisposable
{
    public const int SmallSize = 36, LargeSize = 80;
    static readonly string[] CommonPaths =
    [
        "/usr/share/fonts/truetype/nanum/NanumSquareRoundB.ttf",
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        "/usr/share/fonts/truetype/nanum/NanumBarunGothic.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJKkr-Regular.otf",
        "/usr/share/fonts/truetype/noto/NotoSansKR-Regular.ttf",
        "/usr/share/fonts/truetype/unfonts-core/UnDotum.ttf",
        "/Library/Fonts/AppleGothic.ttf",
        "C:/Windows/Fonts/malgun.ttf",
    ];
    static readonly string[] LatinFallbacks =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
    ];

    readonly Font[] _fonts = new Font[4]; // regular small, regular large, bold small, bold large
    readonly bool[] _owned = new bool[4];
    Task<BakedFont?[]>? _baking;
    public bool HasHangul { get; private set; }
    public string? RegularPath { get; private set; }
    public string? BoldPath { get; private set; }

    public Font Get(UIFontFace face, float pixelSize)
        => _fonts[(face == UIFontFace.Bold ? 2 : 0) + (pixelSize > SmallSize * 1.1f ? 1 : 0)];

    /// <summary>
    /// Finds the fonts and rasterises the four atlases (with their mipmaps) on worker threads; it
    /// needs no window, so it runs while the window opens. The explicit path (the --font option) wins
    /// when it is a readable TTF/OTF. <paramref name="characters"/> gives the text whose characters
    /// the fonts must hold; it is read on a worker.
    /// </summary>
    public void Prepare(string? explicitPath, Func<string>? characters)
    {
        _baking ??= Task.Run(() =>
        {
            // Reading the text's characters and asking fontconfig for a face are independent.
            var reading = Task.Run(() => Codepoints(characters?.Invoke()));
            Find(explicitPath);
            var codepoints = reading.GetAwaiter().GetResult();
            var jobs = new (string? path, int size)[] { (RegularPath, SmallSize), (RegularPath, LargeSize), (BoldPath, SmallSize), (BoldPath, LargeSize) };
            // A thread each: at start the pool's threads are busy with the rest of the start.
            var loads = Array.ConvertAll(jobs, j => Task.Factory.StartNew(() => CachedOrBaked(j.path, j.size, codepoints), TaskCreationOptions.LongRunning));
            var baked = Array.ConvertAll(loads, l => l.GetAwaiter().GetResult());
            if (RegularPath != null) Log.Info($"UI: fonts {Path.GetFileName(RegularPath)} / {Path.GetFileName(BoldPath)}, {codepoints.Length} characters");
            return baked;
        });
    }

    /// <summary>
    /// The large regular and bold faces as the label layout measures them, before any upload (no GL
    /// needed); false before <see cref="Prepare"/> or when a face is missing, whose stand-in is raylib's default font, known only
    /// with a window.
    /// </summary>
    public unsafe bool TryMeasures(out Font regular, out Font bold)
    {
        regular = bold = default;
        if (_baking == null) return false; // not prepared: Load does everything
        var baked = _baking.GetAwaiter().GetResult();
        if (baked[1] is not { } r || baked[3] is not { } b) return false;
        regular = new Font { BaseSize = r.Size, GlyphCount = r.Count, GlyphPadding = Padding, Recs = r.Recs, Glyphs = r.Glyphs };
        bold = new Font { BaseSize = b.Size, GlyphCount = b.Count, GlyphPadding = Padding, Recs = b.Recs, Glyphs = b.Glyphs };
        return true;
    }

    /// <summary>Loads the fonts (needs the window's GL context): the prepared atlases, or prepared now.</summary>
    public void Load(string? explicitPath, Func<string>? characters)
    {
        Prepare(explicitPath, characters);
        var baked = _baking!.GetAwaiter().GetResult();
        for (int i = 0; i < 4; i++) _fonts[i] = Upload(baked[i], out _owned[i]);
    }

    void Find(string? explicitPath)
    {
        string? path = null;
        if (!string.IsNullOrEmpty(explicitPath))
        {
            if (IsLoadable(explicitPath)) path = explicitPath;
            else Log.Warning($"UI: the font '{explicitPath}' cannot be used (it must be an existing .ttf or .otf file)");
        }
        bool hangul;
        if (path != null) hangul = !HasFontConfig() || LanguagesOf(path).Contains("ko");
        else
        {
            path = FindWithFontConfig() ?? CommonPaths.FirstOrDefault(File.Exists);
            hangul = path != null;
        }
        if (path == null)
        {
            path = LatinFallbacks.FirstOrDefault(File.Exists);
            hangul = false;
        }
        HasHangul = hangul;
        if (!hangul) Log.Warning("UI: no font with Korean (Hangul) glyphs was found; install fonts-nanum or pass --font FILE. Showing English.");
        RegularPath = path;
        BoldPath = path == null ? null : BoldSibling(path) ?? path;
    }

    /// <summary>
    /// The regular and bold faces the game draws with, found as at its start without the --font
    /// option (for the small windows that show before or after the game's own: a failed start, a crash).
    /// </summary>
    public static (string? Regular, string? Bold) GameFaces()
    {
        var path = (HasFontConfig() ? FindWithFontConfig() : null) ?? CommonPaths.FirstOrDefault(File.Exists) ?? LatinFallbacks.FirstOrDefault(File.Exists);
        return (path, path == null ? null : BoldSibling(path) ?? path);
    }

    /// <summary>Where rasterised fonts are kept between starts (null: rasterised every time).</summary>
    public string? CacheFolder { get; init; }

    BakedFont? CachedOrBaked(string? path, int size, int[] codepoints)
    {
        if (path == null) return null;
        var key = CacheFolder == null ? null : FontBakeCache.KeyOf(path, size, Padding, codepoints);
        if (key != null && FontBakeCache.TryLoad(CacheFolder!, key, codepoints.Length) is { } kept) return kept;
        var baked = Bake(path, size, codepoints);
        if (baked != null && key != null) FontBakeCache.Save(CacheFolder!, key, baked);
        return baked;
    }

    /// <summary>Rasterises one face at one size (no GL needed); null when the file cannot be read as a font.</summary>
    static unsafe BakedFont? Bake(string? path, int size, int[] codepoints)
    {
        if (path == null) return null;
        // Read into native memory: a font file is megabytes that the managed heap would keep.
        int length = 0;
        byte* data = RL.LoadFileData(path, ref length);
        if (data == null)
        {
            Log.Warning($"UI: the font '{path}' cannot be read");
            return null;
        }
        GlyphInfo* glyphs;
        fixed (int* cp = codepoints)
            glyphs = RL.LoadFontData(data, length, size, cp, codepoints.Length, FontType.Default);
        RL.UnloadFileData(data);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        // Drawing needs only the atlas and the glyph metrics: the glyphs' own pictures go now.
        for (int i = 0; i < codepoints.Length; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (atlas.Data == null || recs == null)
        {
            RL.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) RL.MemFree(recs);
            return null;
        }
        // The mipmaps are made here, off the main thread, rather than by the GL driver at upload.
        // raylib packs the glyphs in rows from the top of a square: the rows below the last are cut
        // off (the glyph places stay as they are), and the mipmaps made here, off the main thread,
        // rather than by the GL driver at upload.
        int used = 0;
        for (int i = 0; i < codepoints.Length; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + Padding);
        if (used > 0 && used < atlas.Height) RL.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, used));
        RL.ImageMipmaps(ref atlas);
        return new BakedFont { Size = size, Count = codepoints.Length, Glyphs = glyphs, Recs = recs, Atlas = atlas };
    }

    const int Padding = 4; // raylib's own padding for TTF glyphs

    static unsafe Font Upload(BakedFont? b, out bool owned)
    {
        owned = false;
        if (b == null) return RL.GetFontDefault();
        var texture = CoverageTexture.TryUpload(b.Atlas) ?? RL.LoadTextureFromImage(b.Atlas);
        RL.UnloadImage(b.Atlas);
        if (texture.Id == 0)
        {
            RL.UnloadFontData(b.Glyphs, b.Count);
            RL.MemFree(b.Recs);
            return RL.GetFontDefault();
        }
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        owned = true;
        return new Font { BaseSize = b.Size, GlyphCount = b.Count, GlyphPadding = Padding, Texture = texture, Recs = b.Recs, Glyphs = b.Glyphs };
    }

    static bool IsLoadable(string p) => File.Exists(p) && (p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    /// <summary>A bold face beside the regular one ("...Bold.ttf", "...B.ttf"), if there is one.</summary>
    static string? BoldSibling(string path)
    {
        var dir = Path.GetDirectoryName(path) ?? "";
        var name = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path);
        if (name.EndsWith("Bold", StringComparison.Ordinal) || name.EndsWith("B", StringComparison.Ordinal)) return path;
        foreach (var cand in new[] { name + "Bold", name.TrimEnd('R') + "B", name.Replace("Regular", "Bold") })
        {
            var full = Path.Combine(dir, cand + ext);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    static bool HasFontConfig() => File.Exists("/usr/bin/fc-match") || File.Exists("/usr/local/bin/fc-match") || File.Exists("/opt/homebrew/bin/fc-match");

    /// <summary>The first .ttf/.otf that fontconfig lists for Korean whose languages include ko (.ttc collections cannot be read).</summary>
    static string? FindWithFontConfig()
    {
        if (!HasFontConfig()) return null;
        var lines = Run("fc-match", "-s", ":lang=ko", "--format", "%{file}|%{lang}\\n");
        foreach (var line in lines.Split('\n'))
        {
            int bar = line.IndexOf('|');
            if (bar <= 0) continue;
            var file = line[..bar];
            var langs = line[(bar + 1)..].Split('|');
            if (!IsLoadable(file)) continue;
            if (langs.Contains("ko")) return file;
        }
        return null;
    }

    static string[] LanguagesOf(string file) => Run("fc-query", "--format", "%{lang}", file).Trim().Split('|');

    static string Run(string exe, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return "";
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(3000);
            return text;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return "";
        }
    }

    /// <summary>ASCII, a few symbols, and the distinct characters of <paramref name="text"/>.</summary>
    public static int[] Codepoints(string? text)
    {
        var set = new SortedSet<int>();
        if (text != null) foreach (var r in text.EnumerateRunes()) if (r.Value >= 32) set.Add(r.Value);
        for (int c = 32; c < 127; c++) set.Add(c);
        foreach (char c in "×·…•→←↑↓©%★☆♥") set.Add(c);
        return set.ToArray();
    }

    public void Dispose()
    {
        for (int i = 0; i < 4; i++) if (_owned[i]) { RL.UnloadFont(_fonts[i]); _owned[i] = false; }
    }
}

/// <summary>Glyph advances of a loaded font for the label layout.</summary>
public sealed class RaylibFontMetrics(Font font) : IUIFontMetrics
{
    readonly Dictionary<int, float> _advance = new();

    public float Advance(int codepoint, float size)
    {
        if (!_advance.TryGetValue(codepoint, out var a))
        {
            int i = RL.GetGlyphIndex(font, codepoint);
            unsafe
            {
                var g = font.Glyphs[i];
                a = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            }
            a /= font.BaseSize;
            _advance[codepoint] = a;
        }
        return a * size;
    }

    public float LineHeight(float size) => size * 1.15f;
}
