/*
 * Picks a font file by trying fixed paths in order, and for regular text falls back to searching
 * the Linux font folder. It only checks that a file exists and does not open it, so the caller
 * gets a path or null.
 */
namespace Kerbside.Engine.Raylib;

/// <summary>Finds a TrueType font installed on the system (Linux, Windows, macOS folders).</summary>
internal static class FontFinder
{
    /// <summary>
    /// Order is preference: the first path that exists wins.
    /// </summary>
    private static readonly string[] Regular =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf",
    };

    private static readonly string[] BoldFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf", "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf", @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf",
    };

    /// <summary>
    /// Bold has no folder search, so null there means none of the listed bold files exists; a
    /// search could return a face of another weight.
    /// </summary>
    public static string? Find(bool bold)
    {
        foreach (var p in bold ? BoldFonts : Regular) if (File.Exists(p)) return p;
        if (bold) return null;
        // Any sans font in the usual folder will do before the built-in bitmap font.
        try
        {
            // The sort key looks at the whole path, ignoring case: a path containing "Sans" gets 0
            // and others 1, so another .ttf is returned only when no path matches. An unreadable
            // folder ends the search with null.
            if (Directory.Exists("/usr/share/fonts"))
                return Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories)
                    .OrderBy(f => f.Contains("Sans", StringComparison.OrdinalIgnoreCase) ? 0 : 1).FirstOrDefault();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
