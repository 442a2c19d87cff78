using System.Diagnostics;
using Raylib_cs;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.UI;

/// <summary>
/// The UI font: a bold TTF found through fontconfig (or WRECKWAY_FONT), drawn from one distance-field
/// atlas so it stays crisp at any size. Without the text shader it is rasterised at a few sizes and
/// drawn from the nearest larger atlas; without a TTF, raylib's built-in font serves. Only usable
/// while a window is open.
/// </summary>
internal static class UiFont
{
    private static readonly int[] Sizes = [28, 56, 112, 200];
    private static readonly FontAtlas?[] Atlases = new FontAtlas?[4];
    private static FontAtlas? fallback;
    private static FontAtlas? distanceField;
    private static bool distanceFieldTried;
    private static Lazy<PreparedGlyphs?>? prepared;
    private static bool bitmapFailed;
    private static readonly Lazy<string?> Path = new(() =>
    {
        var found = FindFontFile();
        Log.Info(found != null ? $"UI font: {found}" : "UI font: no TTF found, using the built-in font");
        return found;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The font file in use, or null for raylib's built-in font.</summary>
    public static string? FontPath => Path.Value;

    /// <summary>
    /// Starts finding the font and making its distance fields on a worker thread, so the first
    /// frame that draws text only uploads the atlas. Call when a window opens.
    /// </summary>
    public static void Prepare()
    {
        var lazy = prepared ??= NewPreparation();
        if (!lazy.IsValueCreated)
            Task.Run(() => _ = lazy.Value);
    }

    /// <summary>
    /// The distance-field form of the font, which serves every size with one atlas; null when there is
    /// no TTF or the GPU cannot run the text shader (the bitmap atlases of <see cref="ForPixelSize"/> serve then).
    /// </summary>
    public static FontAtlas? DistanceField
    {
        get
        {
            if (!distanceFieldTried)
            {
                distanceFieldTried = true;
                if (TextShader.Available && (prepared ??= NewPreparation()).Value is { } glyphs)
                    distanceField = DistanceFieldFont.Upload(glyphs);
            }
            return distanceField;
        }
    }

    private static Lazy<PreparedGlyphs?> NewPreparation() => new(() =>
    {
        try
        {
            return FontPath is { } file ? DistanceFieldFont.Prepare(file, Codepoints()) : null;
        }
        catch (Exception e)
        {
            Log.Warning($"The UI font's distance fields could not be made ({e.Message}); text is drawn from bitmap atlases.");
            return null;
        }
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The font to lay out and draw text of <paramref name="pixels"/> height with.</summary>
    public static FontAtlas For(float pixels) => DistanceField ?? ForPixelSize(pixels);

    public static FontAtlas ForPixelSize(float pixels)
    {
        int slot = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixels * 0.95f)
            {
                slot = i;
                break;
            }
        }
        return Atlases[slot] ??= Load(Sizes[slot]);
    }

    /// <summary>Drops the GPU atlases (the window is closing).</summary>
    public static void Unload()
    {
        for (int i = 0; i < Atlases.Length; i++)
        {
            if (Atlases[i] is { Owned: true } a)
                Raylib.UnloadFont(a.Font);
            Atlases[i] = null;
        }
        fallback = null;
        if (distanceField is { Owned: true } f)
            Raylib.UnloadFont(f.Font);
        distanceField = null;
        distanceFieldTried = false;
        // Glyphs made but never uploaded (waits for a preparation still running).
        if (prepared != null)
            prepared.Value?.Free();
        prepared = null;
        bitmapFailed = false;
        TextShader.Unload();
    }

    private static FontAtlas Load(int size)
    {
        var file = bitmapFailed ? null : FontPath;
        if (file != null)
        {
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(file, size, codepoints, codepoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new FontAtlas(font, owned: true);
            }
            Log.Warning($"UI font '{file}' could not be loaded at {size} px; using the built-in font.");
            bitmapFailed = true;
        }
        return fallback ??= new FontAtlas(Raylib.GetFontDefault(), owned: false);
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols the screens use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 160; c < 256; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605, 0x2713, 0x00D7]);
        return [.. list.Distinct()];
    }

    private static string? FindFontFile()
    {
        var env = Environment.GetEnvironmentVariable("WRECKWAY_FONT");
        if (!string.IsNullOrEmpty(env))
        {
            if (File.Exists(env) && IsFontFile(env))
                return env;
            Log.Warning($"WRECKWAY_FONT '{env}' is not a TTF or OTF file; looking for a system font instead.");
        }
        foreach (var (family, style) in new[] { ("Nunito", "black"), ("Nunito", "bold"), ("Fredoka", "bold"), ("DejaVu Sans", "bold"), ("Noto Sans", "bold"), ("Liberation Sans", "bold") })
        {
            var found = Match($"{family}:{style}", out var matchedFamily);
            if (found != null && matchedFamily.Contains(family, StringComparison.OrdinalIgnoreCase))
                return found;
        }
        var any = Match("sans-serif:bold", out _);
        if (any != null)
            return any;
        const string Known = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        return File.Exists(Known) ? Known : null;
    }

    private static bool IsFontFile(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? Match(string pattern, out string family)
    {
        family = "";
        try
        {
            var info = new ProcessStartInfo("fc-match", ["-f", "%{family}|%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(info);
            if (p == null)
                return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            int bar = output.LastIndexOf('|');
            if (bar < 0)
                return null;
            family = output[..bar];
            var file = output[(bar + 1)..].Trim();
            return IsFontFile(file) && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
