using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The main menu's Replays list: the kept recordings, newest first, a page of rows at a time
/// (level, date, result, length); a row plays its recording back, and watching ends back in
/// the main menu. Files that cannot be played are left out.
/// </summary>
public sealed class ReplayList : Behaviour
{
    /// <summary>The list's panel, hidden until Replays is clicked.</summary>
    [BoundByName]
    public SceneObject? panel;

    /// <summary>Holds the rows "Row0", "Row1"...; each row has the texts "Level", "Date", "Result" and "Length".</summary>
    [BoundByName]
    public SceneObject? rows;

    /// <summary>Shown when there is nothing to list.</summary>
    [BoundByName]
    public Text? empty;

    /// <summary>The column names, hidden with nothing to list.</summary>
    [BoundByName]
    public SceneObject? header;

    [BoundByName]
    public Text? pageLabel;
    [BoundByName]
    public SceneObject? newer;
    [BoundByName]
    public SceneObject? older;
    [BoundByName]
    public AudioClip? buttonSound;

    private IReadOnlyList<ReplayEntry> _entries = [];
    private int _page;

    public int RowCount => rows.IsAlive() ? rows!.Children.Count : 0;

    public IReadOnlyList<ReplayEntry> Entries => _entries;

    protected override void OnCreate() => panel.SetActiveIfAlive(false);

    [BoundByName]
    public void Open()
    {
        this.Click(buttonSound);
        _entries = ReplayLibrary.Current?.List() ?? [];
        _page = 0;
        panel.SetActiveIfAlive(true);
        Show();
    }

    [BoundByName]
    public void Close()
    {
        this.Click(buttonSound);
        panel.SetActiveIfAlive(false);
    }

    [BoundByName]
    public void NextPage()
    {
        this.Click(buttonSound);
        if ((_page + 1) * Math.Max(1, RowCount) < _entries.Count)
        {
            _page++;
            Show();
        }
    }

    [BoundByName]
    public void PreviousPage()
    {
        this.Click(buttonSound);
        if (_page > 0)
        {
            _page--;
            Show();
        }
    }

    /// <summary>A row was clicked: its recording plays back.</summary>
    [BoundByName]
    public void WatchRow(int row)
    {
        this.Click(buttonSound);
        int i = _page * RowCount + row;
        if (i < 0 || i >= _entries.Count || ReplayLibrary.Current is not { } library)
        {
            return;
        }
        if (!library.Watch(_entries[i].Path, Scenes.NameOf(SceneIndex.MainMenu), now: false, out _))
        {
            // Gone or spoilt since the list was read: read it again.
            _entries = library.List();
            Show();
        }
    }

    private void Show()
    {
        int perPage = Math.Max(1, RowCount);
        int pages = Math.Max(1, (_entries.Count + perPage - 1) / perPage);
        _page = Math.Clamp(_page, 0, pages - 1);
        for (int r = 0; r < RowCount; r++)
        {
            var row = rows!.Children[r];
            int i = _page * perPage + r;
            bool shown = i < _entries.Count;
            row.SetActive(shown);
            if (shown)
            {
                var e = _entries[i];
                SetText(row, "Level", e.Level);
                SetText(row, "Date", e.Date);
                SetText(row, "Result", e.Result switch
                {
                    Recording.ResultWon => "Won",
                    Recording.ResultLost => "Lost",
                    _ => "Left early",
                });
                if (row.Find("Result")?.GetComponent<Text>() is { } result)
                {
                    result.Color = e.Result switch
                    {
                        Recording.ResultWon => new Color(0.56f, 0.89f, 0.6f),
                        Recording.ResultLost => new Color(1f, 0.55f, 0.48f),
                        _ => new Color(0.75f, 0.78f, 0.83f),
                    };
                }
                SetText(row, "Length", e.Length);
            }
        }
        if (empty.IsAlive())
        {
            empty!.SceneObject.SetActive(_entries.Count == 0);
            int skipped = ReplayLibrary.Current?.Skipped ?? 0;
            empty.Content = skipped == 0
                ? "No replays yet. Play a level and it will be kept here."
                : $"Nothing to watch: {(skipped == 1 ? "the one recording kept was" : $"the {skipped} recordings kept were")} made by another version of the game or spoilt.";
        }
        header.SetActiveIfAlive(_entries.Count > 0);
        if (pageLabel.IsAlive())
        {
            pageLabel!.Content = _entries.Count == 0 ? "" : $"{_page + 1} / {pages}";
        }
        newer.SetActiveIfAlive(_page > 0);
        older.SetActiveIfAlive(_page < pages - 1);
    }

    private static void SetText(SceneObject row, string name, string text)
    {
        if (row.Find(name)?.GetComponent<Text>() is { } t)
        {
            t.Content = text;
        }
    }
}
