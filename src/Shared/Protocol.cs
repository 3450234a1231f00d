namespace Pelomar.Protocol;

/// <summary>
/// The actions of the school's JSON API: the "key" member of every request. The app sends
/// them and the school server files its handlers under them; both compile this one file.
/// </summary>
internal static class ActionKeys
{
    public const string AddStudentCurriculumLevelAttendance = "add_student_curriculum_level_attendance";
    public const string AssignWorksheet = "assign_worksheet";
    public const string CompleteUploadedWorksheetFileInfo = "complete_uploaded_worksheet_file_info";
    public const string ConfirmQrLogin = "confirm_qr_login";
    public const string GetAcaYearList = "get_aca_year_list";
    public const string GetChildMaxLevel = "get_child_max_level";
    public const string GetChildsFileDownloadEntry = "get_childs_file_download_entry";
    public const string GetClassAssignedCurriculumLevel = "get_class_assigned_curriculum_level";
    public const string GetClassList = "get_class_list";
    public const string GetExperientialProjectDownloadEntries = "get_experiential_project_download_entries";
    public const string GetExperientialProjectList = "get_experiential_project_list";
    public const string GetNewWorksheets = "get_new_worksheets";
    public const string GetPortraitEntry = "get_portrait_entry";
    public const string GetProgramList = "get_program_list";
    public const string GetStudentInClassAttendanceByClass = "get_student_in_class_attendance_by_class";
    public const string GetStudentList = "get_student_list";
    public const string GetStudentSubmitedWorksheetList = "get_student_submited_worksheet_list";
    public const string GetUserFileDownloadEntry = "get_user_file_download_entry";
    public const string GetWorksheetAppFileDownloadEntries = "get_worksheet_app_file_download_entries";
    public const string GetWorksheetFileUploadEntry = "get_worksheet_file_upload_entry";
    public const string GetWorksheetList = "get_worksheet_list";
    public const string GetWorksheetStudentList = "get_worksheet_student_list";
    public const string Logout = "logout";
    public const string MarkStudentWorksheet = "mark_student_worksheet";
    public const string OnFileUploaded = "on_file_uploaded";
    public const string PelomarLogin = "pelomar_login";
    public const string RedoWorksheet = "redo_worksheet";
    public const string SetNewWorksheetsAsRead = "set_new_worksheets_as_read";

    // Beyond the first app's actions: a server that lacks them answers UnknownAction, and the app
    // keeps to the actions above.

    /// <summary>
    /// Records pupils present, absent or late, each with an optional reason, for a day of the last
    /// two weeks (staff). "id": curriculum level, "class_id", "data": {"date": "yyyy-MM-dd",
    /// "pupils": [{"id", "status": <see cref="AttendanceStatus"/>, "reason": <see cref="AbsenceReason"/> or null}]}.
    /// Answers <see cref="ReplyCodes.AttendanceAdded"/>. A server that has it lists
    /// "attendance_status" and "absence_reason" with each pupil of the attendance list.
    /// </summary>
    public const string SetStudentAttendance = "set_student_attendance";

    /// <summary>
    /// Assigns a worksheet to chosen pupils of a class with an optional due day (staff): "data":
    /// {"class_id", "worksheet_id", "student_ids": [...], "due_date": "yyyy-MM-dd" or null}. Pupils
    /// already given it keep it. Answers <see cref="ReplyCodes.WorksheetAssigned"/>. A server that
    /// has it lists "due_date" with each worksheet (null when there is none), and a teacher's list
    /// also "can_withdraw".
    /// </summary>
    public const string AssignWorksheetToStudents = "assign_worksheet_to_students";

    /// <summary>
    /// Takes a class's assignment of a worksheet back while no pupil has handed a page in (staff):
    /// "data": {"class_id", "worksheet_id"}. Answers <see cref="ReplyCodes.AssignmentWithdrawn"/>,
    /// or <see cref="ReplyCodes.Conflict"/> once a page was handed in.
    /// </summary>
    public const string WithdrawWorksheetAssignment = "withdraw_worksheet_assignment";
    public const string UpdateQrLogin = "update_qr_login";

    /// <summary>
    /// A family's handed-in pages, newest first (parent): top-level "id" = the child. Answers
    /// "data": up to <see cref="ListLimits.HandedInPages"/> entries {"id", "worksheet_id", "title",
    /// "category_id", "level", "unit", "pages", "worksheet_index", "remote_file_id", "mark" (or null),
    /// "submitted_at", "marked_at" (Unix seconds, or null), "url" (a signed download link of the page)}.
    /// The app's "My work" screen shows it; against a school without it the screen is not offered.
    /// </summary>
    public const string GetChildHandedInPages = "get_child_handed_in_pages";

