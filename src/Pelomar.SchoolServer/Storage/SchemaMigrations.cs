namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// The schema as an ordered list of migration steps; the database's user_version counts the steps
/// already applied, so a newer server upgrades an older data folder in place.
/// </summary>
internal static class SchemaMigrations
{
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE academic_years(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL,
            start_from_date TEXT NOT NULL,
            end_to_date TEXT NOT NULL);
        CREATE TABLE programmes(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            aca_year_id INTEGER NOT NULL REFERENCES academic_years(id),
            name TEXT NOT NULL);
        CREATE TABLE classes(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            programme_id INTEGER NOT NULL REFERENCES programmes(id),
            name TEXT NOT NULL);
        CREATE TABLE files(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL UNIQUE,
            usage_type INTEGER NOT NULL,
            extension_id INTEGER,
            max_size INTEGER,
            size INTEGER,
            state TEXT NOT NULL CHECK(state IN ('pending', 'stored', 'registered')),
            owner_account_id INTEGER,
            generator TEXT,
            created_at INTEGER NOT NULL,
            upload_expires_at INTEGER);
        CREATE TABLE pupils(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            class_id INTEGER NOT NULL REFERENCES classes(id),
            name TEXT NOT NULL,
            max_level INTEGER NOT NULL DEFAULT 6,
            portrait_file_id INTEGER REFERENCES files(id));
        CREATE INDEX pupils_by_class ON pupils(class_id);
        CREATE TABLE accounts(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            email TEXT NOT NULL UNIQUE COLLATE NOCASE,
            user_type_id INTEGER NOT NULL CHECK(user_type_id IN (4, 5)),
            name TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            pelomar_access INTEGER NOT NULL DEFAULT 1,
            country_id INTEGER NOT NULL DEFAULT 0,
            pupil_id INTEGER REFERENCES pupils(id),
            device_limit INTEGER,
            portrait_file_id INTEGER REFERENCES files(id),
            created_at INTEGER NOT NULL,
            CHECK(user_type_id = 4 OR pupil_id IS NOT NULL));
        CREATE TABLE sessions(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            token_hash TEXT NOT NULL UNIQUE,
            created_at INTEGER NOT NULL,
            last_seen_at INTEGER NOT NULL,
            revoked_at INTEGER,
            client_address TEXT);
        CREATE INDEX sessions_by_account ON sessions(account_id, revoked_at);
        CREATE TABLE class_teachers(
            class_id INTEGER NOT NULL REFERENCES classes(id),
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            PRIMARY KEY(class_id, account_id));
        CREATE TABLE curriculum_levels(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL,
            level INTEGER NOT NULL);
        CREATE TABLE class_curriculum_levels(
            class_id INTEGER NOT NULL REFERENCES classes(id),
            curriculum_level_id INTEGER NOT NULL REFERENCES curriculum_levels(id),
            PRIMARY KEY(class_id, curriculum_level_id));
        CREATE TABLE attendance(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            pupil_id INTEGER NOT NULL REFERENCES pupils(id),
            class_id INTEGER NOT NULL REFERENCES classes(id),
            curriculum_level_id INTEGER NOT NULL REFERENCES curriculum_levels(id),
            date TEXT NOT NULL,
            marked_by INTEGER NOT NULL REFERENCES accounts(id),
            marked_at INTEGER NOT NULL,
            UNIQUE(pupil_id, curriculum_level_id, date));
        CREATE TABLE worksheets(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            category_id INTEGER NOT NULL,
            level INTEGER NOT NULL,
            unit INTEGER NOT NULL,
            title TEXT NOT NULL,
            version INTEGER NOT NULL DEFAULT 1,
            pages INTEGER NOT NULL,
            stickers INTEGER NOT NULL,
            UNIQUE(category_id, level, unit));
        CREATE TABLE worksheet_files(
            worksheet_id INTEGER NOT NULL REFERENCES worksheets(id),
            file_type INTEGER NOT NULL CHECK(file_type IN (1, 2)),
            idx INTEGER NOT NULL,
            file_id INTEGER NOT NULL REFERENCES files(id),
            PRIMARY KEY(worksheet_id, file_type, idx));
        CREATE TABLE assignments(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            worksheet_id INTEGER NOT NULL REFERENCES worksheets(id),
            class_id INTEGER NOT NULL REFERENCES classes(id),
            assigned_by INTEGER NOT NULL REFERENCES accounts(id),
            assigned_at INTEGER NOT NULL,
            UNIQUE(worksheet_id, class_id));
        CREATE TABLE student_assignments(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            assignment_id INTEGER NOT NULL REFERENCES assignments(id),
            pupil_id INTEGER NOT NULL REFERENCES pupils(id),
            UNIQUE(assignment_id, pupil_id));
        CREATE INDEX student_assignments_by_pupil ON student_assignments(pupil_id);
        CREATE TABLE submissions(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            student_assignment_id INTEGER NOT NULL REFERENCES student_assignments(id),
            worksheet_index INTEGER NOT NULL,
            file_id INTEGER NOT NULL REFERENCES files(id),
            mark INTEGER CHECK(mark IS NULL OR mark BETWEEN 1 AND 4),
            marked_by INTEGER REFERENCES accounts(id),
            marked_at INTEGER,
            submitted_at INTEGER NOT NULL,
            redo_count INTEGER NOT NULL DEFAULT 0,
            UNIQUE(student_assignment_id, worksheet_index));
        CREATE INDEX submissions_by_file ON submissions(file_id);
        CREATE TABLE worksheet_notices(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            pupil_id INTEGER NOT NULL REFERENCES pupils(id),
            worksheet_id INTEGER NOT NULL REFERENCES worksheets(id),
            created_at INTEGER NOT NULL,
            read_at INTEGER,
            UNIQUE(pupil_id, worksheet_id));
        CREATE TABLE projects(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL,
            level INTEGER NOT NULL,
            unit INTEGER NOT NULL,
            version INTEGER NOT NULL DEFAULT 1);
        CREATE TABLE project_classes(
            project_id INTEGER NOT NULL REFERENCES projects(id),
            class_id INTEGER NOT NULL REFERENCES classes(id),
            PRIMARY KEY(project_id, class_id));
        CREATE TABLE project_photos(
            project_id INTEGER NOT NULL REFERENCES projects(id),
            idx INTEGER NOT NULL,
            file_id INTEGER NOT NULL REFERENCES files(id),
            PRIMARY KEY(project_id, idx));
        CREATE TABLE portal_sessions(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            cookie_hash TEXT NOT NULL UNIQUE,
            account_id INTEGER REFERENCES accounts(id),
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            signed_in_at INTEGER);
        CREATE TABLE qr_logins(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            token_hash TEXT NOT NULL UNIQUE,
            portal_session_id INTEGER NOT NULL REFERENCES portal_sessions(id),
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            scanned_by INTEGER REFERENCES accounts(id),
            scanned_at INTEGER,
            confirmed_at INTEGER);
        CREATE TABLE password_resets(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            token_hash TEXT NOT NULL UNIQUE,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            used_at INTEGER);
        """,
        // Sign-in throttling shared by every server node, the app session behind a portal sign-in,
        // and the lookups the upload quota and the sweeps make.
        """
        CREATE TABLE signin_throttle(
            scope TEXT PRIMARY KEY,
            failures INTEGER NOT NULL,
            pending INTEGER NOT NULL,
            last_ms BIGINT NOT NULL,
            blocked_until_ms BIGINT NOT NULL);
        ALTER TABLE portal_sessions ADD COLUMN app_session_id INTEGER;
        ALTER TABLE files ADD COLUMN filed_at BIGINT;
        CREATE INDEX files_by_owner_state ON files(owner_account_id, state);
        CREATE INDEX password_resets_by_account ON password_resets(account_id, created_at);
        CREATE INDEX qr_logins_by_portal_session ON qr_logins(portal_session_id);
        CREATE INDEX portal_sessions_by_account ON portal_sessions(account_id, created_at);
        """,
        // The short code printed under a QR code, for typing where no camera is at hand.
        """
        ALTER TABLE qr_logins ADD COLUMN short_code_hash TEXT;
        CREATE INDEX qr_logins_short_code ON qr_logins(short_code_hash);
        """,
        // Each handed-in page or photo gets one small picture, made once for the portal's lists.
        """
        CREATE TABLE page_thumbnails(
            file_id BIGINT PRIMARY KEY,
            thumb_file_id BIGINT NOT NULL,
            made_at BIGINT NOT NULL);
        CREATE INDEX attendance_by_class_date ON attendance(class_id, date);
        CREATE INDEX assignments_by_class ON assignments(class_id);
        """,
        // Deleting a file record checks each table that may point at it, which needs an index there.
        """
        CREATE INDEX accounts_by_portrait ON accounts(portrait_file_id);
        CREATE INDEX pupils_by_portrait ON pupils(portrait_file_id);
        CREATE INDEX worksheet_files_by_file ON worksheet_files(file_id);
        CREATE INDEX project_photos_by_file ON project_photos(file_id);
        """,
        // An upload in progress claims its slot in the record, so any node refuses a second PUT.
        """
        ALTER TABLE files ADD COLUMN upload_claimed_until BIGINT;
        """,
        // A child's worksheet list finds the child's assignments of the listed worksheets from the
        // index alone, without reading each assignment's row (a school year holds dozens a child).
        """
        CREATE INDEX student_assignments_by_pupil_assignment ON student_assignments(pupil_id, assignment_id);
        DROP INDEX student_assignments_by_pupil;
        """,
        // Blobs are deleted from the records: dropping a file's record queues its blob in the same
        // transaction, and the queue is carried out after the commit (bytes still queued count
        // against their owner's allowance). Listing the store is left to a rare repair that walks
        // it a bounded stretch at a time, from where its last run stopped.
        """
        CREATE TABLE blob_deletions(
            name TEXT PRIMARY KEY,
            owner_account_id INTEGER,
            size INTEGER NOT NULL,
            queued_at INTEGER NOT NULL);
        CREATE INDEX blob_deletions_by_owner ON blob_deletions(owner_account_id);
        CREATE TABLE store_repair(
            id INTEGER PRIMARY KEY CHECK(id = 1),
            last_run_at INTEGER NOT NULL,
            resume_after TEXT NOT NULL);
        INSERT INTO store_repair(id, last_run_at, resume_after) VALUES(1, 0, '');
        """,
        // Who this school is, and the key prefix of its blobs in a store it may share with others.
        """
        CREATE TABLE school_identity(
            id INTEGER PRIMARY KEY CHECK(id = 1),
            school_key TEXT NOT NULL,
            blob_prefix TEXT NOT NULL);
        """,
        // Anonymous portal visits are counted per client address (or IPv6 /64), and an upload's
        // claim names the client that made it, so that client may resume after a node died.
        """
        ALTER TABLE portal_sessions ADD COLUMN address TEXT;
        CREATE INDEX portal_sessions_by_address ON portal_sessions(address, account_id);
        ALTER TABLE files ADD COLUMN upload_claimed_by TEXT;
        ALTER TABLE files ADD COLUMN upload_claim_seen BIGINT;
        """,
        // Devices that signed in to an account before keep a sign-in allowance of their own.
        """
        CREATE TABLE known_devices(
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            device_hash TEXT NOT NULL,
            last_seen_at BIGINT NOT NULL,
            PRIMARY KEY(account_id, device_hash));
        """,
        // Attendance records a pupil absent or late too, with an optional reason; a row from
        // before means present.
        """
        ALTER TABLE attendance ADD COLUMN status TEXT NOT NULL DEFAULT 'present';
        ALTER TABLE attendance ADD COLUMN reason TEXT;
        """,
        // A fingerprint of the signing secret the school's nodes share, so a node given another refuses to start.
        """
        ALTER TABLE school_identity ADD COLUMN signing_fingerprint TEXT;
        """,
        // An assignment may carry the day it is due, shown to the family.
        """
        ALTER TABLE assignments ADD COLUMN due_date TEXT;
        """,
        // A device names itself at sign-in, so a sign-in it repeats replaces its own session; a
        // handed-in page records when it was drawn, so an older drawing never replaces a newer one.
        """
        ALTER TABLE sessions ADD COLUMN device_id TEXT;
        CREATE INDEX sessions_by_account_device ON sessions(account_id, device_id);
        ALTER TABLE submissions ADD COLUMN drawn_at BIGINT;
        """,
        // Voice notes, comments and stamps on a page: the child's note per page (a row without a
        // file records its removal, so an older note arriving late stays out), the teacher's
        // feedback per handed-in page, and the playing time of each voice file.
        """
        CREATE TABLE page_voice_notes(
            student_assignment_id INTEGER NOT NULL REFERENCES student_assignments(id),
            worksheet_index INTEGER NOT NULL,
            file_id INTEGER REFERENCES files(id),
            recorded_at BIGINT NOT NULL,
            filed_at BIGINT NOT NULL,
            PRIMARY KEY(student_assignment_id, worksheet_index));
        CREATE INDEX page_voice_notes_by_file ON page_voice_notes(file_id);
        CREATE TABLE page_feedback(
            submission_id INTEGER PRIMARY KEY REFERENCES submissions(id),
            comment TEXT,
            stamps TEXT NOT NULL DEFAULT '[]',
            voice_file_id INTEGER REFERENCES files(id),
            given_by INTEGER NOT NULL REFERENCES accounts(id),
            given_at BIGINT NOT NULL);
        CREATE INDEX page_feedback_by_voice ON page_feedback(voice_file_id);
        CREATE INDEX page_feedback_by_time ON page_feedback(given_at);
        ALTER TABLE files ADD COLUMN duration_ms INTEGER;
        """,
        // Families sign in to the portal by a one-time link mailed to them, and a browser may be
        // remembered; what happens to their child's pages is kept for the family's daily mail.
        """
        CREATE TABLE portal_sign_in_links(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            token_hash TEXT NOT NULL UNIQUE,
            next_path TEXT,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            used_at INTEGER);
        CREATE INDEX portal_sign_in_links_by_account ON portal_sign_in_links(account_id, created_at);
        CREATE TABLE portal_link_asks(
            asker TEXT NOT NULL,
            asked_at INTEGER NOT NULL);
        CREATE INDEX portal_link_asks_by_asker ON portal_link_asks(asker, asked_at);
        ALTER TABLE portal_sessions ADD COLUMN password_stamp TEXT;
        ALTER TABLE portal_sessions ADD COLUMN remembered INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE portal_sessions ADD COLUMN browser TEXT;
        ALTER TABLE portal_sessions ADD COLUMN last_used_at INTEGER;
        CREATE TABLE family_news(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            pupil_id INTEGER NOT NULL REFERENCES pupils(id),
            submission_id INTEGER NOT NULL,
            kind TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE INDEX family_news_by_pupil ON family_news(pupil_id, id);
        ALTER TABLE accounts ADD COLUMN digest_mail INTEGER NOT NULL DEFAULT 1;
        ALTER TABLE accounts ADD COLUMN digest_day TEXT;
        ALTER TABLE accounts ADD COLUMN digest_news_seen BIGINT NOT NULL DEFAULT 0;
        """,
        // A worksheet page may carry its instruction as words, which the app reads aloud.
        """
        ALTER TABLE worksheet_files ADD COLUMN instruction TEXT;
        """,
        // Besides its small picture, a page or photo gets larger ones (760, 1140 and 1520 pixels
        // wide), so a sharp screen (a phone's) is given a JPEG as sharp as it draws, not the original.
        """
        ALTER TABLE page_thumbnails ADD COLUMN w760_file_id BIGINT;
        ALTER TABLE page_thumbnails ADD COLUMN w1140_file_id BIGINT;
        ALTER TABLE page_thumbnails ADD COLUMN w1520_file_id BIGINT;
        """,
    ];
}
