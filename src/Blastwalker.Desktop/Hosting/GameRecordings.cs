using System.Globalization;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Hosting;

/// <summary>One kept recording as the menu lists it.</summary>
internal sealed record KeptRecording(string Path, DateTime Date, int Level, long Frames, string Ending);

/// <summary>
/// The games played in the window, recorded as they go: the file <c>--record</c> names, or one of the last
/// <see cref="Kept"/> under the data folder (<c>$XDG_DATA_HOME/blastwalker/replays</c>, else
/// <c>~/.local/share/blastwalker/replays</c>), the oldest dropped first. The header holds what a replay needs to
/// build the same game: the seed, the stored level, where it started, the variant and an arena file's text.
/// </summary>
internal static class GameRecordings
{
    public const int Kept = 20;
    public const string Extension = ".rec";

    /// <summary>The largest recording read: hours of play take a few megabytes.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    public static string Folder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, GameBuild.SettingsFolder, "replays");
    }

    /// <summary>Starts recording the game of <paramref name="session"/>; a file that cannot be made only warns.</summary>
    public static RecordingWriter? Start(GameSession session, string? file, TextWriter warnings)
    {
        try
        {
            string path;
            if (file is not null)
            {
                path = file;
            }
            else
            {
                var folder = Folder();
                Directory.CreateDirectory(folder);
                Prune(folder, Kept - 1);
                path = Path.Combine(folder, DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + Extension);
            }

            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new RecordingWriter(new StreamWriter(stream) { NewLine = "\n" }, Header(session), GameActions.Script) { File = path };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (file is not null)
            {
                throw new LaunchException($"cannot write the recording {file}: {e.Message}", CommandLine.ExitFailure);
            }

            warnings.WriteLine($"blastwalker: this game is not recorded: {e.Message}");
            return null;
        }
    }

    private static IEnumerable<(string, string)> Header(GameSession session)
    {
        yield return ("date", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
        yield return ("seed", session.Seed.ToString(CultureInfo.InvariantCulture));
        yield return ("level", session.Settings.GetInt(Names.CurrentLevel, 0).ToString(CultureInfo.InvariantCulture));
        yield return ("start", session.FirstScene == GameBuild.FirstScene ? "menu" : "play");
        yield return ("touch", session.Options.Touch ? "1" : "0");
        yield return ("overview", session.Options.Overview ? "1" : "0");
        yield return ("replays", session.Options.Replays is null ? "0" : "1");
        if (session.ArenaText is { } arena)
        {
            yield return ("arena", arena.TrimEnd('\n').Replace("\r", ""));
        }

        if (session.Options.Versus is { } versus)
        {
            yield return ("versus", Network.NetworkRecordings.VersusLine(versus));
        }
    }

    /// <summary>
    /// Ends a game's recording as a replay chosen on its menu takes over. A kept game that never left the menu holds
    /// nothing to watch, and kept it would push a played game out of the last ones (watching twenty replays would
    /// leave nothing else): its file goes. A file named by <c>--record</c>, outside the kept folder, always stays.
    /// </summary>
    public static void EndForReplay(RecordingWriter? recorder, bool leftTheMenu, string folder)
    {
        if (recorder is null)
        {
            return;
        }

        recorder.End("a replay was chosen");
        recorder.Dispose();
        if (!leftTheMenu && recorder.File is { } file
            && string.Equals(Path.GetDirectoryName(Path.GetFullPath(file)), Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left in the list, which is all a file that cannot go costs.
            }
        }
    }

    /// <summary>Keeps the newest <paramref name="keep"/> recordings of the folder.</summary>
    private static void Prune(string folder, int keep)
    {
        var files = Directory.GetFiles(folder, "*" + Extension).Order(StringComparer.Ordinal).ToList();
        for (var i = 0; i < files.Count - keep; i++)
        {
            File.Delete(files[i]);
        }
    }

    /// <summary>Reads a recording; one that cannot be played ends the launch with exit code 2 and the reason.</summary>
    public static Recording Read(string path)
    {
        string text;
        try
        {
            text = RegularFile.ReadAllText(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"cannot read the recording: {e.Message}", CommandLine.ExitBadArguments);
        }

        try
        {
            var recording = Recording.Parse(text, GameActions.Script);
            Settings(recording);
            Network.NetworkRecordings.Versus(recording);
            return recording;
        }
        catch (RecordingException e)
        {
            throw new LaunchException($"--replay {path}: {e.Message}", CommandLine.ExitBadArguments);
        }
    }

    /// <summary>What the header says about the game to build; a missing or bad value is a damaged recording.</summary>
    public static (int Seed, int Level, bool Menu, bool Touch, bool Overview, bool Replays, ArenaLayout? Arena, string? ArenaText) Settings(Recording r)
    {
        int Int(string key) => int.TryParse(r.Get(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new RecordingException($"the header's \"{key}\" is missing or not a whole number");
        bool Flag(string key) => r.Get(key) switch
        {
            null or "0" => false,
            "1" => true,
            var other => throw new RecordingException($"the header's \"{key}\" is \"{other}\", not 0 or 1"),
        };

        var start = r.Get("start") ?? "play";
        if (start is not ("menu" or "play"))
        {
            throw new RecordingException($"the header's \"start\" is \"{start}\", not menu or play");
        }

        ArenaLayout? arena = null;
        var arenaText = r.Get("arena");
        if (arenaText is not null)
        {
            try
            {
                arena = ArenaFile.Parse(arenaText);
            }
            catch (ArenaFileException e)
            {
                throw new RecordingException($"its arena: {e.Message}");
            }
        }

        var level = Int("level");
        if (level < 0)
        {
            throw new RecordingException($"the header's level {level} is below 0");
        }

        return (Int("seed"), level, start == "menu", Flag("touch"), Flag("overview"), Flag("replays"), arena, arenaText);
    }

    /// <summary>The kept recordings, newest first; a file that cannot be read is left out.</summary>
    public static List<KeptRecording> List() => List(Folder());

    public static List<KeptRecording> List(string folder)
    {
        var found = new List<KeptRecording>();
        if (!Directory.Exists(folder))
        {
            return found;
        }

        foreach (var path in Directory.GetFiles(folder, "*" + Extension).OrderDescending(StringComparer.Ordinal))
        {
            try
            {
                var r = Recording.Parse(RegularFile.ReadAllText(path, MaxBytes), GameActions.Script);
                var date = DateTime.TryParse(r.Get("date"), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out var d) ? d : File.GetLastWriteTimeUtc(path);
                var level = int.TryParse(r.Get("level"), CultureInfo.InvariantCulture, out var l) ? l : 0;
                found.Add(new KeptRecording(path, date, level, r.Frames, r.Ending ?? "cut short"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or RecordingException)
            {
            }
        }

        return found;
    }
}

/// <summary>The kept recordings as the menu's "Replays" list shows them; the one chosen waits for the window.</summary>
internal sealed class KeptGames : IReplayShelf
{
    private readonly string? folder;
    private string? chosen;

    /// <param name="folder">Where the kept games are; by default the data folder's.</param>
    public KeptGames(string? folder = null) => this.folder = folder;

    /// <summary>Called when a game was chosen (the window ends the game on the menu to play it).</summary>
    public Action? Chosen { get; set; }

    /// <summary>The file of the game under way, which is not a kept game yet: it would read as one cut short.</summary>
    public Func<string?>? Recording { get; set; }

    public IReadOnlyList<ReplayChoice> List()
    {
        var current = Recording?.Invoke() is { } file ? Path.GetFullPath(file) : null;
        return GameRecordings.List(folder ?? GameRecordings.Folder())
            .Where(k => current is null || !string.Equals(Path.GetFullPath(k.Path), current, StringComparison.Ordinal))
            .Select(k => new ReplayChoice(Label(k), k.Path)).ToList();
    }

    public void Play(string id)
    {
        chosen = id;
        Chosen?.Invoke();
    }

    /// <summary>The recording chosen since the last call, if any.</summary>
    public string? TakeChosen()
    {
        var path = chosen;
        chosen = null;
        return path;
    }

    /// <summary>"2026-12-25 14:05   level 3   1:24   quit".</summary>
    public static string Label(KeptRecording k)
    {
        var seconds = k.Frames / 30;
        return string.Create(CultureInfo.InvariantCulture, $"{k.Date.ToLocalTime():yyyy-MM-dd HH:mm}   level {k.Level}   {seconds / 60}:{seconds % 60:00}   {k.Ending}");
    }
}

/// <summary>
/// The menu's "Replays" button in a replay of a game that had one, so that the menu's focus moves as it did; the
/// list is empty there and plays nothing.
/// </summary>
internal sealed class ReplayedShelf : IReplayShelf
{
    public IReadOnlyList<ReplayChoice> List() => [];

    public void Play(string id)
    {
    }
}

/// <summary>
/// The set-up panel's Host and Join in a replay of a game that had them, so that its rows and focus are as they
/// were; nothing is hosted or joined.
/// </summary>
internal sealed class ReplayedLobby : INetworkLobby
{
    public string? Host(int port, VersusSetup setup, NetworkSeat[] seats) => null;

    public string? Join(string address) => null;

    public LobbyStatus Status() => new("a replay plays no network", Over: true);

    public void Cancel()
    {
    }
}
