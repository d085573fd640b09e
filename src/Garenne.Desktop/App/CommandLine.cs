/*
 * Turns the program's arguments into a DesktopOptions, then lets settings.json supply the shared
 * service addresses that the arguments left unset. Parse walks the arguments once and hands each
 * value to a small parser that returns a checked value or throws FormatException with a French
 * message. Parse turns that exception into its error result, while ReadSettings, which reuses the
 * server and rooms parsers, turns it into a warning the game can start with. The settings file is
 * read last, because its folder depends on --data and its values must yield to the command line.
 */
using System.Globalization;
using System.Text.Json;
using Garenne.Game.Profile;
using Garenne.Net;

namespace Garenne.Desktop.App;

/// <summary>Reads the command line, then fills what it left open from the settings file.</summary>
public static class CommandLine
{
    /// <summary>
    /// Written by hand and not derived from the switch in Parse, so an option added, renamed or
    /// given other limits there has to be changed here too. The string is raw but not interpolated,
    /// which is why the braces of the JSON example can stand as they are.
    /// </summary>
    public const string Usage = """
        Utilisation : Garenne [options]

          --profile DIR          dossier du profil du joueur (défaut : DATA/profile)
          --data DIR             dossier des données (défaut : dossier utilisateur/Garenne)
          --edition NOM          achievements (défaut), standard ou lite
          --server URL           service web partagé (défaut : hébergé dans le jeu)
          --rooms HOTE:PORT      service de salons partagé (défaut : hébergé dans le jeu) ;
                                 HOTE:PORT,HOTE:PORT,… : les nœuds d'un ensemble de salons,
                                 essayés tour à tour
          --lan-listen ADRESSE   adresse d'écoute d'une partie hébergée entre amis
                                 (défaut : 0.0.0.0, toutes les interfaces)
          --lan-port N           port des salons d'une partie hébergée (défaut : 5056)
          --lan-discovery HOTE:PORT  où la recherche des parties du réseau local demande,
                                 et le port où l'hôte répond (défaut : 255.255.255.255:5057)
          --lan-search ADRESSE   adresse locale de la recherche (défaut : toutes)
          --lan-host SCENE       ouvre « Jouer entre amis » et héberge ce jeu (multi, event-…)
          --lan-join             ouvre « Jouer entre amis » et rejoint la première partie trouvée
          --headless             sans fenêtre ni son
          --fast                 sans fenêtre, aussi vite que possible
          --exit-after SEC       quitte après SEC secondes de jeu
          --exit-on-scene NOM    quitte peu après l'ouverture de la scène NOM
          --exit-on-winner       quitte pendant la présentation du premier gagnant
          --screenshot FICHIER   capture d'écran (PNG) juste avant de quitter
          --frame-log FICHIER    une ligne par image : ses durées en ms (total, entrées,
                                 mise à jour, scène, interface, présentation)
          --uncapped             images aussi vite que possible : ni synchronisation
                                 verticale ni cadence (pour mesurer)
          --scene NOM            première scène (défaut : chargement)
          --bot                  un robot joue le lapin local
          --contest-now          le concours lance sa partie sans attendre l'horaire
          --bots N               N joueurs robots de plus dans la chasse en ligne, sans fenêtre
          --seed N               graine du hasard
          --event-year ANNEE     année du calendrier de l'Avent et du concours (défaut : l'année en cours)
          --walk-screens         ouvre chaque écran au clavier puis à la manette, en français
                                 et en anglais, dit ce qu'il n'a pu atteindre ou quitter, et quitte
          --clock AAAA-MM-JJTHH:MM  heure locale de départ du jeu (le ciel de la nuit, un mois donné)
          --press NOM[,NOM...]   appuie sur le bouton NOM une seconde après le début (une capture d'un panneau);
                                 plusieurs noms : chacun à son tour, une fois affiché, une seconde après le précédent
          --version              affiche la version
          --help                 affiche cette aide

        Fichier de réglages : DATA/settings.json, par exemple { "server": "https://…", "rooms": "hote:5056" }.
        """;