    /// <summary>
    /// Where to fetch the family's own child's portrait (parent): top-level "id" = the child, "data":
    /// {"remote_file_id": the one already held, 0 for none}. Answers as "get_portrait_entry" does
    /// ("data": {"data": URL, "id"}, or "20073" when there is nothing newer). The home screen shows it.
    /// </summary>
    public const string GetChildPortraitEntry = "get_child_portrait_entry";

    /// <summary>
    /// Opens an upload slot for a voice note (parent or staff), like a page's upload entry: "data":
    /// {"file_size": 1 to <see cref="VoiceNotes.MaxBytes"/>}, answered {"data": {"url", "file_name",
    /// "max_size", "expires_at"}} under the same allowance. The PUT takes only a sound Ogg Opus note
    /// of at most <see cref="VoiceNotes.MaxDuration"/> (else 415), and "on_file_uploaded" registers it
    /// with file usage type <see cref="VoiceNotes.FileUsage"/> and extension <see cref="VoiceNotes.ExtensionOgg"/>.
    /// </summary>
    public const string GetVoiceNoteUploadEntry = "get_voice_note_upload_entry";

    /// <summary>
    /// Keeps the child's voice note on a page (parent): "data": {"assign_id", "file_index",
    /// "remote_file_id": a registered voice note, or 0 to remove the page's note, "recorded_at":
    /// Unix milliseconds}. The note recorded last is kept, whether it arrives before or after the
    /// page itself. Answers <see cref="ReplyCodes.VoiceNoteFiled"/> with {"assign_id", "file_index",
    /// "kept"}; "kept" is false when a newer note of the page is kept instead.
    /// </summary>
    public const string SetPageVoiceNote = "set_page_voice_note";

    /// <summary>
    /// The teacher's feedback on a handed-in page, beside its mark (staff, the teacher of the class):
    /// "data": {"worksheet_file_id": the submission, and any of "comment" (at most
    /// <see cref="PageFeedback.MaxCommentLength"/> characters; "" or null clears it), "stamps" ([{"kind",
    /// "x", "y"}], x and y the stamp's centre as fractions of the page; [] clears them), "voice_file_id"
    /// (a registered voice note; 0 clears it)}. A member left out stays as it is. Answers
    /// <see cref="ReplyCodes.FeedbackSaved"/> with the page's feedback as <see cref="GetPageFeedback"/>
    /// shows it. A new hand-in of the page clears its feedback with its mark.
    /// </summary>
    public const string SetPageFeedback = "set_page_feedback";

    /// <summary>
    /// The feedback and voice notes of a pupil's worksheet (the family of the child, the teachers of
    /// the class): "data": {"assign_id"}. Answers {"data": {"assign_id", "pages": [{"file_index",
    /// "worksheet_file_id", "remote_file_id", "feedback": null or {"comment", "stamps", "voice": null
    /// or {"url", "duration_ms"}, "given_at", "given_by"}, "child_voice": null or {"url",
    /// "duration_ms", "recorded_at"}}]}} for every page handed in or carrying the child's note. A
    /// server without it answers <see cref="ReplyCodes.UnknownAction"/>: the app then hides voice
    /// notes, comments and stamps.
    /// </summary>
    public const string GetPageFeedback = "get_page_feedback";
}

/// <summary>Members of replies beyond the first app's, which an older app never reads.</summary>
internal static class ReplyFields
{
    /// <summary>
    /// Member of a "get_worksheet_list" entry: each page's instruction as words, in page order
    /// (null for a page without), when the school has them. The app reads a page's instruction
    /// aloud from its recording of those words (named by them, see the app's SoundBoard).
    /// </summary>
    public const string Instructions = "instructions";
}

/// <summary>The most entries a list action answers with.</summary>
internal static class ListLimits
{
    /// <summary>Of <see cref="ActionKeys.GetChildHandedInPages"/>: the newest pages.</summary>
    public const int HandedInPages = 60;
}

/// <summary>The scripts under the API's base URL that requests are posted to.</summary>
internal static class ScriptNames
{
    /// <summary>Sign-in, whoever signs in.</summary>
    public const string Login = "login.php";

    /// <summary>Every other action of a staff account, or of nobody signed in.</summary>
    public const string Staff = "staff_pm.php";

    /// <summary>Every other action of a parent (family) account.</summary>
    public const string Parent = "student_parent_pm.php";
}

/// <summary>What a stored file is for ("file_usage_type") and its format ("extension_id"); voice notes keep theirs in <see cref="VoiceNotes"/>.</summary>
internal static class FileKinds
{
    public const int UsageWorksheetPage = 6;
    public const int UsageThumbnail = 7;
    public const int ExtensionPng = 4;
}

