using System.Collections;
using System.Globalization;
using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Game;

/// <summary>
/// The title screen's leaderboard: with a statistics service set, the ten best verified runs of each model (the
/// service re-simulated them), then the player's own replays; without one, the player's own replays only: the best
/// run of each model and the last runs. Choosing a run (a click, or Up/Down and Enter) fetches its replay and plays it
/// in the replay viewer; its Race button (or R) launches a run of its model raced by it as a ghost. While the panel is
/// open the title screen's own controls are put away, so that neither a launch nor the back key reaches them; they
/// come back the frame after it closes.
/// </summary>
public class LeaderboardPanel : Component
{
    public SceneObject? panel;
    /// <summary>
    /// Switched off by Open and on again by Reopen, whatever their state was before, so list only
    /// objects that should be active on the title screen.
    /// </summary>
    public SceneObject[] hideWhileOpen = [];
    public Text? heading;
    public Text? pageTitle;
    public Text? caption;
    public Text? whoColumn;
    public Text? note;
    public Text? hint;
    public SceneObject? rows;
    public Template? rowTemplate;
    public int rowCount = 10;
    public float rowSpacing = 92f;
    public Rgba rowColor = new(0.36f, 0.43f, 0.78f, 0.42f);
    public Rgba mineColor = new(0.3f, 0.72f, 1f, 0.6f);
    public Rgba selectedColor = new(1f, 0.78f, 0.26f, 1f);

    /// <summary>The title screen button's label: it opens the leaderboard with a service, the player's replays without.</summary>
    public Text? buttonLabel;
    public string onlineButton = "LEADERBOARD";
    public string localButton = "REPLAYS";

    public string onlineHeading = "LEADERBOARD";
    public string localHeading = "YOUR REPLAYS";
    public string onlineCaption = "The best runs, each re-flown and verified by the service";
    public string bestCaption = "The best run of each model, kept on this device";
    public string lastCaption = "The runs flown last on this device, newest first";
    public string bestTitle = "Your best runs";
    public string lastTitle = "Your last runs";
    public string pilotColumn = "PILOT";
    public string modelColumn = "MODEL";
    public string youLabel = "YOU";
    public string loadingNote = "Loading…";
    public string emptyOnlineNote = "No verified run of this model yet.\nFly one: it is verified when the run ends.";
    public string emptyLocalNote = "No replays yet.\nEvery run you fly is kept here.";
    public string unreachableNote = "The leaderboard cannot be reached:\n{0}\nYour own replays are on the next pages.";
    public string defaultHint = "Click a run, or Up/Down and Enter, to watch it; RACE (R) to race it";
    public string downloadingHint = "Fetching the run…";
    public string noViewerHint = "Runs can be watched in the game's window";

    /// <summary>{0} the model's name: a run of a locked model cannot be raced yet.</summary>
    public string lockedHint = "Unlock the {0} to race this run";

    /// <summary>Who the ghost of a run raced from the list is: {0} the place, {1} who flew it.</summary>
    public string raceWho = "#{0} {1}";

    /// <summary>Who the ghost of the player's own run is.</summary>
    public string youRace = "YOUR RUN";

    /// <summary>The title's selector: a run of a model it shows locked cannot be raced.</summary>
    public RocketSelector? selector;

    /// <summary>
    /// The entries on display, in slot order; it never holds more than there are slots, so an index
    /// into it is also valid for slots.
    /// </summary>
    private readonly List<Entry> shown = [];
    private readonly List<Slot> slots = [];
    private List<Page> pages = [];
    private int page;
    /// <summary>
    /// Index into shown of the highlighted row; it stays 0 while nothing is shown.
    /// </summary>
    private int selected;
    /// <summary>
    /// Number of the current page view. ShowPage and Close raise it, which makes every load or
    /// download still under way stale.
    /// </summary>
    private int generation;
    private bool online;
    /// <summary>
    /// This device's tag, compared with a run's device to mark the player's own runs.
    /// </summary>
    private string ownTag = "";

    /// <summary>True while the panel is open.</summary>
    public bool IsOpen => panel is { ActiveSelf: true };

    /// <summary>The title of the page shown ("Fast Rocket", "Your best").</summary>
    public string PageTitle => pages.Count > 0 ? pages[page].Title : "";

    /// <summary>The runs the page shows now, best first, as their rows read (rank, score, who, date).</summary>
    public IReadOnlyList<string> ShownRows => [.. shown.Select(entry => string.Join(" | ", entry.Rank, entry.Score, entry.Who, entry.Date))];

