/*
 * Draws a FileBrowser's state and turns clicks, keys and typed paths into calls on it. Build makes
 * the canvas, hands the view its Picker and Browser, and then has Make create the controls and
 * wire their handlers. Handlers mostly change only the browser, which raises its Version; OnFrame
 * notices the new number and Refresh rewrites the controls. A fixed set of row slots is reused,
 * with slot r showing list entry Scroll + r, so slot and list indexes must not be mixed. The
 * window ends through Picker.Close, with the picked paths or with null for a cancel.
 */
using System.Numerics;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;

namespace Garagem.Platform.Services.Picker;

/// <summary>
/// The picker's window, made of the runtime's own controls on a canvas above every other one and modal while open:
/// the pointer and the keys reach nothing else. Only the rows that fit are made, and they show whichever slice of
/// the list is scrolled into view, so a folder of ten thousand files costs what a folder of twelve does.
/// </summary>
public sealed class FilePickerView : Script
{
    public const string RootName = "SeletorDeArquivos";
    public const int CanvasOrder = 1000;
    /// <summary>
    /// Sets the slots made, the page step, the scroll limit and the track's height together. Twelve
    /// rows of 34 end at y 574, above the bottom bar at 598, so a larger count needs a taller box.
    /// </summary>
    public const int RowCount = 12;
    /// <summary>
    /// Longest gap between two clicks on one row that still counts as a double click, measured in
    /// real seconds.
    /// </summary>
    public const float DoubleClickSeconds = 0.45f;

    private const float BoxWidth = 1120f, BoxHeight = 660f;
    /// <summary>
    /// The sort headers sit at ListY and are 30 high; the rows start 34 below ListY, which leaves a
    /// gap of 4.
    /// </summary>
    private const float ListX = 250f, ListY = 132f, ListWidth = 850f, RowHeight = 34f;

    private static readonly Rgba Box = new(0.12f, 0.13f, 0.16f, 0.98f);
    private static readonly Rgba RowColour = new(1f, 1f, 1f, 0.03f);
    private static readonly Rgba RowCursor = new(1f, 1f, 1f, 0.12f);
    private static readonly Rgba RowSelected = Rgba.Hex("#1565C0");
    private static readonly Rgba ToolColour = Rgba.Hex("#37474F");
    private static readonly Rgba FolderIcon = Rgba.Hex("#FFB300");
    private static readonly Rgba FileIcon = Rgba.Hex("#90A4AE");
    private static readonly Rgba Dim = new(1f, 1f, 1f, 0.6f);

    /// <summary>
    /// This array and the four below are parallel and indexed by slot, not by list row.
    /// </summary>
    private readonly Button[] _rows = new Button[RowCount];
    private readonly Label[] _names = new Label[RowCount];
    private readonly Label[] _sizes = new Label[RowCount];
    private readonly Label[] _dates = new Label[RowCount];
    private readonly Image[] _icons = new Image[RowCount];
    private readonly List<Button> _links = new();
    private Label _title = null!;
    private Label _status = null!;
    private Label _empty = null!;
    private Label _filterName = null!;
    private Button _sortName = null!, _sortSize = null!, _sortDate = null!, _hidden = null!;
    private Panel _thumb = null!;
    private InputField _path = null!;
    /// <summary>
    /// Browser.Version at the last Refresh. It starts at −1, which no browser has, as versions
    /// count up from 0.
    /// </summary>
    private int _shownVersion = -1;
    /// <summary>
    /// Browser.Folder at the last Refresh; a difference there resets the scroll and the path error.
    /// </summary>
    private string _shownFolder = "";
    /// <summary>
    /// A list row, not a slot, so scrolling between two clicks can't turn them into a double click
    /// on different entries. −1 means no first click is pending.
    /// </summary>
    private int _lastClickRow = -1;
    private double _lastClickTime = -10.0;
    /// <summary>
    /// Sum of the real frame times since the window began to run; only differences between two
    /// readings matter.
    /// </summary>
    private double _realTime;
    /// <summary>
    /// Error from the last submitted path. It takes the status line ahead of the browser's notice,
    /// until another path is submitted or the folder changes.
    /// </summary>
    private string? _pathError;

