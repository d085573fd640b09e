/*
 * Checks the game's text keys and the table that looks them up by id and language. Some tests go
 * through the whole of GameKeys or the catalogues and gather every offender before asserting, so
 * one failure lists them all. The others build small tables or use a UI runtime to pin down the
 * lookup rules: fallback to French, plural forms and the wording of transport errors.
 */
using System.Text.RegularExpressions;
using Garenne.Engine.Ui;
using Garenne.Engine.Web;
using Garenne.Game.Achievements;
using Garenne.Game.Content;
using Garenne.Game.Texts;
using Garenne.Game.Tests.Screens;

namespace Garenne.Game.Tests.Texts;

public sealed partial class TextTableTests
{
    // Texts that read the same in both languages may stay untranslated; none today.
    private static readonly HashSet<string> MayLackEnglish = [];

    /// <summary>
    /// Matches bare numbered places such as {0} or {12}; one with a format, such as {0:N0}, does
    /// not match.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    [Fact]
    public void Every_text_has_its_English_and_the_same_places_to_fill()
    {
        // The exemption is looked up by the French text, not by the id.
        var missing = TextTable.GameKeys.Where(k => string.IsNullOrWhiteSpace(k.English) && !MayLackEnglish.Contains(k.French)).Select(k => k.French).ToList();
        Assert.True(missing.Count == 0, "texts without English:\n" + string.Join("\n", missing));

        // Sorting lets a translation change the order of its places, but not their number: "{1}
        // {0}" and "{0} {1}" both give "{0},{1}", while "{0} {0}" gives "{0},{0}".
        static string Places(string s) => string.Join(",", Placeholder().Matches(s).Select(m => m.Value).Order());
        // Keys with null English are passed over, since the check above has already dealt with
        // them.
        var mismatched = TextTable.GameKeys.Where(k => k.English != null && Places(k.French) != Places(k.English)).Select(k => k.French).ToList();
        Assert.True(mismatched.Count == 0, "English with other places than the French:\n" + string.Join("\n", mismatched));
    }

