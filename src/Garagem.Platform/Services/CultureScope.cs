using System.Globalization;

namespace Garagem.Platform.Services;

/// <summary>Sets the game's culture on the running thread only; the process default stays as the system set it.</summary>
internal static class CultureScope
{
    public static void Apply(CultureInfo culture)
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }
}