    internal InGameFilePicker Picker { get; set; } = null!;

    /// <summary>The state shown; null before the window is bound to a request.</summary>
    public FileBrowser Browser { get; internal set; } = null!;

    /// <summary>Held modifier keys, set by the frontend every frame (a click reads them).</summary>
    public bool CtrlHeld { get; set; }

    public bool ShiftHeld { get; set; }

    /// <summary>First list row shown at the top of the window.</summary>
    public int Scroll { get; private set; }

    public Button SubmitButton { get; private set; } = null!;

    public Button CancelButton { get; private set; } = null!;

    public Button UpButton { get; private set; } = null!;

    public Button PreviousFilter { get; private set; } = null!;

    public Button NextFilter { get; private set; } = null!;

    public InputField PathField => _path;

    public IReadOnlyList<Button> Rows => _rows;

    public IReadOnlyList<Button> QuickLinkButtons => _links;

    public Button SortByName => _sortName;

    public Button SortBySize => _sortSize;

    public Button SortByDate => _sortDate;

    public Button HiddenToggle => _hidden;

    /// <summary>The name column's text of a visible row (for tests and the screenshot check).</summary>
    public string RowText(int row) => _rows[row].Owner.ActiveSelf ? _names[row].Text : "";

    public string StatusText => _status.Text;

    /// <summary>Builds the window for a request on a canvas of its own.</summary>
    internal static FilePickerView Build(Host host, InGameFilePicker picker, FileBrowser browser)
    {
        var root = new SceneObject(host, RootName);
        root.AddComponent<Canvas>().SortOrder = CanvasOrder;
        var dim = Panel(root, "Escurecer", Anchor.Stretch, 0f, 0f, 0f, 0f, new Rgba(0f, 0f, 0f, 0.6f));
        dim.Roundness = 0f;
        // The view lives on the dimming panel, with the box as its child. Picker and Browser have
        // to be set before Make, which reads the request and the quick links and draws the first
        // state.
        var view = dim.Owner.AddComponent<FilePickerView>();
        view.Picker = picker;
        view.Browser = browser;
        view.Make(dim.Owner);
        return view;
    }