    // Screens show these catalogues' French texts through the table; one missing would stay French in English.
    [Fact]
    public void Every_catalogue_text_a_screen_shows_is_in_the_table()
    {
        var table = new TextTable(GameTexts.All);
        var shown = MapBuilder.Names
            .Concat(GamesServiceIds.Achievements.SelectMany(a => new[] { a.Title, a.Hint }))
            .Concat(SkinCatalog.Skins.Concat(SkinCatalog.Hidden).Select(s => s.Name));
        // The table is asked by id, but the failure names the French sentence, once even if
        // several catalogue entries share it.
        var missing = shown.Where(t => !table.Contains(t.Id)).Select(t => t.French).Distinct().ToList();
        Assert.True(missing.Count == 0, "shown but not in the text table:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void The_game_table_builds_and_an_id_twice_is_refused()
    {
        // Building the table is a check in itself: the constructor throws on a repeated id, so a
        // duplicate among the game's own keys would fail here.
        var table = new TextTable(TextTable.GameKeys);
        Assert.True(table.Contains(GameTexts.Back.Id));
        Assert.Throws<ArgumentException>(() => new TextTable([new TextKey("game.back", "Retour", "Back"), new TextKey("game.back", "Revenir", "Return")]));
        // The same sentence under two ids is fine: a mended typo never moves a key.
        _ = new TextTable([new TextKey("a.back", "Retour", "Back"), new TextKey("b.back", "Retour", "Back")]);
    }

    [Theory]
    [InlineData(SystemLanguages.English, "Back")]
    [InlineData(SystemLanguages.French, "Retour")]
    [InlineData(SystemLanguages.German, "Retour")]
    public void A_language_without_a_translation_falls_back_to_French(int language, string expected)
    {
        var table = new TextTable([GameTexts.Back, new TextKey("test.untranslated", "Pas encore traduit", null)]);
        Assert.Equal(expected, table.Get(GameTexts.Back.Id, language));
        Assert.Equal("Pas encore traduit", table.Get("test.untranslated", SystemLanguages.English));
        // An unknown id comes back as itself, without an exception, so a missing text shows up on
        // screen as its id.
        Assert.Equal("test.unknown", table.Get("test.unknown", SystemLanguages.English));
    }

    // French takes the singular for 0 and 1, English only for 1; a text without plural keeps its one form.
    [Theory]
    [InlineData(0, "0 joueur", "0 players")]
    [InlineData(1, "1 joueur", "1 player")]
    [InlineData(2, "2 joueurs", "2 players")]
    [InlineData(20, "20 joueurs", "20 players")]
    public void A_count_picks_the_plural_form_of_each_language(int count, string french, string english)
    {
        using var t = new UiTestRuntime(SystemLanguages.French);
        // The count does two jobs: it picks the form and fills {0}. With 0, French takes "{0}
        // joueur" and gives "0 joueur", while English takes "{0} players" and gives "0 players".
        var players = new TextKey("test.players", "{0} joueur", "{0} player") { FrenchPlural = "{0} joueurs", EnglishPlural = "{0} players" };
        Assert.Equal(french, t.Language.Text(players, count));
        t.Language.UpdateAllLanguages(SystemLanguages.English);
        Assert.Equal(english, t.Language.Text(players, count));
        Assert.Equal("Back", t.Language.Text(GameTexts.Back, count));
    }

    [Fact]
    public void Every_id_names_its_feature_and_no_English_text_uses_French_quotes()
    {
        var bad = TextTable.GameKeys.Where(k => !IdForm().IsMatch(k.Id)).Select(k => k.Id).ToList();
        Assert.True(bad.Count == 0, "ids not of the form feature.name:\n" + string.Join("\n", bad));
        // Both English forms are searched; a null one counts as empty and passes.
        var quoted = TextTable.GameKeys.Where(k => (k.English ?? "").Contains('«') || (k.EnglishPlural ?? "").Contains('«')).Select(k => k.Id).ToList();
        Assert.True(quoted.Count == 0, "English with « »:\n" + string.Join("\n", quoted));
    }

    /// <summary>
    /// A lower-case word, then one or more dotted parts that each begin with a lower-case letter:
    /// "game.back" passes, while "game", "Game.back" and "game.2" do not.
    /// </summary>
    [GeneratedRegex(@"^[a-z]+(\.[a-z][A-Za-z0-9]*)+$")]
    private static partial Regex IdForm();

    [Theory]
    [InlineData(GameWebClient.ConnectionRefused, "Impossible de joindre le serveur", "Cannot reach the server")]
    [InlineData(GameWebClient.HostNotFound, "Serveur introuvable : vérifie ta connexion à internet", "Server not found: check your internet connection")]
    [InlineData(GameWebClient.TimedOut, "Le serveur met trop de temps à répondre", "The server takes too long to answer")]
    [InlineData("HTTP/1.1 503 Service Unavailable", "Le serveur a répondu par une erreur (503)", "The server answered with an error (503)")]
    [InlineData("Reply too large", "La réponse du serveur est trop grande", "The server's answer is too large")]
    [InlineData("Request aborted", "La requête a échoué : Request aborted", "The request failed: Request aborted")]
    public void Transport_errors_read_in_the_players_language(string error, string french, string english)
    {
        using var t = new UiTestRuntime(SystemLanguages.French);
        // Known errors get a sentence of their own, and an HTTP status line keeps only its code,
        // here 503. An error with no sentence of its own, such as "Request aborted", is quoted
        // whole after a general one.
        Assert.Equal(french, TransportErrors.Display(t.Language, error));
        t.Language.UpdateAllLanguages(SystemLanguages.English);
        Assert.Equal(english, TransportErrors.Display(t.Language, error));
    }
}
