/*
 * Runs one operator command against the service's store and returns a process exit code. RunAsync
 * prints the help or has Read match the words against the Commands table, through a parser that is
 * built from that same table. An accepted command goes on as an Invocation, which carries its
 * arguments, its options and the text streams, to the handler that a switch picks by name.
 * Handlers check their input, call the store, write tab-separated or one-line results and return
 * 0, or 1 when the store had nothing to act on. Bad input is thrown as AdminInputException, which
 * RunAsync prints and turns into 2.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Garenne.Web.Competitions;
using Garenne.Web.Http;
using Garenne.Web.Launch;
using Garenne.Web.Pictures;
using Garenne.Web.Storage;

namespace Garenne.Web;

/// <summary>The operator's command line: <c>Garenne.Server admin COMMAND ...</c>, working on the service's database directly.</summary>
public static class WebAdminCommands
{
    /// <summary>
    /// 2,097,152 bytes, inclusive. The help entry for "news add" and the refusal in NewsAddAsync
    /// spell this limit out as text, so change the three together.
    /// </summary>
    const int MaxPictureBytes = 2 * 1024 * 1024;

    /// <summary>One admin command: its words, its positional arguments (named for the help), its options, what it does.</summary>
    sealed record AdminCommand(string Name, string Arguments, int MinArguments, int MaxArguments, string[] Required, string[] Optional, string Description);

    /// <summary>
    /// The table drives the help, the parser and the checks in Read. In an option string, the part
    /// before the first space is the option's name and the rest is only a placeholder for the help:
    /// "--title TITLE" declares "--title". Name must match its arm in RunAsync's switch letter for
    /// letter.
    /// </summary>
    static readonly AdminCommand[] Commands =
    [
        new("news add", "", 0, 0, ["--title TITLE", "--text TEXT"], ["--picture FILE"],
            "add a news item (picture: PNG, JPEG, GIF, BMP, TGA..., 2 MiB and 4096 pixels a side at most)"),
        new("news list", "", 0, 0, [], [], "list the news, newest first"),
        new("news remove", "ID", 1, 1, [], [], "remove a news item"),
        new("version show", "", 0, 0, [], [], "the version gate in force"),
        new("version set", "MIN_VERSION", 1, 1, [], ["--message TEXT"], "refuse game versions below MIN_VERSION"),
        new("version clear", "", 0, 0, [], [], "let every version in"),
        new("competition create", "", 0, 0, ["--start ISO", "--end ISO"], ["--period MIN", "--max-score N"], "a competition"),
        new("competition list", "", 0, 0, [], [], "the competitions"),
        new("competition close", "[ID]", 0, 1, [], [], "close ID (default: the current one) now"),
        new("ranking", "[ID]", 0, 1, [], [], "final ranking of a closed competition (default: the last)"),
        new("gift list", "[ID]", 0, 1, [], [], "gift list of a closed competition (default: the last)"),
        new("account list", "[PSEUDO_PREFIX]", 0, 1, [], [], "the accounts, by pseudo"),
        new("account ban", "ID|PSEUDO", 1, 1, [], [], "ban the account and end its sessions"),
        new("account unban", "ID|PSEUDO", 1, 1, [], [], "lift its ban"),
        new("account email", "ID|PSEUDO EMAIL", 2, 2, [], [], "set its e-mail address"),
        new("account description", "ID|PSEUDO TEXT", 2, 2, [], [], "set its description"),
        new("account delete", "ID|PSEUDO", 1, 1, [], [], "the account with its sessions, saves, scores and achievements"),
        new("account password", "ID|PSEUDO", 1, 1, [], [], "a new password, read from standard input; ends the account's sessions"),
        new("backup", "FILE", 1, 1, [], [], "an online copy of the SQLite database into FILE (a new file)"),
    ];

    /// <summary>
    /// Built once, from Commands. Static initializers run in textual order, so this property must
    /// stay below the table, which would still be null otherwise.
    /// </summary>
    public static string Help { get; } = "Admin commands:\n" + string.Join("\n", Commands.Select(c =>
    {
        var usage = string.Join(' ', new[] { c.Name, c.Arguments }.Concat(c.Required).Concat(c.Optional.Select(o => $"[{o}]")).Where(w => w.Length > 0));
        // A usage under 46 characters is padded so that the descriptions line up; a longer one
        // puts its description on the next line at the same column. "news list" has 9 characters
        // and stays on one line, while "news add --title TITLE --text TEXT [--picture FILE]" has
        // 51 and wraps.
        return usage.Length < 46 ? $"  {usage,-46} {c.Description}" : $"  {usage}\n  {"",-46} {c.Description}";
    })) + "\nDates are UTC, for instance 2026-12-24T10:00:00Z. Texts cannot hold \";\" or line breaks.\n";

    /// <summary>The admin commands' parser: one command per word path, each with its options and its number of arguments.</summary>
    static RootCommand Parser()
    {
        var root = new RootCommand();
        // Drops the options that RootCommand brings by itself, such as help and version, so that
        // only the table declares options; RunAsync answers the help words itself.
        root.Options.Clear();
        foreach (var c in Commands)
        {
            Command parent = root;
            foreach (var word in c.Name.Split(' '))
            {
                // Commands that share a first word share its node: "news add" creates "news" and
                // "add", then "news list" finds "news" again and only adds "list". After the loop,
                // parent is the node of the last word, which receives the arguments and options.
                var next = parent.Subcommands.FirstOrDefault(s => s.Name == word);
                if (next == null)
                {
                    next = new Command(word);
                    parent.Subcommands.Add(next);
                }
                parent = next;
            }
            parent.Arguments.Add(new Argument<string[]>("arguments")
            {
                Arity = new ArgumentArity(c.MinArguments, c.MaxArguments),
                // A list even when it holds at most one.
                CustomParser = r => [.. r.Tokens.Select(t => t.Value)],
            });
            foreach (var option in c.Required.Concat(c.Optional))
            {
                parent.Options.Add(new Option<string>(option.Split(' ')[0]) { Required = c.Required.Contains(option) });
            }
            // The result is never invoked: RunAsync dispatches by name, so this action does no
            // work.
            parent.SetAction(_ => 0);
        }
        return root;
    }

    /// <summary>The command the words name, or the line that refuses them (null command with neither: no such command).</summary>
    static (AdminCommand? Command, ParseResult Parse, string? Refusal) Read(string[] args)
    {
        var parse = Parser().Parse(args);
        // Rebuilds the table's name from the matched node and its parent, leaving the root out:
        // "add" under "news" gives "news add", and "ranking" directly under the root gives
        // "ranking". A group word alone, such as "news", matches no table entry and so counts as
        // an unknown command.
        var name = string.Join(' ', parse.CommandResult.Command.Parents.OfType<Command>().Where(p => p is not RootCommand).Reverse()
            .Select(p => p.Name).Append(parse.CommandResult.Command.Name));
        var command = Commands.FirstOrDefault(c => c.Name == name);
        if (command == null)
            return (null, parse, null);
        // The checks go from the most precise to the most general, since several of these mistakes
        // also land in parse.Errors and would otherwise get only the vague last message. Implicit
        // results are left out, because the operator did not type them.
        var given = parse.CommandResult.Children.OfType<OptionResult>().Where(r => !r.Implicit).ToList();
        if (given.FirstOrDefault(r => args.Count(a => a == r.Option.Name) > 1) is { } twice)
            return (command, parse, $"option {twice.Option.Name} given twice");
        foreach (var result in given)
        {
            // Refuses an option with nothing after it, and one whose value is exactly another
            // option name of the same command, as in "--title --text Hello". A value that merely
            // begins with "--" passes this check.
            if (result.Tokens.Count == 0 || result.Tokens.Any(t => t.Value.StartsWith("--", StringComparison.Ordinal) && command.Required.Concat(command.Optional).Any(o => o.Split(' ')[0] == t.Value)))
                return (command, parse, $"option {result.Option.Name} needs a value");
        }
        if (parse.UnmatchedTokens.FirstOrDefault(t => t.StartsWith("--", StringComparison.Ordinal)) is { } unknown)
            return (command, parse, $"unknown option {unknown}");
        // With no option given, All is true on the empty list, so the first required option is
        // reported as missing.
        if (command.Required.Select(o => o.Split(' ')[0]).FirstOrDefault(o => given.All(r => r.Option.Name != o)) is { } missing)
            return (command, parse, $"missing option {missing}");
        // What is left by now is mostly the argument count: "account ban" with no ID has 0
        // arguments where its entry asks for 1.
        if (parse.Errors.Count > 0)
            return (command, parse, "wrong number of arguments (see help)");
        return (command, parse, null);
    }

    /// <summary>
    /// Exit codes: 0 for done, 1 when the command was well formed but could not be carried out, 2
    /// for wrong usage or refused input. No arguments at all prints the help but counts as wrong
    /// usage, whereas asking for help returns 0. A null input means the console's.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, WebServiceOptions options, TextWriter output, TextReader? input = null)
    {
        if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
        {
            await output.WriteLineAsync(Help);
            return args.Length == 0 ? 2 : 0;
        }
        // Read before the store opens: a refused command changes nothing, not even an empty database.
        var (admin, parse, refusal) = Read(args);
        // Must come before the refusal test: for an unknown command Read leaves the refusal null
        // too.
        if (admin == null)
        {
            await output.WriteLineAsync($"unknown command: {string.Join(' ', args.Take(2))}");
            await output.WriteLineAsync(Help);
            return 2;
        }
        if (refusal != null)
        {
            await output.WriteLineAsync(refusal);
            return 2;
        }
        await using var store = WebServiceHost.OpenStore(options);
        try
        {
            await store.InitializeAsync(CancellationToken.None);
            // Taken once from the configured clock, in Unix milliseconds, so that a handler that
            // closes and then looks up works with a single instant.
            var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            var command = new Invocation(parse, output, input ?? Console.In);
            // The discard arm stands for "backup". A command added to the table needs its own arm
            // here, or it would run BackupAsync.
            return admin.Name switch
            {
                "news add" => await NewsAddAsync(store, command, now),
                "news list" => await NewsListAsync(store, command),
                "news remove" => await NewsRemoveAsync(store, command),
                "version show" => await VersionShowAsync(store, options, command),
                "version set" => await VersionSetAsync(store, command),
                "version clear" => await VersionClearAsync(store, command),
                "competition create" => await CompetitionCreateAsync(store, options, command),
                "competition list" => await CompetitionListAsync(store, command),
                "competition close" => await CompetitionCloseAsync(store, command, now),
                "ranking" => await RankingAsync(store, command, gifts: false, now),
                "gift list" => await RankingAsync(store, command, gifts: true, now),
                "account list" => await AccountListAsync(store, command),
                "account ban" => await AccountBanAsync(store, command, true),
                "account unban" => await AccountBanAsync(store, command, false),
                "account email" => await AccountTextAsync(store, command, email: true),
                "account description" => await AccountTextAsync(store, command, email: false),
                "account delete" => await AccountDeleteAsync(store, command),
                "account password" => await AccountPasswordAsync(store, options, command),
                _ => await BackupAsync(store, command),
            };
        }
        catch (AdminInputException e)
        {
            await output.WriteLineAsync(e.Message);
            return 2;
        }
        catch (SchemaTooNewException e)
        {
            await output.WriteLineAsync(e.Message);
            return 1;
        }
        catch (System.Data.Common.DbException e)
        {
            // The connection string decides the wording: blank means the SQLite database, anything
            // else PostgreSQL. Line breaks in the driver's message become spaces to keep the
            // report on one line.
            await output.WriteLineAsync((string.IsNullOrWhiteSpace(options.PostgresConnectionString)
                ? $"the database {options.DescribeStore()} cannot be opened: "
                : $"PostgreSQL at {options.DescribeStore()} does not answer: ") + e.Message.ReplaceLineEndings(" "));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Before the store is open, the data folder is the file in question.
            await output.WriteLineAsync($"the data folder {Path.GetFullPath(options.DataDirectory)} cannot be used: " + e.Message.ReplaceLineEndings(" "));
            return 1;
        }
    }

    /// <summary>
    /// Its message is printed to the operator as it stands, so it must be a complete explanation
    /// without internal details.
    /// </summary>
    sealed class AdminInputException(string message) : Exception(message);

    /// <summary>A parsed command's arguments and options.</summary>
    sealed class Invocation(ParseResult parse, TextWriter output, TextReader input)
    {
        public TextWriter Output { get; } = output;
        public TextReader Input { get; } = input;
        /// <summary>
        /// The name "arguments" must match the one given in Parser. Read has already enforced the
        /// argument counts, which is why handlers index [0] or [1] without a check when the table's
        /// minimum covers it.
        /// </summary>
        public List<string> Positional { get; } = [.. parse.GetValue<string[]>("arguments") ?? []];

        /// <summary>
        /// Null means that the option was not typed, which lets handlers choose a default. An
        /// option typed with an empty value is not null and is left to the handler's own checks.
        /// </summary>
        public string? Option(string name) =>
            parse.CommandResult.Children.OfType<OptionResult>().Any(r => r.Option.Name == name && !r.Implicit) ? parse.GetValue<string>(name) : null;

        /// <summary>
        /// Read has refused a missing required option before this runs; the throw covers a handler
        /// that asks for a name its table entry does not list as required.
        /// </summary>
        public string Required(string name) =>
            Option(name) ?? throw new AdminInputException($"missing option {name}");
    }

    /// <summary>
    /// Both bounds are inclusive and the text comes back unchanged, without trimming. Length counts
    /// UTF-16 units, so an emoji outside the basic plane takes two.
    /// </summary>
    static string PlainText(string text, string what, int max)
    {
        if (text.Length == 0 || text.Length > max || !TextRules.IsPlainField(text))
            throw new AdminInputException($"{what}: 1 to {max} characters, no \";\" or line break");
        return text;
    }

    /// <summary>
    /// A text without an offset is read as UTC, whatever the machine's time zone, and one with an
    /// offset is converted: 10:00+02:00 becomes 08:00 UTC.
    /// </summary>
    static DateTimeOffset ParseDate(string text, string what) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d)
            ? d
            : throw new AdminInputException($"{what}: bad date \"{text}\" (for instance 2026-12-24T10:00:00Z)");

    /// <summary>
    /// Both bounds are inclusive, and overflow gets the same message as a bad number: for an ID,
    /// "0" fails the range and "3000000000" fails the parse.
    /// </summary>
    static int ParseInt(string text, string what, int min, int max) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v
            : throw new AdminInputException($"{what}: whole number from {min} to {max} expected");

    /// <summary>
    /// Whole seconds only, milliseconds are cut off. The literal Z holds because the value is
    /// converted to UTC first, and ParseDate can read the result back.
    /// </summary>
    static string Date(DateTimeOffset d) => d.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    /// <summary>
    /// The store is written only after the texts and the picture have passed, so a refused picture
    /// leaves no news item behind. Without --picture the item is stored with a null picture.
    /// </summary>
    static async Task<int> NewsAddAsync(IWebStore store, Invocation c, long now)
    {
        var title = PlainText(c.Required("--title"), "--title", 200);
        var text = PlainText(c.Required("--text"), "--text", 2000);
        StoredPicture? picture = null;
        if (c.Option("--picture") is { } file)
        {
            if (!File.Exists(file))
                throw new AdminInputException($"file not found: {file}");
            // Read up to one byte past the limit: a device or a pipe (/dev/zero) tells no length and never ends.
            var bytes = await ReadAtMostAsync(file, MaxPictureBytes + 1)
                ?? throw new AdminInputException($"cannot read file: {file}");
            // The read asked for one byte more than allowed, so a full buffer of 2,097,153 bytes
            // proves the file too large, while exactly 2,097,152 is accepted.
            if (bytes.Length > MaxPictureBytes)
                throw new AdminInputException("picture over 2 MiB");
            // Decoded by the game's own decoder: what is published is exactly what the game can show.
            try
            {
                // The decoded pixels are dropped; only the absence of a FormatException matters.
                // The file's own bytes are stored.
                Garenne.Engine.Web.PictureDecoder.DecodeRgba(bytes);
            }
            catch (FormatException e)
            {
                throw new AdminInputException($"the game cannot show this picture ({e.Message})");
            }
            // The type is worked out from the bytes, so a wrong file extension has no effect.
            picture = new StoredPicture(bytes, DefaultPictures.ContentTypeOf(bytes));
        }
        var id = await store.AddNewsAsync(title, text, picture, now);
        await c.Output.WriteLineAsync($"news {id} added");
        return 0;
    }

    /// <summary>
    /// Returns at most max bytes, cut to what was read, or null when the file cannot be opened or
    /// read. Catching here matters: in RunAsync the same exceptions would be reported as trouble
    /// with the data folder.
    /// </summary>
    static async Task<byte[]?> ReadAtMostAsync(string file, int max)
    {
        try
        {
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            var buffer = new byte[max];
            var length = 0;
            // One read may return fewer bytes than asked, so it repeats until the buffer is full
            // or a read returns 0, the end of the file.
            while (length < max && await stream.ReadAsync(buffer.AsMemory(length)) is var n and > 0)
                length += n;
            return buffer[..length];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static async Task<int> NewsListAsync(IWebStore store, Invocation c)
    {
        foreach (var item in await store.ListNewsAsync(50))
            await c.Output.WriteLineAsync($"{item.Id}\t{Date(item.CreatedAt)}\t{item.Title}\t{(item.HasPicture ? "picture" : "default picture")}");
        return 0;
    }

    static async Task<int> NewsRemoveAsync(IWebStore store, Invocation c)
    {
        var id = ParseInt(c.Positional[0], "ID", 1, int.MaxValue);
        // A well-formed ID with nothing to remove is not a usage mistake, hence 1 and not 2.
        if (!await store.DeleteNewsAsync(id))
        {
            await c.Output.WriteLineAsync($"news {id} is unknown or removed already");
            return 1;
        }
        await c.Output.WriteLineAsync($"news {id} removed");
        return 0;
    }

    static async Task<int> VersionShowAsync(IWebStore store, WebServiceOptions options, Invocation c)
    {
        // The configured value serves only when the store holds no setting. A stored one wins even
        // when empty, which is how "version clear" overrides a configured minimum.
        var min = await store.GetSettingAsync(VersionGate.MinimumVersionKey) ?? options.MinimumVersion;
        var message = await store.GetSettingAsync(VersionGate.MessageKey) ?? options.VersionMessage;
        await c.Output.WriteLineAsync(min.Length == 0 ? "every version allowed" : $"minimum version {min}");
        await c.Output.WriteLineAsync($"message: {message}");
        return 0;
    }

    /// <summary>
    /// Version and message are both checked before the first write, so a refused message leaves the
    /// old gate untouched. The message is written first, and without --message the stored one
    /// stays.
    /// </summary>
    static async Task<int> VersionSetAsync(IWebStore store, Invocation c)
    {
        var min = PlainText(c.Positional[0], "MIN_VERSION", 64);
        if (!VersionGate.IsDottedNumbers(min))
            throw new AdminInputException("MIN_VERSION: dotted numbers such as 1.2");
        if (c.Option("--message") is { } message)
        {
            // "OK" would let every refused version in.
            if (message.Trim() == "OK" || message.Length == 0 || message.Length > 500 || message.Any(char.IsControl))
                throw new AdminInputException("--message: 1 to 500 characters, not \"OK\"");
            await store.SetSettingAsync(VersionGate.MessageKey, message);
        }
        await store.SetSettingAsync(VersionGate.MinimumVersionKey, min);
        await c.Output.WriteLineAsync($"minimum version set to {min}");
        return 0;
    }

    static async Task<int> VersionClearAsync(IWebStore store, Invocation c)
    {
        // Writes the setting and does not remove it, since a missing one would bring the
        // configured minimum back. The stored message is left alone.
        await store.SetSettingAsync(VersionGate.MinimumVersionKey, "");
        await c.Output.WriteLineAsync("every version allowed");
        return 0;
    }

    static async Task<int> CompetitionCreateAsync(IWebStore store, WebServiceOptions options, Invocation c)
    {
        var start = ParseDate(c.Required("--start"), "--start");
        var end = ParseDate(c.Required("--end"), "--end");
        // Equal dates are refused too, as the competition would have no duration.
        if (end <= start)
            throw new AdminInputException("--end must come after --start");
        // At most 1440 minutes, one day. The range applies to typed values; the configured
        // defaults here and for the score are used as they are.
        var period = c.Option("--period") is { } p ? ParseInt(p, "--period", 1, 24 * 60) : options.CompetitionPeriodMinutes;
        var max = c.Option("--max-score") is { } m ? ParseInt(m, "--max-score", 1, 1_000_000) : options.CompetitionMaxScore;
        var id = await store.CreateCompetitionAsync(start.ToUnixTimeMilliseconds(), end.ToUnixTimeMilliseconds(), period, max);
        await c.Output.WriteLineAsync($"competition {id}: {Date(start)} to {Date(end)}, every {period} min, scores 0 to {max}");
        return 0;
    }

    static async Task<int> CompetitionListAsync(IWebStore store, Invocation c)
    {
        // "open" says only that no closing time is recorded, not that the present moment lies
        // between the two dates.
        foreach (var k in await store.ListCompetitionsAsync())
            await c.Output.WriteLineAsync(
                $"{k.Id}\t{Date(k.Start)}\t{Date(k.End)}\tevery {k.PeriodMinutes} min\tmax {k.MaxScore}\t{(k.ClosedAt is { } closed ? "closed " + Date(closed) : "open")}");
        return 0;
    }

    static async Task<int> CompetitionCloseAsync(IWebStore store, Invocation c, long now)
    {
        int id;
        // A given ID may name any competition; without one, the store looks up the competition
        // current at now, and finding none is an input error that asks for the ID.
        if (c.Positional.Count == 1)
            id = ParseInt(c.Positional[0], "ID", 1, int.MaxValue);
        else
            id = (await store.FindCurrentCompetitionAsync(now))?.Id
                ?? throw new AdminInputException("no current competition: give its ID");
        if (!await store.CloseCompetitionAsync(id, now, CompetitionEndpoints.RankingLimit))
        {
            await c.Output.WriteLineAsync($"competition {id} is unknown or closed already");
            return 1;
        }
        var ranking = await store.GetFinalRankingAsync(id);
        await c.Output.WriteLineAsync($"competition {id} closed, {ranking.Count} ranked");
        return 0;
    }

    static async Task<int> RankingAsync(IWebStore store, Invocation c, bool gifts, long now)
    {
        // Closes the competitions that are due before anything is looked up, so that one that has
        // just ended can be picked as the last closed one.
        await store.CloseDueCompetitionsAsync(now, CompetitionEndpoints.RankingLimit);
        // 0 stands for "none closed yet" and cannot come from the operator, because ParseInt
        // starts at 1.
        var id = c.Positional.Count == 1
            ? ParseInt(c.Positional[0], "ID", 1, int.MaxValue)
            : (await store.FindLastClosedCompetitionAsync())?.Id ?? 0;
        // Tells an unknown ID apart from a competition whose ranking is empty, which prints
        // nothing and returns 0.
        if (c.Positional.Count == 1 && !(await store.ListCompetitionsAsync()).Any(k => k.Id == id))
            throw new AdminInputException($"no competition {id}");
        if (id == 0)
        {
            await c.Output.WriteLineAsync("no closed competition yet");
            return 1;
        }
        foreach (var row in await store.GetFinalRankingAsync(id))
        {
            // Gift lines are "name;level" and leave out rows with a negative level; level 0 is
            // printed. The full ranking prints every row.
            if (gifts && row.GiftLevel >= 0)
                await c.Output.WriteLineAsync($"{row.Name};{row.GiftLevel}");
            else if (!gifts)
                await c.Output.WriteLineAsync($"{row.Place}\t{row.Score}\t{row.Name}\t(account {row.AccountId})");
        }
        return 0;
    }

    static async Task<AccountRecord> FindAsync(IWebStore store, string idOrPseudo)
    {
        // A text that parses as an ID is looked up only as an ID, with no second try as a pseudo.
        // Other text goes through NameKey, as the prefix of "account list" does, so both search by
        // the same form of the name.
        var account = Ids.TryParse(idOrPseudo, out var id)
            ? await store.FindAccountAsync(id)
            : await store.FindAccountByNameAsync(TextRules.NameKey(idOrPseudo));
        return account ?? throw new AdminInputException($"no account {idOrPseudo}");
    }

    static async Task<int> AccountListAsync(IWebStore store, Invocation c)
    {
        var prefix = c.Positional.Count == 1 ? TextRules.NameKey(c.Positional[0]) : null;
        foreach (var a in await store.ListAccountsAsync(prefix, 1000))
            await c.Output.WriteLineAsync($"{a.Id}\t{a.Name}\t{Date(a.CreatedAt)}\t{(a.Banned ? "banned" : "")}\t{a.Email}");
        return 0;
    }

    static async Task<int> AccountBanAsync(IWebStore store, Invocation c, bool banned)
    {
        var account = await FindAsync(store, c.Positional[0]);
        // Nothing else here touches the sessions: the "sessions revoked" message relies on this
        // store call.
        await store.SetBannedAsync(account.Id, banned);
        await c.Output.WriteLineAsync($"account {account.Id} ({account.Name}) {(banned ? "banned, sessions revoked" : "unbanned")}");
        return 0;
    }

    static async Task<int> AccountTextAsync(IWebStore store, Invocation c, bool email)
    {
        var account = await FindAsync(store, c.Positional[0]);
        var value = c.Positional[1];
        // An empty value passes for both fields, the "@" test being skipped, so this also serves
        // to blank them. The limits are inclusive: 254 characters for the address, 500 for the
        // description.
        if (value.Length > (email ? 254 : 500) || !TextRules.IsPlainField(value) || (email && value.Length > 0 && !value.Contains('@')))
            throw new AdminInputException(email
                ? "bad e-mail address"
                : "description: at most 500 characters, no \";\" or line break");
        if (email)
            await store.SetEmailAsync(account.Id, value);
        else
            await store.SetDescriptionAsync(account.Id, value);
        await c.Output.WriteLineAsync($"account {account.Id} updated");
        return 0;
    }

    static async Task<int> AccountDeleteAsync(IWebStore store, Invocation c)
    {
        var account = await FindAsync(store, c.Positional[0]);
        // False here means that the account went away between the lookup above and this call.
        if (!await store.DeleteAccountAsync(account.Id))
        {
            await c.Output.WriteLineAsync($"account {account.Id} is removed already");
            return 1;
        }
        await c.Output.WriteLineAsync($"account {account.Id} ({account.Name}) deleted with its sessions, saves, scores and achievements");
        return 0;
    }

    /// <summary>The password comes on standard input, never on the command line, where every user's ps shows it.</summary>
    static async Task<int> AccountPasswordAsync(IWebStore store, WebServiceOptions options, Invocation c)
    {
        // Looked up before the password is read, so a mistyped account is refused without waiting
        // for input.
        var account = await FindAsync(store, c.Positional[0]);
        // At the end of the input ReadLineAsync gives null, which fails the length pattern below
        // and is refused like a short password. Only trailing carriage returns are cut; spaces
        // stay part of the password.
        var password = (await c.Input.ReadLineAsync())?.TrimEnd('\r');
        if (password is not { Length: >= 6 and <= 128 })
            throw new AdminInputException("a password of 6 to 128 characters expected on standard input");
        // The hashing costs come from the service's options, so they follow its configuration and
        // are not set separately here.
        var hasher = new Accounts.PasswordHasher(options.PasswordHashMemoryKiB, options.PasswordHashIterations);
        if (!await store.ResetPasswordAsync(account.Id, await hasher.HashAsync(password)))
        {
            await c.Output.WriteLineAsync($"account {account.Id} is removed already");
            return 1;
        }
        await c.Output.WriteLineAsync($"account {account.Id} ({account.Name}): password set, sessions ended");
        return 0;
    }

    static async Task<int> BackupAsync(IWebStore store, Invocation c)
    {
        if (store is not SqliteWebStore sqlite)
            throw new AdminInputException("backup copies the SQLite database; back PostgreSQL up with pg_dump");
        var file = Path.GetFullPath(c.Positional[0]);
        // An existing file is never written over, and a missing folder is refused, not created. A
        // relative path is resolved against the current directory, and messages show the full
        // path.
        if (File.Exists(file) || Directory.Exists(file))
            throw new AdminInputException($"{file} exists already: name a new file");
        if (Path.GetDirectoryName(file) is { } folder && !Directory.Exists(folder))
            throw new AdminInputException($"no folder {folder}");
        // Handled here so that the message names the backup file; left to RunAsync, the same
        // exceptions would be blamed on the service's own database or data folder.
        try
        {
            await sqlite.BackupAsync(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            await c.Output.WriteLineAsync($"backup into {file} failed: {e.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
        await c.Output.WriteLineAsync($"backup of {sqlite.DatabasePath} written to {file} ({new FileInfo(file).Length} bytes)");
        return 0;
    }
}
