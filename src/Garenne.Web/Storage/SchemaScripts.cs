/*
 * Holds the SQL that builds the store's tables, as an ordered list of steps run by
 * SqlWebStore.InitializeAsync. The highest number in schema_version tells how many steps a
 * database has had, and the run resumes after them. The statements of a step run in array order,
 * each with its marks replaced by plain text first. Rows refer to accounts and competitions by
 * number only: no foreign key is declared, so the database neither refuses nor removes a row whose
 * account is missing.
 */
namespace Garenne.Web.Storage;

/// <summary>The schema, one step per version; {ID}, {BLOB} and {KEYED} (a table stored in its key's order) are filled in by each database.</summary>
static class SchemaScripts
{
    /// <summary>
    /// Position is meaning here: add new steps at the end, and do not reorder or edit one that a
    /// database may have run, since it is skipped there and the schemas would drift apart. The
    /// tables are created without IF NOT EXISTS, so a step run twice fails; only the version row
    /// prevents that. name_fold is added as nullable because rows already present have no value for
    /// it, and a unique index in SQLite and PostgreSQL lets several NULLs stand side by side until
    /// the keys are filled in.
    /// </summary>
    public static readonly string[][] Steps =
    [
        [
            """
            CREATE TABLE accounts (
                id {ID},
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                email TEXT NOT NULL DEFAULT '',
                description TEXT NOT NULL DEFAULT '',
                banned INTEGER NOT NULL DEFAULT 0,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE sessions (
                token_hash TEXT PRIMARY KEY,
                account_id INTEGER NOT NULL,
                created_at BIGINT NOT NULL,
                last_used_at BIGINT NOT NULL){KEYED}
            """,
            "CREATE INDEX sessions_account ON sessions (account_id)",
            """
            CREATE TABLE saves (
                account_id INTEGER NOT NULL,
                game TEXT NOT NULL,
                record TEXT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (account_id, game)){KEYED}
            """,
            """
            CREATE TABLE competitions (
                id {ID},
                starts_at BIGINT NOT NULL,
                ends_at BIGINT NOT NULL,
                period_minutes INTEGER NOT NULL,
                max_score INTEGER NOT NULL,
                closed_at BIGINT NULL)
            """,
            """
            CREATE TABLE competition_scores (
                competition_id INTEGER NOT NULL,
                account_id INTEGER NOT NULL,
                best INTEGER NOT NULL,
                reached_at BIGINT NOT NULL,
                PRIMARY KEY (competition_id, account_id)){KEYED}
            """,
            "CREATE INDEX competition_scores_rank ON competition_scores (competition_id, best DESC, reached_at)",
            """
            CREATE TABLE competition_results (
                competition_id INTEGER NOT NULL,
                place INTEGER NOT NULL,
                account_id INTEGER NOT NULL,
                name TEXT NOT NULL,
                score INTEGER NOT NULL,
                gift_level INTEGER NOT NULL,
                PRIMARY KEY (competition_id, place)){KEYED}
            """,
            """
            CREATE TABLE news (
                id {ID},
                title TEXT NOT NULL,
                body TEXT NOT NULL,
                picture {BLOB} NULL,
                picture_type TEXT NULL,
                created_at BIGINT NOT NULL)
            """,
            "CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL){KEYED}",
            """
            CREATE TABLE achievements (
                account_id INTEGER NOT NULL,
                achievement TEXT NOT NULL,
                unlocked_at BIGINT NOT NULL,
                PRIMARY KEY (account_id, achievement)){KEYED}
            """,
            """
            CREATE TABLE leaderboard_scores (
                board TEXT NOT NULL,
                player TEXT NOT NULL,
                account_id INTEGER NULL,
                best INTEGER NOT NULL,
                reached_at BIGINT NOT NULL,
                PRIMARY KEY (board, player)){KEYED}
            """,
        ],
        [
            // Competitions closed by the periodic check kept the moment it ran, up to days after their end.
            "UPDATE competitions SET closed_at = ends_at WHERE closed_at > ends_at",
            "CREATE INDEX competitions_closed ON competitions (closed_at)",
        ],
        [
            // The normalised, case-folded pseudo; filled for older accounts at start (SqlWebStore.FillNameFoldsAsync).
            "ALTER TABLE accounts ADD COLUMN name_fold TEXT NULL",
            "CREATE UNIQUE INDEX accounts_name_fold ON accounts (name_fold)",
        ],
    ];
}
