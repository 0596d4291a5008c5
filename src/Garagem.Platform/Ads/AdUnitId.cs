/*
 * Checks the shape of an ad unit id; the network asks this first on a load, ahead of injected
 * faults, reachability and fill.
 */
namespace Garagem.Platform.Ads;

/// <summary>Ad unit identifiers: a publisher part, a slash and a unit number ("garagem-casa-2024/1001").</summary>
public static class AdUnitId
{
    public static bool IsWellFormed(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return false;
        int slash = id.IndexOf('/');
        // Rejects "/1001", "a/" and "a/1/2", so both loops below have at least one character to
        // check.
        if (slash <= 0 || slash == id.Length - 1 || id.IndexOf('/', slash + 1) >= 0)
            return false;
        for (int i = 0; i < slash; i++)
        {
            char c = id[i];
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '.'))
                return false;
        }
        for (int i = slash + 1; i < id.Length; i++)
            if (!char.IsAsciiDigit(id[i]))
                return false;
        return true;
    }
}
