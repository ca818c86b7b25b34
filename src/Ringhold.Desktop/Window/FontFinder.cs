/*
 * Picks a font file by trying fixed paths first, which costs only a few existence checks, and
 * searching the Linux font folder only when they all miss. It answers a path without opening the
 * file, so the caller still has to check that the font loads.
 */
namespace Ringhold.Desktop.Window;

/// <summary>Finds a TrueType font on the system; null means raylib's built-in font.</summary>
internal static class FontFinder
{
    private static readonly string[] Known =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
    ];

    /// <summary>
    /// Names without extension, best first: the search loops over these outside and the files
    /// inside, so rank here decides, not the order of the folder listing.
    /// </summary>
    private static readonly string[] Preferred = ["DejaVuSans-Bold", "DejaVuSans", "LiberationSans-Bold", "NotoSans-Bold", "FreeSansBold"];

    public static string? Find()
    {
        foreach (var path in Known)
        {
            if (File.Exists(path))
            {
                return path;
            }
        }
        // Other layouts: look through the usual font folder for a sans face we know.
        const string fonts = "/usr/share/fonts";
        if (!Directory.Exists(fonts))
        {
            return null;
        }
        try
        {
            var files = Directory.GetFiles(fonts, "*.ttf", SearchOption.AllDirectories);
            foreach (var name in Preferred)
            {
                var hit = files.FirstOrDefault(f => Path.GetFileNameWithoutExtension(f).Equals(name, StringComparison.OrdinalIgnoreCase));
                if (hit != null)
                {
                    return hit;
                }
            }
            // With no preferred name present any .ttf will do, in whatever order the listing gave;
            // an empty listing yields null.
            return files.FirstOrDefault();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