    /// <summary>
    /// Creates each control once; later changes only rewrite texts, colours, visibility and the
    /// thumb's place. Coordinates inside the box are relative to its top left corner.
    /// </summary>
    private void Make(SceneObject dim)
    {
        var modal = dim.AddComponent<Modal>();
        var scope = dim.AddComponent<FocusScope>();
        scope.OnBack = Cancel;
        // OnCommand gets the arrows and Enter and answers whether it used them; other commands are
        // answered with false.
        scope.OnCommand = OnCommand;
        var box = Panel(dim, "Janela", Anchor.Center, 0f, 0f, BoxWidth, BoxHeight, Box);
        box.Roundness = 0.03f;
        var b = box.Owner;
        var request = Browser.Request;

        _title = Text(b, "Titulo", request.Title, 20f, 12f, 800f, 34f, 26f, TextAlign.Left, Rgba.Hex("#F9A825"));
        // Browser.GoUp binds to the browser held at this moment, as do Refresh and ToggleHidden
        // below, while the lambdas read the property at each click. Giving the view another
        // browser after Make would split the buttons between the two.
        UpButton = Tool(b, "Acima", "↑ Acima", 20f, 56f, 110f, 40f, Browser.GoUp);
        _path = new SceneObject(Owner.Host, "Caminho", b).AddComponent<InputField>();
        _path.Place(Anchor.TopLeft, 140f, 56f, 740f, 40f);
        _path.FontSize = 19f;
        _path.Placeholder = "Digite um caminho e aperte Enter";
        _path.OnSubmit.AddListener(OnPathSubmitted);
        Tool(b, "Atualizar", "Atualizar", 890f, 56f, 100f, 40f, Browser.Refresh);
        _hidden = Tool(b, "Ocultos", "Ocultos", 1000f, 56f, 100f, 40f, Browser.ToggleHidden);

        Text(b, "Atalhos", "Atalhos", 20f, 104f, 200f, 26f, 18f, TextAlign.Left, Dim);
        float y = 132f;
        for (int i = 0; i < Browser.QuickLinks.Count; i++)
        {
            var link = Browser.QuickLinks[i];
            string folder = link.Folder;
            // The caption's leading spaces leave room for the icon, which covers x 8 to 34 of the
            // button.
            var button = Tool(b, "Atalho" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "      " + LinkLabel(link), 20f, y, 215f, 40f, () => Browser.Navigate(folder));
            button.Roundness = 0.2f;
            var icon = new SceneObject(Owner.Host, "Icone", button.Owner).AddComponent<Image>();
            icon.Place(Anchor.Left, 8f, 0f, 26f, 26f);
            // The icon lies over the button, so it must not take the pointer from it.
            icon.RaycastTarget = false;
            var texture = link.Icon is null ? null : Owner.Host.Assets.Load<Texture>(link.Icon);
            icon.Texture = texture;
            // With no texture the tint alone marks the link, the first in green and the others in
            // amber; a texture keeps its own colours under white.
            icon.Color = texture is null ? Rgba.Hex(i == 0 ? "#66BB6A" : "#FFB300") : Rgba.White;
            _links.Add(button);
            y += 48f;
        }

        _sortName = Header(b, "OrdenarNome", ListX, 560f, () => Browser.SetSort(PickerSort.Name));
        _sortSize = Header(b, "OrdenarTamanho", ListX + 570f, 110f, () => Browser.SetSort(PickerSort.Size));
        _sortDate = Header(b, "OrdenarData", ListX + 690f, 160f, () => Browser.SetSort(PickerSort.Date));

        for (int r = 0; r < RowCount; r++)
        {
            // A copy for the click handler: all iterations share r, so a lambda capturing it would
            // see 12 for every row.
            int row = r;
            var obj = new SceneObject(Owner.Host, "Linha" + r.ToString(System.Globalization.CultureInfo.InvariantCulture), b);
            var button = obj.AddComponent<Button>();
            // Row 0 is at y 166 and row 11 at 540. The 14 taken off the width keeps the rows clear
            // of the scroll track at the right edge.
            button.Place(Anchor.TopLeft, ListX, ListY + 34f + r * RowHeight, ListWidth - 14f, RowHeight - 2f);
            button.Roundness = 0.15f;
            button.Color = RowColour;
            button.OnClick.AddListener(() => OnRowClicked(row));
            _rows[r] = button;
            _icons[r] = new SceneObject(Owner.Host, "Icone", obj).AddComponent<Image>();
            _icons[r].Place(Anchor.Left, 8f, 0f, 18f, 16f);
            _icons[r].RaycastTarget = false;
            _names[r] = Text(obj, "Nome", "", 36f, 0f, 520f, RowHeight - 2f, 18f, TextAlign.Left, Rgba.White);
            _sizes[r] = Text(obj, "Tamanho", "", 560f, 0f, 100f, RowHeight - 2f, 17f, TextAlign.Right, Dim);
            _dates[r] = Text(obj, "Data", "", 680f, 0f, 150f, RowHeight - 2f, 17f, TextAlign.Right, Dim);
        }
        var track = Panel(b, "Trilho", Anchor.TopLeft, ListX + ListWidth - 10f, ListY + 34f, 8f, RowCount * RowHeight, new Rgba(1f, 1f, 1f, 0.06f));
        track.Roundness = 1f;
        // A child of the track, so Refresh places it by its offset from the track's top.
        _thumb = Panel(track.Owner, "Cursor", Anchor.TopLeft, 0f, 0f, 8f, 40f, new Rgba(1f, 1f, 1f, 0.35f));
        _thumb.Roundness = 1f;
        _thumb.RaycastTarget = false;
        _empty = Text(b, "Vazio", "", ListX, ListY + 80f, ListWidth, 60f, 22f, TextAlign.Center, Dim);

        float bottom = BoxHeight - 62f;
        Text(b, "RotuloFiltro", "Tipo:", 20f, bottom, 60f, 44f, 19f, TextAlign.Left, Dim);
        PreviousFilter = Tool(b, "FiltroAnterior", "‹", 80f, bottom, 44f, 44f, () => StepFilter(-1));
        _filterName = Text(b, "Filtro", "", 130f, bottom, 330f, 44f, 18f, TextAlign.Center, Rgba.White);
        NextFilter = Tool(b, "ProximoFiltro", "›", 466f, bottom, 44f, 44f, () => StepFilter(+1));
        _status = Text(b, "Situacao", "", 526f, bottom, 300f, 44f, 17f, TextAlign.Left, Dim);
        CancelButton = Tool(b, "Cancelar", "Cancelar", 840f, bottom, 120f, 44f, Cancel);
        SubmitButton = Tool(b, "Selecionar", request.SubmitText, 970f, bottom, 130f, 44f, Submit);
        SubmitButton.Color = Rgba.Hex("#2E7D32");
        modal.CancelButton = CancelButton;
        // Focus starts on this button, and OnCommand lets Enter work the list from here, so the
        // keyboard can browse at once.
        scope.DefaultFocus = SubmitButton;
        // Has to come last, because it writes to the controls made above.
        Refresh();
    }