/// <summary>Voice notes as files: Ogg Opus, mono speech at about 24 kbit/s, served as audio/ogg.</summary>
internal static class VoiceNotes
{
    public const int FileUsage = 8;
    public const int ExtensionOgg = 9;

    /// <summary>The largest note a slot is opened for (a minute at 24 kbit/s is about 185 kB).</summary>
    public const int MaxBytes = 262_144;

    /// <summary>Recordings stop at 60 s; a note playing longer than this is refused.</summary>
    public static readonly TimeSpan MaxDuration = TimeSpan.FromSeconds(61);

    public const string MediaType = "audio/ogg";
}

/// <summary>What a teacher's feedback on a page holds beside the mark.</summary>
internal static class PageFeedback
{
    /// <summary>In Unicode characters, after trimming; line breaks are kept.</summary>
    public const int MaxCommentLength = 500;

    public const int MaxStamps = 20;

    public const string Star = "star";
    public const string Heart = "heart";
    public const string Tick = "tick";
    public const string Smile = "smile";

    public static readonly IReadOnlyList<string> StampKinds = [Star, Heart, Tick, Smile];

    public static bool IsKnownStamp(string? kind) => kind is Star or Heart or Tick or Smile;
}

/// <summary>How a pupil attended on a day ("attendance_status"); a late pupil counts as present.</summary>
internal static class AttendanceStatus
{
    public const string Present = "present";
    public const string Absent = "absent";
    public const string Late = "late";

    public static bool IsKnown(string? s) => s is Present or Absent or Late;
}

/// <summary>Why a pupil was absent or late ("absence_reason"), when the teacher says.</summary>
internal static class AbsenceReason
{
    public const string Ill = "ill";
    public const string Holiday = "holiday";
    public const string Other = "other";

    public static bool IsKnown(string? s) => s is Ill or Holiday or Other;
}

/// <summary>
/// Optional request members that newer apps send and older servers ignore (an older app leaves
/// them out, and the server then keeps its earlier behaviour).
/// </summary>
internal static class RequestFields
{
    /// <summary>
    /// Top-level member of "pelomar_login": the device's own lasting id (letters, digits and
    /// '-', at most 64), kept in its data folder. A sign-in from a device that already has a
    /// session of the account replaces that session instead of taking another device slot.
    /// </summary>
    public const string DeviceId = "device_id";

    /// <summary>
    /// "data" member of "complete_uploaded_worksheet_file_info" and "redo_worksheet": when the
    /// page was drawn (Unix milliseconds, the device's clock, the moment the child left the page).
    /// </summary>
    public const string DrawnAt = "drawn_at";

    /// <summary>
    /// "data" member of the same hand-ins: the "remote_file_id" of the handed-in page the drawing
    /// was made over (the version the device showed, or the last one it handed in itself), 0 for
    /// none. A hand-in based on the page the school keeps replaces it; any other replaces it only
    /// when drawn later, and is otherwise refused with <see cref="ReplyCodes.NewerPageKept"/>.
    /// </summary>
    public const string BasedOn = "based_on";
}

/// <summary>
/// Outcome codes the server answers with in a reply's "code" member. The success codes are the
/// ones the app compares (some as text, some as numbers); the failure codes are the server's own
/// and travel as numbers.
/// </summary>
internal static class ReplyCodes
{
    public const string QrOk = "20000";
    public const int MarkOk = 20000;
    public const string AttendanceAdded = "20029";
    public const int UploadStepOk = 20072;
    public const string NoNewPortrait = "20073";
    public const string WorksheetAssigned = "20100";
    public const string AssignmentWithdrawn = "20101";
    public const string VoiceNoteFiled = "20102";
    public const string FeedbackSaved = "20103";

    public const int BadRequest = 40000;
    public const int BadField = 40001;
    public const int UnknownAction = 40004;
    public const int WrongEndpoint = 40005;
    public const int NotSignedIn = 40100;
    public const int WrongCredentials = 40101;
    public const int DeviceLimitReached = 40259;
    public const int NoAppAccess = 40300;
    public const int WrongRole = 40301;
    public const int NotYours = 40302;
    public const int NotFound = 40400;
    public const int Conflict = 40900;

    /// <summary>
    /// A hand-in that carried when it was drawn ("drawn_at") and what it was drawn over
    /// ("based_on") was refused: the school keeps a newer drawing of that page, handed in from
    /// another device. The page is not kept; the device says so.
    /// </summary>
    public const int NewerPageKept = 40910;
    public const int BodyTooLarge = 41300;
    public const int TooManyAttempts = 42900;
    public const int ServerError = 50000;
    /// <summary>The school's database is out of reach or too slow to answer right now; sent with HTTP 503 (try again later).</summary>
    public const int DatabaseUnavailable = 50300;
}
