namespace Pelomar.SchoolServer;

/// <summary>One page a pupil handed in for an assignment, as stored, with its mark (null until marked).</summary>
public sealed record SubmittedPage(
    int SubmissionId, int StudentAssignmentId, int WorksheetIndex, int RemoteFileId, int? Mark, int RedoCount, DateTimeOffset SubmittedAt);
