using System.Globalization;

namespace Garagem.Platform.Services.Picker;

/// <summary>How the picker writes sizes and dates: Brazilian units and separators ("1,5 MB", "03/02/2025 14:07").</summary>
public static class PickerText
{
    private static readonly CultureInfo s_ptBr = CultureInfo.GetCultureInfo("pt-BR");
    private static readonly string[] s_units = { "KB", "MB", "GB", "TB" };

    /// <summary>"0 bytes", "1 byte", "999 bytes", "1,5 KB", "12 MB"; 1 KB is 1024 bytes; −1 (unknown) is "—".</summary>
    public static string Size(long bytes)
    {
        if (bytes < 0)
            return "—";
        if (bytes == 1)
            return "1 byte";
        if (bytes < 1024)
            return bytes.ToString("N0", s_ptBr) + " bytes";
        double v = bytes / 1024.0;
        int unit = 0;
        while (v >= 1024.0 && unit < s_units.Length - 1)
        {
            v /= 1024.0;
            unit++;
        }
        // One decimal below 10 (1,5 MB), none above (12 MB), as file managers do.
        string number = v < 10.0 ? Math.Round(v, 1, MidpointRounding.AwayFromZero).ToString("0.#", s_ptBr) : Math.Round(v).ToString("0", s_ptBr);
        return number + " " + s_units[unit];
    }

    /// <summary>Local date and time, "dd/MM/yyyy HH:mm"; empty for an unknown date.</summary>
    public static string Date(DateTime utc, TimeZoneInfo zone)
    {
        if (utc == DateTime.MinValue)
            return "";
        return TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), zone).ToString("dd/MM/yyyy HH:mm", s_ptBr);
    }
}