    /// <summary>
    /// The pages are rebuilt at each opening, so a service set or lost since the last time, or
    /// another selected model, is taken into account.
    /// </summary>
    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        online = StatisticsClient.Current.Problem is null;
        ownTag = DeviceTag.Of(Platform.DeviceId);
        pages = [];
        if (online)
        {
            for (var i = 0; i < ApogeeGame.RocketNames.Count; i++)
            {
                // The titles and names are parallel lists: the title is for display, the
                // upper-case name is what the service is asked for.
                pages.Add(new Page(ApogeeGame.RocketTitles[i], PageKind.Online, ApogeeGame.RocketNames[i].ToUpperInvariant()));
            }
        }

        pages.Add(new Page(bestTitle, PageKind.LocalBest, null));
        pages.Add(new Page(lastTitle, PageKind.LocalLast, null));
        // Model pages come first and in model order, so the selected rocket type is also its page
        // index. The clamp keeps an out-of-range type on a model page instead of one of the two
        // local pages that follow. Without a service, page 0 is the best local runs.
        page = online ? Math.Clamp(RocketFactory.GetSelectedRocketType(), 0, ApogeeGame.RocketNames.Count - 1) : 0;
        foreach (var o in hideWhileOpen)
        {
            o.SetActive(false);
        }

