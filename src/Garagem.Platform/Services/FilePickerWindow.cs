namespace Garagem.Platform.Services;

/// <summary>
/// What comes with the file picker besides its interface: the window template each request instantiates, and the
/// picker's setup rules (default filter by extension, quick links only for folders that exist).
/// </summary>
public static class FilePickerWindow
{
    /// <summary>Resource name of the picker's window template.</summary>
    public const string TemplateName = "JanelaSeletorDeArquivos";

    /// <summary>Registers the window template (an empty holder object; the frontend draws the window itself).</summary>
    public static void Register(Host host)
    {
        if (host.Assets.Load<Template>(TemplateName) is null)
            host.Assets.Register(TemplateName, new Template(TemplateName, h => new SceneObject(h, TemplateName)));
    }

    /// <summary>Index of the first filter listing the extension, or −1 (the selection then stays as it was).</summary>
    public static int FindFilter(IReadOnlyList<FileFilter> filters, string extension)
    {
        for (int i = 0; i < filters.Count; i++)
            for (int j = 0; j < filters[i].Extensions.Count; j++)
                if (string.Equals(filters[i].Extensions[j], extension, StringComparison.OrdinalIgnoreCase))
                    return i;
        return -1;
    }

    /// <summary>Adds a quick link when the folder is not empty and exists (relative folders from the base folder); answers whether it did.</summary>
    public static bool TryAddQuickLink(List<QuickLink> links, string? label, string folder, string? icon, string baseFolder)
    {
        if (string.IsNullOrEmpty(folder))
            return false;
        string full = Path.GetFullPath(folder, baseFolder);
        if (!Directory.Exists(full))
            return false;
        links.Add(new QuickLink(label, full, icon));
        return true;
    }
}
