/*
 * Holds the SQL that builds the service's tables, which ContentDatabase.Migrate runs in list
 * order, each step in its own transaction. Rows are tied together mostly by text ids. Some links
 * are declared with REFERENCES, so a user must exist before a token, media item or comment that
 * names it. Others, such as media_files.media_id, comments.feedback_id and section_items.item_id,
 * are plain text that SQLite does not check against another table, so the writing code must keep
 * them valid. The kinds allowed in tokens must match the texts TokenStore writes.
 */
namespace Ostrel.ContentService.Storage;

/// <summary>Schema steps in order; the file's user_version counts the steps applied.</summary>
static class Migrations
{
    /// <summary>
    /// A step's index is the user_version it starts from: a file at 0 runs Steps[0] and becomes 1,
    /// and with one step in the list a file at 1 runs nothing. New steps therefore go at the end;
    /// editing, moving or removing an applied one does not reach files already past it. Composite
    /// keys carry rules: reactions allows one row per user and feedback_id, section_items one item
    /// per position in a section, config_overrides one value per user and specifier. A CHECK list,
    /// such as the one on item_type, refuses other values, so a new kind needs a new step.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE users (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            is_employee INTEGER NOT NULL DEFAULT 0,
            is_creator INTEGER NOT NULL DEFAULT 0,
            is_verified INTEGER NOT NULL DEFAULT 0,
            picture_file TEXT,
            cover_media_id TEXT,
            avatar_json TEXT
        );
        CREATE TABLE tokens (
            hash BLOB PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id),
            kind TEXT NOT NULL CHECK (kind IN ('phone', 'app')),
            expires_ms INTEGER NOT NULL
        );
        CREATE TABLE games (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            picture_file TEXT
        );
        CREATE TABLE media (
            id TEXT PRIMARY KEY,
            type_name TEXT NOT NULL CHECK (type_name IN ('Video', 'Photo')),
            owner_id TEXT NOT NULL REFERENCES users(id),
            title TEXT NOT NULL,
            is_spherical INTEGER NOT NULL,
            projection_type TEXT,
            stereo_mode TEXT,
            audio_layout TEXT,
            width INTEGER NOT NULL,
            height INTEGER NOT NULL,
            duration_ms INTEGER NOT NULL DEFAULT 0,
            broadcast_status TEXT,
            feedback_id TEXT NOT NULL UNIQUE,
            created_ms INTEGER NOT NULL,
            game_id TEXT REFERENCES games(id)
        );
        CREATE TABLE media_files (
            id TEXT PRIMARY KEY,
            media_id TEXT,
            role TEXT NOT NULL,
            name TEXT NOT NULL,
            rel_path TEXT NOT NULL,
            content_type TEXT NOT NULL,
            width INTEGER NOT NULL DEFAULT 0,
            height INTEGER NOT NULL DEFAULT 0,
            face TEXT,
            level INTEGER NOT NULL DEFAULT 0,
            row INTEGER NOT NULL DEFAULT 0,
            col INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX media_files_by_media ON media_files(media_id, role);
        CREATE TABLE tabs (
            id TEXT PRIMARY KEY,
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            texture TEXT NOT NULL
        );
        CREATE TABLE sections (
            id TEXT PRIMARY KEY,
            tab_id TEXT REFERENCES tabs(id),
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            kind TEXT NOT NULL,
            owner_id TEXT,
            game_id TEXT
        );
        CREATE TABLE section_items (
            section_id TEXT NOT NULL REFERENCES sections(id),
            position INTEGER NOT NULL,
            item_type TEXT NOT NULL CHECK (item_type IN ('MEDIA', 'CREATOR', 'GAME', 'NAV_TILE')),
            item_id TEXT NOT NULL,
            PRIMARY KEY (section_id, position)
        );
        CREATE TABLE comments (
            id TEXT PRIMARY KEY,
            feedback_id TEXT NOT NULL,
            author_id TEXT NOT NULL REFERENCES users(id),
            text TEXT NOT NULL,
            created_ms INTEGER NOT NULL,
            sequence INTEGER NOT NULL
        );
        CREATE INDEX comments_by_feedback ON comments(feedback_id, sequence);
        CREATE TABLE reactions (
            feedback_id TEXT NOT NULL,
            user_id TEXT NOT NULL REFERENCES users(id),
            reaction_type TEXT NOT NULL,
            PRIMARY KEY (feedback_id, user_id)
        );
        CREATE TABLE spatial_reactions (
            media_id TEXT NOT NULL,
            time_ms INTEGER NOT NULL,
            yaw REAL NOT NULL,
            pitch REAL NOT NULL,
            reaction_type TEXT NOT NULL
        );
        CREATE TABLE photo_tags (
            media_id TEXT NOT NULL,
            user_id TEXT NOT NULL REFERENCES users(id),
            x REAL NOT NULL,
            y REAL NOT NULL
        );
        CREATE TABLE follows (
            user_id TEXT NOT NULL,
            target_kind TEXT NOT NULL,
            target_id TEXT NOT NULL,
            PRIMARY KEY (user_id, target_kind, target_id)
        );
        CREATE TABLE story_states (
            user_id TEXT NOT NULL,
            media_id TEXT NOT NULL,
            state TEXT NOT NULL,
            detail TEXT,
            PRIMARY KEY (user_id, media_id, state)
        );
        CREATE TABLE config_overrides (
            user_id TEXT NOT NULL,
            specifier INTEGER NOT NULL,
            value_json TEXT NOT NULL,
            PRIMARY KEY (user_id, specifier)
        );
        CREATE TABLE analytics_events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id TEXT,
            device_id TEXT,
            app_version TEXT,
            time_ms INTEGER NOT NULL,
            name TEXT NOT NULL,
            extras_json TEXT NOT NULL,
            received_ms INTEGER NOT NULL
        );
        CREATE TABLE id_counters (
            name TEXT PRIMARY KEY,
            next INTEGER NOT NULL
        );
        """,
    ];
}