        panel!.SetActive(true);
        ShowPage();
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        // Raised so that a download finishing after the panel is closed does not start the viewer.
        generation++;
        panel!.SetActive(false);
        StartRoutine(Reopen());
    }

    /// <summary>Open when closed, closed when open (the Tab key).</summary>
    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    /// <summary>
    /// Wraps from the last page to the first. Pages must exist, so this is for use after Open: with
    /// an empty list the remainder would divide by zero.
    /// </summary>
    public void NextPage()
    {
        page = (page + 1) % pages.Count;
        ShowPage();
    }

    public void PreviousPage()
    {
        // Adding Count - 1 steps back without going negative: with 7 pages, page 0 gives (0 + 6) %
        // 7 = 6, the last one.
        page = (page + pages.Count - 1) % pages.Count;
        ShowPage();
    }

    /// <summary>Watches the run of a shown row.</summary>
    public void Choose(int row)
    {
        if (row < 0 || row >= shown.Count)
        {
            return;
        }

        selected = row;
        Highlight();
        if (!Runs.CanWatch)
        {
            SetHint(noViewerHint);
            Platform.Log($"leaderboard: {noViewerHint.ToLowerInvariant()}");
            return;
        }

        WithReplay(row, Watch);
    }

    /// <summary>Races the run of a shown row: a run of its model is launched with it as the ghost.</summary>
    public void Race(int row)
    {
        if (row < 0 || row >= shown.Count)
        {
            return;
        }

        selected = row;
        Highlight();
        var entry = shown[row];
        WithReplay(row, replay =>
        {
            var type = ApogeeGame.RocketNames.ToList().IndexOf(replay.Header.Model);
            var catalogue = selector;
            if (type < 0 || (catalogue is not null && !catalogue.IsUnlocked(type)))
            {
                SetHint(string.Format(CultureInfo.CurrentCulture, lockedHint, ApogeeGame.RocketTitle(replay.Header.Model)));
                return;
            }

            var who = entry.Mine || entry.ReplayId == 0 ? youRace : string.Format(CultureInfo.CurrentCulture, raceWho, entry.Rank, entry.Who);
            Platform.Log($"leaderboard: racing {who} ({replay.Header.Model}, {replay.Result.Score} m)");
            RocketFactory.SetSelectedRocketType(type);
            GhostRace.Race(replay, who);
            Scenes.Load("scenes/game");
        });
    }

    /// <summary>Races the selected row (the R key).</summary>
    public void RaceSelected() => Race(selected);

    protected override void Started()
    {
        if (buttonLabel is not null)
        {
            buttonLabel.Content = StatisticsClient.Current.Problem is null ? onlineButton : localButton;
        }

        for (var i = 0; i < rowCount; i++)
        {
            var row = rowTemplate!.Instantiate();
            row.SetParent(rows, keepWorldPlacement: false);
            row.LocalPosition = new Vec3(0f, -i * rowSpacing, 0f);
            row.SetActive(false);
            var index = i;
            row.GetComponent<Button>()!.OnClick.AddListener(() => Choose(index));
            row.FindChild("Race")?.GetComponent<Button>()?.OnClick.AddListener(() => Race(index));
            slots.Add(new Slot(row, Text(row, "Rank"), Text(row, "Score"), Text(row, "Who"), Text(row, "Date"), row.FindChild("Seal")!, row.GetComponent<Image>()!));
        }
    }

    protected override void Frame()
    {
        if (!IsOpen || shown.Count == 0)
        {
            return;
        }

        if (Input.GetKeyDown(Key.Down))
        {
            selected = Math.Min(shown.Count - 1, selected + 1);
            Highlight();
        }
        else if (Input.GetKeyDown(Key.Up))
        {
            selected = Math.Max(0, selected - 1);
            Highlight();
        }
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))
        {
            Choose(selected);
        }
        else if (Input.GetKeyDown(Key.R))
        {
            RaceSelected();
        }
    }

    private static Text Text(SceneObject row, string name) =>
        row.FindChild(name)?.GetComponent<Text>() ?? throw new InvalidOperationException($"The leaderboard row needs a text named {name}.");

    /// <summary>The title screen's controls come back a frame after the panel closed, once the key or touch that closed it is done.</summary>
    private IEnumerator Reopen()
    {
        yield return null;
        // The panel may have been opened again during the frame waited; the controls must then
        // stay hidden.
        if (!IsOpen)
        {
            foreach (var o in hideWhileOpen)
            {
                o.SetActive(true);
            }
        }
    }

    private void ShowPage()
    {
        var current = pages[page];
        // Must come before the load starts, since the routine is given the new value to compare
        // with later.
        generation++;
        heading!.Content = current.Kind == PageKind.Online ? onlineHeading : localHeading;
        pageTitle!.Content = current.Title;
        caption!.Content = current.Kind switch
        {
            PageKind.Online => onlineCaption,
            PageKind.LocalBest => bestCaption,
            _ => lastCaption,
        };
        whoColumn!.Content = current.Kind == PageKind.Online ? pilotColumn : modelColumn;
        // Takes the previous page's rows away while the new ones load. As it fills in no entries
        // it also puts the selection back to 0, so each page starts at its top row.
        Fill([], loadingNote);
        StartRoutine(current.Kind == PageKind.Online ? LoadOnline(current.Model!, generation) : LoadLocal(current.Kind, generation));
    }

    private IEnumerator LoadOnline(string model, int asked)
    {
        var client = StatisticsClient.Current;
        var request = client.Get($"/api/leaderboard?model={model}&limit={rowCount}");
        yield return request;
        if (asked != generation)
        {
            yield break;
        }

        var reply = request.Result;
        string? problem = reply.Error;
        IReadOnlyList<LeaderboardRun> runs = [];
        if (problem is null && !LeaderboardReply.TryRead(reply.Body, out runs, out var unusable))
        {
            problem = $"statistics: {reply.Request} gave an answer that cannot be used: {unusable}";
        }

        if (problem is not null)
        {
            Platform.Log(problem);
            Fill([], string.Format(CultureInfo.CurrentCulture, unreachableNote, ListedRun.Short(problem)));
            yield break;
        }

        var title = pages[page].Title;
        Platform.Log(runs.Count == 0
            ? $"leaderboard: no verified run of the {title} yet at {client.BaseAddress}"
            : string.Create(CultureInfo.InvariantCulture, $"leaderboard: {runs.Count} verified run{(runs.Count == 1 ? "" : "s")} of the {title} from {client.BaseAddress}, the best {runs[0].Score} m (replay {runs[0].Replay})"));
        Fill([.. runs.Select(run => new Entry(
            run.Rank.ToString("n0", CultureInfo.CurrentCulture),
            Meters(run.Score),
            run.Device == ownTag ? youLabel : run.Device,
            run.Date.ToLocalTime().ToString("d MMM yyyy", CultureInfo.CurrentCulture),
            Verified: true,
            Mine: run.Device == ownTag,
            Replay: null,
            ReplayId: run.Replay))], emptyOnlineNote);
    }

    private IEnumerator LoadLocal(PageKind kind, int asked)
    {
        var folder = Application.Current.DataDirectory is { } data ? ReplayLibrary.In(data) : null;
        // Listing goes to a worker thread so that reading the folder does not hold up the frame;
        // without a data directory the result is simply empty.
        var listing = Task.Run(() => folder is null ? [] : ReplayLibrary.List(folder));
        yield return listing;
        if (asked != generation)
        {
            yield break;
        }

        // A listing that failed counts as no runs, and the page then shows the empty note. Testing
        // for success first also keeps Result from throwing.
        var all = listing.IsCompletedSuccessfully ? listing.Result : [];
        // For the best page, each model keeps its highest score, the newer run winning a tie, and
        // the models are then ranked by score. The last-runs page takes the first rowCount entries
        // as listed, so its order is that of ReplayLibrary.List.
        var chosen = kind == PageKind.LocalBest
            ? all.GroupBy(e => e.Model, StringComparer.Ordinal).Select(g => g.OrderByDescending(e => e.Score).ThenByDescending(e => e.RecordedAt).First()).OrderByDescending(e => e.Score).ToList()
            : all.Take(rowCount).ToList();
        // The limit matters for the best page, which could have more models than there are rows.
        // Ranks are counted from 1 in display order.
        Fill([.. chosen.Take(rowCount).Select((e, i) => new Entry(
            (i + 1).ToString(CultureInfo.CurrentCulture),
            Meters(e.Score),
            ApogeeGame.RocketTitle(e.Model),
            e.RecordedAt.ToLocalTime().ToString(kind == PageKind.LocalBest ? "d MMM yyyy" : "d MMM HH:mm", CultureInfo.CurrentCulture),
            Verified: false,
            Mine: false,
            Replay: e.Replay,
            ReplayId: 0))], emptyLocalNote);
    }

    // The row's replay (kept on the device, or fetched from the service) for what was asked; a page turned meanwhile asks nothing.
    private void WithReplay(int row, Action<Replay> then)
    {
        if (shown[row].Replay is { } replay)
        {
            if (Runs.WhyNotPlayable(replay) is { } why)
            {
                Platform.Log($"leaderboard: the run cannot be shown here: {why}");
                SetHint($"This run cannot be shown here: {why}");
                return;
            }

            then(replay);
            return;
        }

        var asked = generation;
        SetHint(downloadingHint);
        StartRoutine(ListedRun.Fetch(
            shown[row].ReplayId,
            fetched =>
            {
                if (asked == generation)
                {
                    SetHint(defaultHint);
                    then(fetched);
                }
            },
            why =>
            {
                if (asked == generation)
                {
                    SetHint(why);
                }
            }));
    }

    private void Watch(Replay replay)
    {
        SetHint(defaultHint);
        Runs.Watch(replay);
    }

    /// <summary>
    /// Shows one entry per slot, hides the slots left over and drops entries beyond the last slot.
    /// The empty text appears only if there are no entries; loading, failure and an empty result
    /// all use it, each with its own text.
    /// </summary>
    private void Fill(IReadOnlyList<Entry> entries, string empty)
    {
        shown.Clear();
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var has = i < entries.Count;
            slot.Object.SetActive(has);
            if (!has)
            {
                continue;
            }

            var entry = entries[i];
            shown.Add(entry);
            slot.Rank.Content = entry.Rank;
            slot.Score.Content = entry.Score;
            slot.Who.Content = entry.Who;
            slot.Date.Content = entry.Date;
            slot.Seal.SetActive(entry.Verified);
        }

        note!.Content = entries.Count == 0 ? empty : "";
        // Keeps the selection on an existing row: with 3 entries a selection of 7 becomes 2, and
        // with none it becomes 0.
        selected = Math.Min(selected, Math.Max(0, entries.Count - 1));
        Highlight();
        SetHint(defaultHint);
    }

    private void Highlight()
    {
        for (var i = 0; i < shown.Count; i++)
        {
            // Selection outranks ownership: the player's own row shows the selected colour while
            // chosen and goes back to mineColor afterwards.
            slots[i].Background.Color = i == selected ? selectedColor : shown[i].Mine ? mineColor : rowColor;
        }
    }

    private void SetHint(string text)
    {
        if (hint is not null)
        {
            hint.Content = text;
        }
    }

    /// <summary>
    /// Groups digits by the player's culture: 12345 reads "12,345 m" in US English.
    /// </summary>
    private static string Meters(int score) => score.ToString("n0", CultureInfo.CurrentCulture) + " m";

    private enum PageKind
    {
        Online,
        LocalBest,
        LocalLast,
    }

    /// <summary>
    /// Model is the name sent to the service; the local pages have none and pass null.
    /// </summary>
    private sealed record Page(string Title, PageKind Kind, string? Model);

    /// <summary>
    /// The texts are already formatted for display. Where Replay is null, ReplayId says what to
    /// download; local entries set the id to 0 and do not use it.
    /// </summary>
    private sealed record Entry(string Rank, string Score, string Who, string Date, bool Verified, bool Mine, Replay? Replay, long ReplayId);

    /// <summary>
    /// The parts of one row, looked up once in Started so that Fill and Highlight need not search
    /// the row again.
    /// </summary>
    private sealed record Slot(SceneObject Object, Text Rank, Text Score, Text Who, Text Date, SceneObject Seal, Image Background);
}