    /// <summary>
    /// A link without a label shows its folder's last name. The trailing separator goes first, as
    /// GetFileName gives an empty text for "/srv/musica/" but "musica" without it.
    /// </summary>
    private static string LinkLabel(QuickLink link) =>
        !string.IsNullOrEmpty(link.Label) ? link.Label : Path.GetFileName(Path.TrimEndingDirectorySeparator(link.Folder));

    protected override void OnFrame()
    {
        _realTime += Owner.Host.Clock.RealFrameSeconds;
        // Polling covers listings that arrive later as well as input, and several changes within
        // one frame cost a single Refresh.
        if (Browser.Version != _shownVersion || !string.Equals(Browser.Folder, _shownFolder, StringComparison.Ordinal))
            Refresh();
    }

    /// <summary>
    /// Reports from the destruction itself, so the picker also hears of a window that goes without
    /// Submit or Cancel having run.
    /// </summary>
    protected override void OnDestroyed() => Picker.WindowGone(this);

    /// <summary>Mouse wheel over the window: rows to scroll (positive towards the end).</summary>
    public void ScrollBy(int rows) => SetScroll(Scroll + rows);

    private void SetScroll(int first)
    {
        // The last page stays full: 30 entries allow a first row of up to 18, and 12 or fewer
        // allow only 0.
        int max = Math.Max(0, Browser.Visible.Count - RowCount);
        int s = Math.Clamp(first, 0, max);
        if (s == Scroll)
            return;
        Scroll = s;
        // Scroll is not part of the browser's Version, so OnFrame would not notice this change.
        Refresh();
    }

    /// <summary>Keys beyond the arrows and Enter.</summary>
    public void HandleKey(PickerKey key)
    {
        // One row less than the window holds, so a page step keeps a row of the old page in sight:
        // from row 11 at the bottom to row 22, row 11 ends up at the top.
        int page = RowCount - 1;
        switch (key)
        {
            case PickerKey.PageUp: Browser.MoveCursor(-page, ShiftHeld); break;
            case PickerKey.PageDown: Browser.MoveCursor(page, ShiftHeld); break;
            case PickerKey.Home: Browser.MoveCursorTo(0, ShiftHeld); break;
            // MoveCursorTo clamps this to the last row and does nothing on an empty list.
            case PickerKey.End: Browser.MoveCursorTo(int.MaxValue, ShiftHeld); break;
            case PickerKey.Parent: Browser.GoUp(); break;
            case PickerKey.Refresh: Browser.Refresh(); break;
            case PickerKey.SelectAll: Browser.SelectAll(); break;
            case PickerKey.ToggleHidden: Browser.ToggleHidden(); break;
            case PickerKey.EditPath: Owner.Host.Ui.FocusField(_path); break;
        }
        // Needed after more than cursor moves: toggling hidden files keeps the cursor on its entry
        // but can give it another row. After a folder change the cursor is −1 and nothing scrolls.
        KeepCursorInView();
    }

