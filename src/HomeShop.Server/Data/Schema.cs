namespace HomeShop.Server.Data;

/// <summary>
/// The schema, as one ordered list of migrations. A step that SQLite and PostgreSQL must say
/// differently carries both texts side by side; the database records how many steps have run
/// (SQLite's user_version, PostgreSQL's schema_version table), and on start the missing ones run
/// in one transaction. Append new steps, never edit old ones.
/// </summary>
public static class Schema
{
    /// <summary>One step of the schema, in each store's words (the same text where they agree).</summary>
    private sealed record Migration(string Sqlite, string Postgres)
    {
        public Migration(string both) : this(both, both) { }
        public string For(StoreKind kind) => kind == StoreKind.Sqlite ? Sqlite : Postgres;
    }

    private static readonly Migration[] Migrations =
    [
        new(
            Sqlite: """
            CREATE TABLE settings (
                key   TEXT PRIMARY KEY,
                value TEXT NOT NULL
            );
            CREATE TABLE users (
                id            INTEGER PRIMARY KEY AUTOINCREMENT,
                mobile        TEXT NOT NULL UNIQUE,
                username      TEXT NOT NULL,
                nickname      TEXT NOT NULL,
                avatar        TEXT NOT NULL DEFAULT '',
                password_hash TEXT NOT NULL,
                created_at    INTEGER NOT NULL
            );
            CREATE TABLE sessions (
                token_hash TEXT PRIMARY KEY,
                user_id    INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                created_at INTEGER NOT NULL,
                expires_at INTEGER NOT NULL
            );
            CREATE INDEX sessions_user ON sessions(user_id);
            CREATE TABLE sms_codes (
                mobile      TEXT NOT NULL,
                purpose     INTEGER NOT NULL,
                code_hash   TEXT,
                sent_at     INTEGER NOT NULL,
                expires_at  INTEGER NOT NULL,
                attempts    INTEGER NOT NULL DEFAULT 0,
                verified_at INTEGER,
                PRIMARY KEY (mobile, purpose)
            );
            CREATE TABLE categories (
                id     INTEGER PRIMARY KEY,
                pid    INTEGER NOT NULL DEFAULT 0,
                name   TEXT NOT NULL,
                sort   INTEGER NOT NULL DEFAULT 0,
                icon   TEXT NOT NULL DEFAULT '',
                status INTEGER NOT NULL DEFAULT 1
            );
            CREATE TABLE goods (
                id              INTEGER PRIMARY KEY,
                category_id     INTEGER NOT NULL REFERENCES categories(id),
                category_two_id INTEGER NOT NULL REFERENCES categories(id),
                name            TEXT NOT NULL,
                money           INTEGER NOT NULL,
                face_img        TEXT NOT NULL,
                remark          TEXT NOT NULL,
                is_hot          INTEGER NOT NULL DEFAULT 0,
                is_new          INTEGER NOT NULL DEFAULT 0,
                status          INTEGER NOT NULL DEFAULT 1,
                sort            INTEGER NOT NULL DEFAULT 0,
                created_at      INTEGER NOT NULL
            );
            CREATE INDEX goods_category ON goods(category_two_id);
            CREATE TABLE goods_images (
                goods_id INTEGER NOT NULL REFERENCES goods(id) ON DELETE CASCADE,
                sort     INTEGER NOT NULL,
                path     TEXT NOT NULL,
                PRIMARY KEY (goods_id, sort)
            );
            CREATE TABLE goods_materials (
                goods_id  INTEGER NOT NULL REFERENCES goods(id) ON DELETE CASCADE,
                sort      INTEGER NOT NULL,
                name      TEXT NOT NULL,
                surcharge INTEGER NOT NULL,
                PRIMARY KEY (goods_id, sort)
            );
            CREATE TABLE favourites (
                user_id    INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                goods_id   INTEGER NOT NULL REFERENCES goods(id) ON DELETE CASCADE,
                created_at INTEGER NOT NULL,
                PRIMARY KEY (user_id, goods_id)
            );
            CREATE INDEX favourites_goods ON favourites(goods_id);
            CREATE TABLE addresses (
                id          INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id     INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                user_name   TEXT NOT NULL,
                user_mobile TEXT NOT NULL,
                city        TEXT NOT NULL,
                area        TEXT NOT NULL,
                address     TEXT NOT NULL,
                is_default  INTEGER NOT NULL DEFAULT 0,
                created_at  INTEGER NOT NULL
            );
            CREATE INDEX addresses_user ON addresses(user_id);
            CREATE TABLE discount_codes (
                code       TEXT PRIMARY KEY COLLATE NOCASE,
                discount   INTEGER NOT NULL,
                expires_at INTEGER,
                active     INTEGER NOT NULL DEFAULT 1
            );
            -- Orders keep no foreign key to users: they outlive an account cancellation as records.
            CREATE TABLE orders (
                id                  INTEGER PRIMARY KEY AUTOINCREMENT,
                order_sn            TEXT NOT NULL UNIQUE,
                user_id             INTEGER NOT NULL,
                address_id          INTEGER NOT NULL,
                address_user_name   TEXT NOT NULL,
                address_user_mobile TEXT NOT NULL,
                address_city        TEXT NOT NULL,
                address_area        TEXT NOT NULL,
                address             TEXT NOT NULL,
                order_money         INTEGER NOT NULL,
                discount_money      INTEGER NOT NULL,
                money               INTEGER NOT NULL,
                discount_code       TEXT NOT NULL DEFAULT '',
                pay_type            INTEGER NOT NULL,
                status              INTEGER NOT NULL DEFAULT 1,
                created_at          INTEGER NOT NULL,
                expires_at          INTEGER NOT NULL,
                paid_at             INTEGER,
                deleted             INTEGER NOT NULL DEFAULT 0
            );
            CREATE INDEX orders_user ON orders(user_id, deleted);
            CREATE TABLE order_items (
                id             INTEGER PRIMARY KEY AUTOINCREMENT,
                order_id       INTEGER NOT NULL REFERENCES orders(id) ON DELETE CASCADE,
                goods_id       INTEGER NOT NULL,
                goods_name     TEXT NOT NULL,
                goods_face_img TEXT NOT NULL,
                goods_num      INTEGER NOT NULL,
                goods_money    INTEGER NOT NULL,
                quality        TEXT NOT NULL DEFAULT ''
            );
            CREATE INDEX order_items_order ON order_items(order_id);
            """,
            Postgres: """
            CREATE TABLE settings (
                key   TEXT PRIMARY KEY,
                value TEXT NOT NULL
            );
            CREATE TABLE users (
                id            BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                mobile        TEXT NOT NULL UNIQUE,
                username      TEXT NOT NULL,
                nickname      TEXT NOT NULL,
                avatar        TEXT NOT NULL DEFAULT '',
                password_hash TEXT NOT NULL,
                created_at    BIGINT NOT NULL
            );
            CREATE TABLE sessions (
                token_hash TEXT PRIMARY KEY,
                user_id    BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL
            );
            CREATE INDEX sessions_user ON sessions(user_id);
            CREATE TABLE sms_codes (
                mobile      TEXT NOT NULL,
                purpose     INTEGER NOT NULL,
                code_hash   TEXT,
                sent_at     BIGINT NOT NULL,
                expires_at  BIGINT NOT NULL,
                attempts    INTEGER NOT NULL DEFAULT 0,
                verified_at BIGINT,
                PRIMARY KEY (mobile, purpose)
            );
            CREATE TABLE categories (
                id     INTEGER PRIMARY KEY,
                pid    INTEGER NOT NULL DEFAULT 0,
                name   TEXT NOT NULL,
                sort   INTEGER NOT NULL DEFAULT 0,
                icon   TEXT NOT NULL DEFAULT '',
                status INTEGER NOT NULL DEFAULT 1
            );
            CREATE TABLE goods (
                id              INTEGER PRIMARY KEY,
                category_id     INTEGER NOT NULL REFERENCES categories(id),
                category_two_id INTEGER NOT NULL REFERENCES categories(id),
                name            TEXT NOT NULL,
                money           BIGINT NOT NULL,
                face_img        TEXT NOT NULL,
                remark          TEXT NOT NULL,
                is_hot          INTEGER NOT NULL DEFAULT 0,
                is_new          INTEGER NOT NULL DEFAULT 0,
                status          INTEGER NOT NULL DEFAULT 1,
                sort            INTEGER NOT NULL DEFAULT 0,
                created_at      BIGINT NOT NULL
            );
            CREATE INDEX goods_category ON goods(category_two_id);
            CREATE TABLE goods_images (
                goods_id INTEGER NOT NULL REFERENCES goods(id) ON DELETE CASCADE,
                sort     INTEGER NOT NULL,
                path     TEXT NOT NULL,
                PRIMARY KEY (goods_id, sort)
            );
            CREATE TABLE goods_materials (
                goods_id  INTEGER NOT NULL REFERENCES goods(id) ON DELETE CASCADE,
                sort      INTEGER NOT NULL,
                name      TEXT NOT NULL,
                surcharge BIGINT NOT NULL,
                PRIMARY KEY (goods_id, sort)
            );
            -- seq orders a user's favourites by when they were added, as SQLite's rowid does.
            CREATE TABLE favourites (
                user_id    BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                goods_id   INTEGER NOT NULL REFERENCES goods(id) ON DELETE CASCADE,
                created_at BIGINT NOT NULL,
                seq        BIGINT GENERATED ALWAYS AS IDENTITY,
                PRIMARY KEY (user_id, goods_id)
            );
            CREATE INDEX favourites_goods ON favourites(goods_id);
            CREATE TABLE addresses (
                id          BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                user_id     BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                user_name   TEXT NOT NULL,
                user_mobile TEXT NOT NULL,
                city        TEXT NOT NULL,
                area        TEXT NOT NULL,
                address     TEXT NOT NULL,
                is_default  INTEGER NOT NULL DEFAULT 0,
                created_at  BIGINT NOT NULL
            );
            CREATE INDEX addresses_user ON addresses(user_id);
            -- Codes match whatever their case, as SQLite's COLLATE NOCASE does.
            CREATE TABLE discount_codes (
                code       TEXT PRIMARY KEY,
                discount   BIGINT NOT NULL,
                expires_at BIGINT,
                active     INTEGER NOT NULL DEFAULT 1
            );
            CREATE UNIQUE INDEX discount_codes_nocase ON discount_codes(lower(code));
            -- Orders keep no foreign key to users: they outlive an account cancellation as records.
            CREATE TABLE orders (
                id                  BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                order_sn            TEXT NOT NULL UNIQUE,
                user_id             BIGINT NOT NULL,
                address_id          BIGINT NOT NULL,
                address_user_name   TEXT NOT NULL,
                address_user_mobile TEXT NOT NULL,
                address_city        TEXT NOT NULL,
                address_area        TEXT NOT NULL,
                address             TEXT NOT NULL,
                order_money         BIGINT NOT NULL,
                discount_money      BIGINT NOT NULL,
                money               BIGINT NOT NULL,
                discount_code       TEXT NOT NULL DEFAULT '',
                pay_type            INTEGER NOT NULL,
                status              INTEGER NOT NULL DEFAULT 1,
                created_at          BIGINT NOT NULL,
                expires_at          BIGINT NOT NULL,
                paid_at             BIGINT,
                deleted             INTEGER NOT NULL DEFAULT 0
            );
            CREATE INDEX orders_user ON orders(user_id, deleted);
            CREATE TABLE order_items (
                id             BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                order_id       BIGINT NOT NULL REFERENCES orders(id) ON DELETE CASCADE,
                goods_id       INTEGER NOT NULL,
                goods_name     TEXT NOT NULL,
                goods_face_img TEXT NOT NULL,
                goods_num      BIGINT NOT NULL,
                goods_money    BIGINT NOT NULL,
                quality        TEXT NOT NULL DEFAULT ''
            );
            CREATE INDEX order_items_order ON order_items(order_id);
            """),
        // Throttle counters, shared by every server instance: one row per counted hit.
        new("""
            CREATE TABLE throttle_hits (
                key        TEXT NOT NULL,
                hit_at     BIGINT NOT NULL,
                expires_at BIGINT NOT NULL
            );
            CREATE INDEX throttle_hits_key ON throttle_hits(key, hit_at);
            CREATE INDEX throttle_hits_expiry ON throttle_hits(expires_at);
            """),
        // Pictures kept in the database (PostgreSQL's default), so that instances share no volume;
        // the shop's own changes to orders, with who made them; the catalogue's version, which a
        // catalogue import moves on so that running instances load the new catalogue.
        new(
            Sqlite: """
            CREATE TABLE pictures (
                path         TEXT PRIMARY KEY,
                content      BLOB NOT NULL,
                content_type TEXT NOT NULL,
                etag         TEXT NOT NULL,
                created_at   INTEGER NOT NULL
            );
            CREATE TABLE order_events (
                id          INTEGER PRIMARY KEY AUTOINCREMENT,
                order_id    INTEGER NOT NULL,
                order_sn    TEXT NOT NULL,
                from_status INTEGER NOT NULL,
                to_status   INTEGER NOT NULL,
                actor       TEXT NOT NULL,
                at          INTEGER NOT NULL
            );
            CREATE INDEX order_events_order ON order_events(order_id);
            CREATE INDEX orders_created ON orders(created_at);
            INSERT INTO settings(key, value) VALUES ('catalogue_version', '1') ON CONFLICT(key) DO NOTHING;
            """,
            Postgres: """
            CREATE TABLE pictures (
                path         TEXT PRIMARY KEY,
                content      BYTEA NOT NULL,
                content_type TEXT NOT NULL,
                etag         TEXT NOT NULL,
                created_at   BIGINT NOT NULL
            );
            CREATE TABLE order_events (
                id          BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                order_id    BIGINT NOT NULL,
                order_sn    TEXT NOT NULL,
                from_status INTEGER NOT NULL,
                to_status   INTEGER NOT NULL,
                actor       TEXT NOT NULL,
                at          BIGINT NOT NULL
            );
            CREATE INDEX order_events_order ON order_events(order_id);
            CREATE INDEX orders_created ON orders(created_at);
            INSERT INTO settings(key, value) VALUES ('catalogue_version', '1') ON CONFLICT(key) DO NOTHING;
            """),
    ];

    /// <summary>
    /// Runs the missing steps. Server instances that start together on one PostgreSQL take turns
    /// through a lock, and the later ones find the work done.
    /// </summary>
    public static void Migrate(Database database)
    {
        if (database.Kind == StoreKind.Sqlite)
        {
            // WAL lets catalogue reads run while an order is being written; it cannot change inside a transaction.
            using var connection = database.OpenConnection();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode = WAL";
            command.ExecuteNonQuery();
        }
        database.Write(c =>
        {
            c.Lock("schema");
            var version = (int)c.Scalar<long>(c.Sql.ReadSchemaVersion);
            if (version > Migrations.Length)
                throw new InvalidOperationException($"The database {database.Description} was written by a newer server (schema {version}).");
            for (var step = version; step < Migrations.Length; step++)
                c.Execute(Migrations[step].For(database.Kind));
            if (version < Migrations.Length)
                c.Execute(string.Format(System.Globalization.CultureInfo.InvariantCulture, c.Sql.WriteSchemaVersion, Migrations.Length));
        });
    }
}