    /// <summary>
    /// Stops at the first bad argument: error is then set, the options hold just what came before
    /// it, and the settings file has not been read. The caller must therefore test error before
    /// using the result. When an option with a value is repeated, the last one wins.
    /// </summary>
    public static DesktopOptions Parse(string[] args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Takes the value after the current option and moves i onto it, so the loop's own i++
            // then passes over it. With "--seed 7 --bot", i goes from 0 to 1 here and the loop
            // resumes at 2, on --bot.
            string Next()
            {
                // Without the "--" test, "--scene --bot" would take --bot as a scene name. A
                // single dash is let through, so "--seed -5" works.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"l'option {a} attend une valeur");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--profile": o.ProfileDirectory = Path.GetFullPath(Next()); break;
                    case "--data": o.DataDirectory = Path.GetFullPath(Next()); break;
                    case "--edition": o.Edition = ParseEdition(Next()); break;
                    case "--server": o.Server = ParseServer(Next()); break;
                    case "--rooms": o.Rooms = ParseRooms(Next()); break;
                    // The with expression changes one setting and keeps the others, so the --lan
                    // options can be combined in any order.
                    case "--lan-listen": o.Lan = o.Lan with { ListenAddress = ParseAddress(a, Next()) }; break;
                    case "--lan-port": o.Lan = o.Lan with { RoomPort = ParsePort(a, Next()) }; break;
                    case "--lan-discovery":
                        // One value sets both the target and the port, and ParseDiscovery has
                        // checked them before either is stored.
                        var (target, port) = ParseDiscovery(Next());
                        o.Lan = o.Lan with { DiscoveryTarget = target, DiscoveryPort = port };
                        break;
                    case "--lan-search": o.Lan = o.Lan with { SearchAddress = ParseAddress(a, Next()) }; break;
                    case "--lan-host": o.Lan = o.Lan with { AutoHost = ParseMode(Next()) }; break;
                    case "--lan-join": o.Lan = o.Lan with { AutoJoin = true }; break;
                    case "--headless": o.Headless = true; break;
                    // Fast also implies headless, since DesktopApp chooses between the window and
                    // headless loops on Headless.
                    case "--fast": o.Fast = true; o.Headless = true; break;
                    case "--exit-after": o.ExitAfterSeconds = ParseSeconds(Next()); break;
                    case "--exit-on-scene": o.ExitOnScene = Next(); break;
                    case "--exit-on-winner": o.ExitOnWinner = true; break;
                    case "--screenshot": o.ScreenshotPath = Path.GetFullPath(Next()); break;
                    case "--frame-log": o.FrameLogPath = Path.GetFullPath(Next()); break;
                    case "--uncapped": o.Uncapped = true; break;
                    case "--scene": o.FirstScene = Next(); break;
                    case "--bot": o.Bot = true; break;
                    case "--contest-now": o.ContestNow = true; break;
                    case "--bots": o.Bots = ParseBots(Next()); break;
                    case "--seed": o.Seed = int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                    case "--event-year": o.EventYear = ParseYear(Next()); break;
                    case "--walk-screens": o.WalkScreens = true; break;
                    case "--clock": o.Clock = ParseClock(Next()); break;
                    case "--press": o.Press = Next(); break;
                    case "--version": o.ShowVersion = true; break;
                    case "--help" or "-h": o.ShowHelp = true; break;
                    // Bare words end here as well as misspelt options: there are no positional
                    // arguments, and names are matched with their exact case.
                    default: throw new FormatException($"option inconnue : {a}");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return o;
            }
            catch (OverflowException)
            {
                // Reached by int.Parse on a --seed beyond 32 bits, such as 3000000000. The number
                // parsers below use TryParse, which reports an overflow as a plain failure, so
                // they answer with their own message.
                error = $"valeur hors limites pour {a}";
                return o;
            }
        }
        // Done after the loop so that --scene wins wherever it stands among the arguments. With no
        // scene given, hosting or joining starts on the friends scene instead of the loading one.
        if ((o.Lan.AutoHost != null || o.Lan.AutoJoin) && o.FirstScene == null) o.FirstScene = Garenne.Game.Names.SceneNames.Friends;
        // A broken file does not stop the game: it starts on the defaults and says so in the window.
        o.SettingsProblem = ReadSettings(o);
        return o;
    }

    /// <summary>
    /// Takes minutes or seconds precision and nothing else: 21:30 and 21:30:15 pass after the date
    /// and the T, a date alone fails. The invariant culture keeps the device's calendar out of the
    /// reading.
    /// </summary>
    private static DateTime ParseClock(string text) =>
        DateTime.TryParseExact(text, ["yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            ? t
            : throw new FormatException($"--clock attend une date et une heure AAAA-MM-JJTHH:MM, pas « {text} »");

    /// <summary>
    /// NumberStyles.None admits digits alone, so a sign or a space is refused before the range is
    /// checked.
    /// </summary>
    private static int ParseYear(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var y) && y is >= 2000 and <= 9998
            ? y
            : throw new FormatException($"--event-year attend une année, pas « {text} »");

    /// <summary>
    /// Zero is valid and adds no bots. A negative such as -1 parses as a number and is then refused
    /// by the range.
    /// </summary>
    private static int ParseBots(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 40
            ? n
            : throw new FormatException($"--bots attend un nombre de 0 à 40, pas « {text} »");

    /// <summary>
    /// Case does not matter, and "succes" is accepted as another word for achievements. The error
    /// quotes the text as it was typed.
    /// </summary>
    private static LaunchType ParseEdition(string s) => s.ToLowerInvariant() switch
    {
        "achievements" or "succes" => LaunchType.WithAchievements,
        "standard" => LaunchType.Standard,
        "lite" => LaunchType.Lite,
        _ => throw new FormatException($"édition inconnue : {s} (achievements, standard ou lite)"),
    };

    /// <summary>
    /// The scheme test is needed because file and other schemes also make absolute URIs. Trailing
    /// slashes are cut, and the rest is returned as typed rather than in Uri's normalised form.
    /// </summary>
    private static string ParseServer(string s)
    {
        if (!Uri.TryCreate(s, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            throw new FormatException($"adresse de service web invalide : {s}");
        return s.TrimEnd('/');
    }

    /// <summary>
    /// Order matters to the caller: DesktopApp takes the first node as the main room host and port,
    /// and passes the whole list along as well.
    /// </summary>
    private static IReadOnlyList<RoomEndpoint> ParseRooms(string s) =>
        RoomClientSettings.TryParseEndpoints(s, out var endpoints)
            ? endpoints
            : throw new FormatException($"adresse de salons invalide : {s} (HOTE:PORT ou HOTE:PORT,HOTE:PORT,…)");

    /// <summary>
    /// Host names fail to parse and IPv6 fails the family test. The result is the address rewritten
    /// in full, so the short form 127.1 comes back as 127.0.0.1. The option name is passed in
    /// because several options share this check.
    /// </summary>
    private static string ParseAddress(string option, string text) =>
        System.Net.IPAddress.TryParse(text, out var address) && address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
            ? address.ToString()
            : throw new FormatException($"{option} attend une adresse IPv4, pas « {text} »");

    /// <summary>
    /// The match is exact, case included. The check and the list in the message both come from
    /// LanModes.All, so a mode added there needs no change here.
    /// </summary>
    private static string ParseMode(string text) =>
        Garenne.Game.Friends.LanModes.All.Any(m => m.Scene == text)
            ? text
            : throw new FormatException($"--lan-host attend un jeu ({string.Join(", ", Garenne.Game.Friends.LanModes.All.Select(m => m.Scene))}), pas « {text} »");

    /// <summary>
    /// Port 0 is refused, as it would ask the system to pick any port and the other players could
    /// not know which.
    /// </summary>
    private static int ParsePort(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and <= 65535
            ? p
            : throw new FormatException($"{option} attend un port de 1 à 65535, pas « {text} »");

    /// <summary>
    /// The host part goes through ParseAddress, so a name with a valid port is still refused, with
    /// that method's message.
    /// </summary>
    private static (string Target, int Port) ParseDiscovery(string text) =>
        RoomClientSettings.TryParseEndpoint(text, out var host, out var port)
            ? (ParseAddress("--lan-discovery", host), port)
            : throw new FormatException($"--lan-discovery attend ADRESSE:PORT, pas « {text} »");

    /// <summary>
    /// Zero and fractions are allowed, with a point as the decimal sign: 1.5 passes, 1,5 does not.
    /// NaN needs its own test because NaN &lt; 0 is false.
    /// </summary>
    private static double ParseSeconds(string s)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < 0 || double.IsNaN(v))
            throw new FormatException($"durée invalide : {s}");
        return v;
    }

    /// <summary>
    /// Returns null when the file is absent or was read, otherwise the reason it was ignored. Must
    /// run after the arguments are parsed, since --data moves the folder and options already set
    /// are left alone.
    /// </summary>
    private static string? ReadSettings(DesktopOptions o)
    {
        var path = Path.Combine(o.DataDirectory, "settings.json");
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            string? server = null;
            IReadOnlyList<RoomEndpoint>? rooms = null;
            // A server given on the command line skips this entry without even checking it. JSON
            // null or an empty text counts as unset, while a number makes GetString throw
            // InvalidOperationException, which is caught below.
            if (o.Server == null && doc.RootElement.TryGetProperty("server", out var s) && s.GetString() is { Length: > 0 } serverText)
                server = ParseServer(serverText);
            // If this text is bad, ParseRooms throws while the server is still in its local
            // variable, so neither option changes.
            if (o.Rooms == null && doc.RootElement.TryGetProperty("rooms", out var r) && r.GetString() is { Length: > 0 } roomsText)
                rooms = ParseRooms(roomsText);
            // All of it or nothing: half a file would pair one shared service with the other embedded.
            o.Server ??= server;
            o.Rooms ??= rooms;
            return null;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Set on failure alone, so that the log and the notice in the window can name the file
            // beside the reason.
            o.SettingsFile = path;
            return e.Message;
        }
    }
}