    private bool OnCommand(NavCommand command)
    {
        switch (command)
        {
            case NavCommand.Up:
                Browser.MoveCursor(-1, ShiftHeld);
                KeepCursorInView();
                return true;
            case NavCommand.Down:
                Browser.MoveCursor(+1, ShiftHeld);
                KeepCursorInView();
                return true;
            case NavCommand.Accept:
                // A focused tool button (filter, sort, a link) takes Enter itself; otherwise Enter works the list.
                var focused = Owner.Host.GetSystem<UiNavigation>().Focused;
                // With no focus, or with it on a row or the submit button, Enter goes on to the
                // list.
                if (focused is not null && focused != SubmitButton && Array.IndexOf(_rows, focused) < 0)
                    return false;
                int c = Browser.Cursor;
                // Enter opens the folder under the cursor even when it is the one selected entry,
                // so in files-and-folders mode such a folder is picked by clicking the submit
                // button. With two or more selected, Enter submits them all. Activate's result can
                // be dropped, since it returns no paths for a folder.
                if (c >= 0 && c < Browser.Visible.Count && Browser.Visible[c].IsFolder && Browser.SelectedCount <= 1)
                    Browser.Activate(c);
                else
                    Submit();
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Scrolls by the least that shows the cursor: with Scroll 0 and the cursor on row 15, the
    /// first row becomes 4 and rows 4 to 15 are in view.
    /// </summary>
    private void KeepCursorInView()
    {
        int c = Browser.Cursor;
        if (c < 0)
            return;
        if (c < Scroll)
            SetScroll(c);
        else if (c >= Scroll + RowCount)
            SetScroll(c - RowCount + 1);
    }

    private void OnRowClicked(int slot)
    {
        int row = Scroll + slot;
        // The list can have shrunk since the last Refresh hid the unused slots.
        if (row >= Browser.Visible.Count)
            return;
        bool modified = CtrlHeld || ShiftHeld;
        // Clicks on one row at 2.00 s and 2.40 s make a double click, at 2.00 s and 2.50 s two
        // single ones. Ctrl or Shift rules it out, so quick toggling of a row doesn't open it.
        bool second = !modified && row == _lastClickRow && _realTime - _lastClickTime <= DoubleClickSeconds;
        _lastClickRow = row;
        _lastClickTime = _realTime;
        if (second)
        {
            // Forgets the pair, so a third fast click starts afresh instead of activating whatever
            // now stands in that row.
            _lastClickRow = -1;
            // Null means a folder was opened or the entry has a problem; the window then stays.
            // The return below skips Click, whose row could by now belong to another list.
            if (Browser.Activate(row) is { } picked)
                Picker.Close(this, picked);
            return;
        }
        Browser.Click(row, CtrlHeld, ShiftHeld);
    }

    private void OnPathSubmitted()
    {
        var (picked, error) = Browser.TypedPath(_path.Text, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        // Null also when the text opened a folder, which clears an earlier error.
        _pathError = error;
        // An error changes nothing in the browser, so no new Version would bring it to the screen;
        // hence the direct Refresh in the other branch.
        if (picked is not null)
            Picker.Close(this, picked);
        else
            Refresh();
    }

    private void StepFilter(int delta)
    {
        int n = Browser.Filters.Count;
        // Wraps at both ends. In C# the remainder keeps the sign, so n is added before the second
        // one: from filter 0 of 3, a step of −1 gives −1, then 2. The check above avoids dividing
        // by zero when there are no filters.
        if (n > 0)
            Browser.SetFilter(((Browser.FilterIndex + delta) % n + n) % n);
    }

    private void Submit()
    {
        // With nothing to pick the window stays open. This can happen while a folder loads, as the
        // button is kept enabled then.
        if (Browser.Submit() is { } picked)
            Picker.Close(this, picked);
    }

    private void Cancel() => Picker.Close(this, null);

    /// <summary>
    /// Copies the browser's state into the controls without changing the browser, so it can run at
    /// any time and never triggers itself. The folder check comes first, because it resets the
    /// scroll that the rows below depend on.
    /// </summary>
    private void Refresh()
    {
        var b = Browser;
        if (!string.Equals(b.Folder, _shownFolder, StringComparison.Ordinal))
        {
            _shownFolder = b.Folder;
            Scroll = 0;
            _pathError = null;
            // Text being typed is left alone when the folder changes.
            if (!_path.IsFocused)
                _path.Text = b.Folder;
        }
        _shownVersion = b.Version;
        var visible = b.Visible;
        // A filter can shorten the list under the current scroll: with 40 entries and Scroll 28, a
        // filter that leaves 15 brings it to 3.
        Scroll = Math.Clamp(Scroll, 0, Math.Max(0, visible.Count - RowCount));
        var zone = TimeZoneInfo.Local;
        for (int r = 0; r < RowCount; r++)
        {
            int i = Scroll + r;
            bool shown = i < visible.Count;
            _rows[r].Owner.SetActive(shown);
            if (!shown)
                continue;
            var e = visible[i];
            _names[r].Text = Shorten(e.Name, 52);
            // The problem is tested first, so a folder that can't be opened says so instead of
            // showing as a normal one.
            _sizes[r].Text = e.Problem is not null ? "não abre" : e.IsFolder ? "pasta" : PickerText.Size(e.SizeBytes);
            _dates[r].Text = PickerText.Date(e.ModifiedUtc, zone);
            _icons[r].Color = e.IsFolder ? FolderIcon : FileIcon;
            // Selection wins over the cursor, so the cursor's own colour shows only on a row that
            // isn't selected.
            _rows[r].Color = b.IsSelected(e) ? RowSelected : i == b.Cursor ? RowCursor : RowColour;
        }
        _sortName.Caption = "Nome" + Arrow(PickerSort.Name);
        _sortSize.Caption = "Tamanho" + Arrow(PickerSort.Size);
        _sortDate.Caption = "Modificado" + Arrow(PickerSort.Date);
        _hidden.Color = b.ShowHidden ? Rgba.Hex("#1565C0") : ToolColour;
        _filterName.Text = b.FilterIndex < 0 ? "" : FilterText(b.Filters[b.FilterIndex]);
        // Loading comes first because the list is empty meanwhile and would otherwise read as an
        // empty folder. The last text also appears when the filter hides every entry.
        _empty.Text = b.Loading ? FileBrowser.LoadingText
            : b.FolderError is { } error ? error
            : visible.Count == 0 ? "Nenhum arquivo aqui" : "";
        _empty.Color = b.FolderError is null ? Dim : Rgba.Hex("#EF5350");
        _status.Text = _pathError ?? b.Notice ?? StatusLine(b);
        _status.Color = _pathError is null && b.Notice is null ? Dim : Rgba.Hex("#EF5350");
        // Kept usable while the folder loads, so the window opens with the focus on it rather than on a tool.
        SubmitButton.Interactable = b.Loading || b.Submit() is not null;
        // The same test GoUp makes: a root has no parent. Without the trim, "/a/" would give "/a"
        // rather than "/".
        UpButton.Interactable = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(b.Folder)) is not null;
        float track = RowCount * RowHeight;
        float share = visible.Count <= RowCount ? 1f : RowCount / (float)visible.Count;
        // With 48 entries the share is a quarter and the thumb 102 of 408. Ten thousand entries
        // would give less than one unit, so 24 is the floor.
        float thumb = MathF.Max(24f, track * share);
        // Spreads the scroll range over the free part of the track: 48 entries at Scroll 36 give
        // 306, where the thumb touches the end. Short lists take the first branch, which also
        // avoids a zero divisor at exactly 12.
        float at = visible.Count <= RowCount ? 0f : (track - thumb) * Scroll / (visible.Count - RowCount);
        _thumb.Owner.SetActive(visible.Count > RowCount);
        _thumb.Place(Anchor.TopLeft, 0f, at, 8f, thumb);
    }

    private string Arrow(PickerSort sort) => Browser.Sort != sort ? "" : Browser.Descending ? " ▼" : " ▲";

    private static string StatusLine(FileBrowser b)
    {
        // Fixed to the window's language whatever the thread's culture, so 1234 entries read
        // "1.234 itens". The count is of entries shown, not of those in the folder.
        var pt = System.Globalization.CultureInfo.GetCultureInfo("pt-BR");
        string items = b.Visible.Count == 1 ? "1 item" : b.Visible.Count.ToString("N0", pt) + " itens";
        if (b.SelectedCount == 0)
            return items;
        return items + ", " + (b.SelectedCount == 1 ? "1 selecionado" : b.SelectedCount.ToString("N0", pt) + " selecionados");
    }

    private static string FilterText(FileFilter f)
    {
        // The all-files entry has no extensions and carries its pattern in its name already.
        if (f.Extensions.Count == 0)
            return f.Name;
        return f.Name + " (" + string.Join(", ", f.Extensions) + ")";
    }

    // Labels do not clip: a long name loses its middle, keeping the start and the extension.
    private static string Shorten(string name, int max)
    {
        if (name.Length <= max)
            return name;
        // For a limit of 52 the tail is 12 and the start 39, which with the ellipsis makes 52
        // again.
        int tail = Math.Min(12, max / 3);
        return string.Concat(name.AsSpan(0, max - tail - 1), "…", name.AsSpan(name.Length - tail));
    }

    /// <summary>
    /// Shares its name with the control type: as a return type and in AddComponent it means the
    /// type, in a call this method.
    /// </summary>
    private static Panel Panel(SceneObject parent, string name, Anchor anchor, float x, float y, float w, float h, Rgba colour)
    {
        var p = new SceneObject(parent.Host, name, parent).AddComponent<Panel>();
        p.Place(anchor, x, y, w, h);
        p.Color = colour;
        return p;
    }

    private static Label Text(SceneObject parent, string name, string text, float x, float y, float w, float h, float size, TextAlign align, Rgba colour)
    {
        var l = new SceneObject(parent.Host, name, parent).AddComponent<Label>();
        l.Place(Anchor.TopLeft, x, y, w, h);
        l.Text = text;
        l.FontSize = size;
        l.Align = align;
        l.Color = colour;
        return l;
    }

    private static Button Tool(SceneObject parent, string name, string caption, float x, float y, float w, float h, Action onClick)
    {
        var b = new SceneObject(parent.Host, name, parent).AddComponent<Button>();
        b.Place(Anchor.TopLeft, x, y, w, h);
        b.Caption = caption;
        b.Color = ToolColour;
        b.FontSize = 19f;
        b.Roundness = 0.25f;
        b.OnClick.AddListener(onClick);
        return b;
    }

    private static Button Header(SceneObject parent, string name, float x, float w, Action onClick)
    {
        // The caption stays blank until Refresh writes the column's name with its sort arrow. The
        // colour and size set below replace those Tool gave.
        var b = Tool(parent, name, "", x, ListY, w, 30f, onClick);
        b.Color = new Rgba(1f, 1f, 1f, 0.07f);
        b.FontSize = 17f;
        return b;
    }
}
